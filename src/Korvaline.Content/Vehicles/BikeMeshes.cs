using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// Meshes of the sport bike and its rider, built from primitives in the bike's root space (x right, y up,
/// z forward, ground at y 0); moving parts are built in their own node's space.
/// </summary>
public static class BikeMeshes
{
    /// <summary>Tank, nose fairing, belly pan, seat and tail: sub-mesh 0 paint, 1 dark trim.</summary>
    public static Mesh Fairing()
    {
        var b = new MeshBuilder();
        var sphere = Primitives.Sphere(1f, 24, 14);
        Ellipsoid(b, sphere, new Vector3(0f, 0.95f, 0.16f), new Vector3(0.14f, 0.11f, 0.27f), -6f, 0);      // tank
        Ellipsoid(b, sphere, new Vector3(0f, 0.86f, 0.6f), new Vector3(0.15f, 0.16f, 0.28f), 14f, 0);     // nose
        Ellipsoid(b, sphere, new Vector3(0f, 0.64f, 0.4f), new Vector3(0.15f, 0.15f, 0.26f), 20f, 0);     // side panels
        Ellipsoid(b, sphere, new Vector3(0f, 0.42f, 0.12f), new Vector3(0.13f, 0.08f, 0.38f), 0f, 0);     // belly pan
        Ellipsoid(b, sphere, new Vector3(0f, 0.9f, -0.62f), new Vector3(0.1f, 0.09f, 0.36f), -12f, 0);    // tail
        Ellipsoid(b, sphere, new Vector3(0f, 0.93f, -0.3f), new Vector3(0.12f, 0.045f, 0.24f), -4f, 1);   // seat
        b.Add(Primitives.Box(new Vector3(0.26f, 0.02f, 0.3f)), new Vector3(0f, 0.69f, -0.02f), Mathx.AngleAxis(-10f, Vector3.UnitX), 1); // knee recess
        return b.Build("Bike Fairing");
    }

    /// <summary>Frame spars, engine block, exhaust and foot pegs: 0 metal, 1 dark engine, 2 chrome exhaust.</summary>
    public static Mesh Frame(Vector3 pivot)
    {
        var b = new MeshBuilder();
        var head = new Vector3(0f, 0.96f, 0.58f);
        foreach (int side in new[] { -1, 1 })
        {
            var s = new Vector3(side * 0.12f, 0f, 0f);
            Rod(b, head + s * 0.5f, new Vector3(side * 0.13f, 0.72f, -0.05f), 0.035f, 0);
            Rod(b, new Vector3(side * 0.13f, 0.72f, -0.05f), pivot + s, 0.035f, 0);
            Rod(b, new Vector3(side * 0.1f, 0.82f, -0.2f), new Vector3(side * 0.07f, 0.88f, -0.75f), 0.015f, 0); // sub-frame
            Rod(b, new Vector3(side * 0.1f, 0.34f, -0.22f), new Vector3(side * 0.24f, 0.34f, -0.22f), 0.015f, 0); // foot peg
        }
        b.Add(Primitives.Box(new Vector3(0.3f, 0.3f, 0.36f)), new Vector3(0f, 0.5f, 0.12f), Quaternion.Identity, 1);   // crankcase
        b.Add(Primitives.Box(new Vector3(0.26f, 0.22f, 0.2f)), new Vector3(0f, 0.72f, 0.28f), Mathx.AngleAxis(-25f, Vector3.UnitX), 1); // cylinders
        b.Add(Primitives.Cylinder(0.07f, 0.34f, 16), new Vector3(0f, 0.5f, 0.12f), Mathx.AngleAxis(90f, Vector3.UnitZ), 1); // side covers
        // exhaust: down pipe under the engine to a muffler beside the rear wheel
        Rod(b, new Vector3(0f, 0.62f, 0.4f), new Vector3(-0.05f, 0.3f, 0.25f), 0.025f, 2);
        Rod(b, new Vector3(-0.05f, 0.3f, 0.25f), new Vector3(-0.14f, 0.36f, -0.3f), 0.028f, 2);
        Rod(b, new Vector3(-0.14f, 0.36f, -0.3f), new Vector3(-0.16f, 0.48f, -0.72f), 0.06f, 2);
        return b.Build("Bike Frame");
    }

    /// <summary>Windscreen above the nose.</summary>
    public static Mesh Screen()
    {
        var b = new MeshBuilder();
        b.Add(Primitives.Box(new Vector3(0.22f, 0.15f, 0.008f)), new Vector3(0f, 1.02f, 0.68f), Mathx.AngleAxis(-50f, Vector3.UnitX));
        return b.Build("Bike Screen");
    }

