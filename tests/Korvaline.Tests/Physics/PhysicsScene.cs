/*
 * Builds the static grounds and dynamic boxes the physics tests stand on, advances their time and
 * records their callbacks. The builders make a SceneObject, place it, then add the collider and,
 * for Box, the RigidBody. Run turns seconds into host frames of one Step each. A PhysicsProbe put
 * on an object counts what it is told, and tests read its fields after running.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Physics;

/// <summary>Small scene builders for the physics tests.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// Run rounds the quotient, so a float result just under 5 for 0.1 s still gives 5 frames.
    /// Times below half a step run none.
    /// </summary>
    public const float Step = 0.02f;

    /// <summary>Runs <paramref name="seconds"/> of game time in frames of one physics step each.</summary>
    public static void Run(this TestHost t, float seconds) => t.Host.RunFrames((int)MathF.Round(seconds / Step), Step);

    public static BoxCollider Ground(float size = 40f, float y = 0f)
    {
        var g = new SceneObject("Ground");
        // The slab is 1 m thick, so its centre lies half a metre under the wanted surface.
        g.Transform.Position = new Vector3(0, y - 0.5f, 0);
        var c = g.AddComponent<BoxCollider>();
        c.Size = new Vector3(size, 1f, size);
        return c;
    }

    public static RigidBody Box(Vector3 position, Vector3 size, float mass = 1f, string name = "Box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A flat square of triangles (static mesh ground) centred on the origin, top at y.</summary>
    public static MeshCollider MeshGround(float size, int cells, float y = 0f, float slopeDegrees = 0f)
    {
        // A row of cells needs one more point than it has cells: 4 cells give 25 vertices and 96
        // indices. cells must be at least 1.
        int n = cells + 1;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                v[z * n + x] = new Vector3(-size / 2 + size * x / cells, 0f, -size / 2 + size * z / cells);
        var tris = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // a and b are neighbours along x, c and d the same pair one row further in z. With
                // 4 cells the first square is 0, 1, 5, 6 and gives the triangles 0, 5, 1 and 1, 5,
                // 6, whose right-hand normals point up.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        var o = new SceneObject("MeshGround");
        o.Transform.Position = new Vector3(0, y, 0);
        // A positive slope lowers the +z side, and the height y then holds along the line z = 0 of
        // the plate.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, slopeDegrees * MathF.PI / 180f);
        var mc = o.AddComponent<MeshCollider>();
        mc.SetMesh(v, tris);
        return mc;
    }
}

/// <summary>Records the physics callbacks its object receives.</summary>
internal sealed class PhysicsProbe : Component
{
    /// <summary>
    /// Totals since the probe was added. Nothing here resets them, so a test that runs twice
    /// compares running sums.
    /// </summary>
    public int Begins, Stays, Ends, Enters, TriggerStays, Exits, Breaks;
    public Collider? LastOther;
    public float MaxImpulse, LastImpulse, LastRelativeSpeed, LastBreakForce;
    public Vector3 LastNormal;
    public int LastCount;

    protected override void OnContactBegin(Contact c) { Begins++; Take(c); LastRelativeSpeed = c.RelativeVelocity.Length(); }
    protected override void OnContactStay(Contact c) { Stays++; Take(c); }
    protected override void OnContactEnd(Contact c) { Ends++; LastOther = c.OtherCollider; }
    protected override void OnTriggerEnter(Collider other) { Enters++; LastOther = other; }
    protected override void OnTriggerStay(Collider other) { TriggerStays++; }
    protected override void OnTriggerExit(Collider other) { Exits++; LastOther = other; }
    protected override void OnJointBreak(float breakForce) { Breaks++; LastBreakForce = breakForce; }

    void Take(Contact c)
    {
        LastOther = c.OtherCollider;
        LastCount = c.Count;
        // A contact without points leaves the previous normal in place.
        if (c.Count > 0) LastNormal = c.Points[0].Normal;
        LastImpulse = c.Impulse.Length();
        MaxImpulse = MathF.Max(MaxImpulse, LastImpulse);
    }
}