    /// <summary>The rider tucked over the tank: 0 suit, 1 helmet, 2 visor, 3 gloves and boots.</summary>
    public static Mesh Rider()
    {
        var b = new MeshBuilder();
        var hips = new Vector3(0f, 1.0f, -0.3f);
        var shoulders = new Vector3(0f, 1.3f, 0.06f);
        Rod(b, hips, shoulders, 0.16f, 0);                                   // torso
        Ellipsoid(b, Primitives.Sphere(1f, 16, 10), (hips + shoulders) * 0.5f + new Vector3(0f, 0.02f, 0f), new Vector3(0.19f, 0.14f, 0.26f), -40f, 0); // chest and back
        var helmet = new Vector3(0f, 1.42f, 0.2f);
        b.Add(Primitives.Sphere(0.14f, 20, 12), helmet, Quaternion.Identity, 1);
        b.Add(Primitives.Box(new Vector3(0.2f, 0.07f, 0.05f)), helmet + new Vector3(0f, 0.0f, 0.12f), Mathx.AngleAxis(-10f, Vector3.UnitX), 2);
        foreach (int side in new[] { -1, 1 })
        {
            float x = side;
            var shoulder = new Vector3(x * 0.17f, 1.28f, 0.04f);
            var elbow = new Vector3(x * 0.24f, 1.13f, 0.2f);
            var grip = new Vector3(x * 0.27f, 1.02f, 0.4f);
            Rod(b, shoulder, elbow, 0.055f, 0);
            Rod(b, elbow, grip, 0.048f, 0);
            b.Add(Primitives.Sphere(0.05f, 10, 6), grip, Quaternion.Identity, 3);
            var hip = new Vector3(x * 0.11f, 0.98f, -0.3f);
            var knee = new Vector3(x * 0.2f, 0.86f, 0.1f);
            var ankle = new Vector3(x * 0.2f, 0.42f, -0.14f);
            Rod(b, hip, knee, 0.08f, 0);
            Rod(b, knee, ankle, 0.06f, 0);
            b.Add(Primitives.Box(new Vector3(0.08f, 0.08f, 0.2f)), ankle + new Vector3(0f, -0.04f, 0.05f), Quaternion.Identity, 3);
        }
        return b.Build("Rider");
    }

    /// <summary>Clip-on bars, top clamp and upper fork tubes, in the handlebar node's space (its origin above the front axle).</summary>
    public static Mesh Handlebar(float axleDepth)
    {
        var b = new MeshBuilder();
        var rake = Vector3.Normalize(new Vector3(0f, axleDepth, -0.28f));
        var sliderTop = new Vector3(0f, -axleDepth, 0f) + rake * 0.34f;
        var top = new Vector3(0f, -0.02f, -0.28f);
        foreach (int side in new[] { -1, 1 })
        {
            var s = new Vector3(side * 0.085f, 0f, 0f);
            Rod(b, sliderTop + s, top + s, 0.026f, 0);
            Rod(b, top + new Vector3(side * 0.1f, 0.02f, -0.04f), new Vector3(side * 0.27f, 0.02f, -0.3f), 0.016f, 1);
        }
        b.Add(Primitives.Box(new Vector3(0.24f, 0.035f, 0.08f)), top + new Vector3(0f, 0.01f, 0f), Quaternion.Identity, 2);
        return b.Build("Handlebar");
    }

    /// <summary>Lower fork legs and the front mudguard, in the fork's space (its origin at the axle).</summary>
    public static Mesh ForkLegs()
    {
        var b = new MeshBuilder();
        var rake = Vector3.Normalize(new Vector3(0f, HandlebarDepth, -0.28f));
        foreach (int side in new[] { -1, 1 })
        {
            var s = new Vector3(side * 0.085f, 0f, 0f);
            Rod(b, s - rake * 0.02f, s + rake * 0.36f, 0.034f, 0);
        }
        // mudguard: a flattened shell over the tyre
        var guard = Primitives.Sphere(1f, 20, 8);
        Ellipsoid(b, guard, new Vector3(0f, 0.28f, 0.02f), new Vector3(0.085f, 0.05f, 0.24f), 5f, 1);
        return b.Build("Fork Legs");
    }

    const float HandlebarDepth = BikeTemplates.HandlebarHeight - BikeTemplates.WheelRadius;

    /// <summary>Two arms from the pivot (the node's origin) to the axle, and the chain guard.</summary>
    public static Mesh SwingArm(Vector3 axle)
    {
        var b = new MeshBuilder();
        foreach (int side in new[] { -1, 1 })
        {
            var s = new Vector3(side * 0.12f, 0f, 0f);
            Rod(b, s, axle + s, 0.03f, 0);
        }
        b.Add(Primitives.Cylinder(0.035f, 0.3f, 12), Vector3.Zero, Mathx.AngleAxis(90f, Vector3.UnitZ), 0);  // pivot tube
        b.Add(Primitives.Cylinder(0.02f, 0.3f, 10), axle, Mathx.AngleAxis(90f, Vector3.UnitZ), 0);          // axle
        b.Add(Primitives.Box(new Vector3(0.02f, 0.06f, 0.5f)), new Vector3(0.1f, axle.Y * 0.5f + 0.05f, axle.Z * 0.5f), Mathx.FromToRotation(Vector3.UnitZ, Vector3.Normalize(axle)), 1);
        return b.Build("Swing Arm");
    }

    /// <summary>A brake disc in the wheel's plane.</summary>
    public static Mesh BrakeDisc(float radius)
    {
        var b = new MeshBuilder();
        b.Add(Primitives.Cylinder(radius, 0.008f, 28), new Vector3(-0.05f, 0f, 0f), Mathx.AngleAxis(90f, Vector3.UnitZ));
        return b.Build("Brake Disc");
    }

    static void Ellipsoid(MeshBuilder b, Mesh sphere, Vector3 centre, Vector3 radii, float pitch, int subMesh)
        => b.Add(sphere, Matrix4x4.CreateScale(radii) * Matrix4x4.CreateFromQuaternion(Mathx.AngleAxis(pitch, Vector3.UnitX)) * Matrix4x4.CreateTranslation(centre), subMesh);

    /// <summary>A capsule of <paramref name="radius"/> from <paramref name="a"/> to <paramref name="c"/>.</summary>
    static void Rod(MeshBuilder b, Vector3 a, Vector3 c, float radius, int subMesh)
    {
        var d = c - a;
        float len = d.Length();
        if (len < 1e-5f) return;
        var q = Mathx.FromToRotation(Vector3.UnitY, d / len);
        b.Add(Primitives.Capsule(radius, len + 2f * radius, 12, 3), (a + c) * 0.5f, q, subMesh);
    }
}
