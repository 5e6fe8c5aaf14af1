using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Cuts a lofted car body into panels that loosen on hinges and fall off: doors, hood, boot lid and bumpers,
/// each a child with its own mesh and a <see cref="DetachableObject"/>. Where a panel was, the body keeps a dark
/// inner shell, so a missing panel shows as a hole, not as the far side of the car.
/// </summary>
public static class BodyPanels
{
    enum Region { Body, DoorLeft, DoorRight, Hood, Trunk, BumperFront, BumperRear }

    /// <summary>How far inside the skin the dark shell under a panel lies, m.</summary>
    const float ShellDepth = 0.035f;

    /// <summary>
    /// Splits the lofted body on <paramref name="bodyObject"/> into panels (children of <paramref name="root"/>) and
    /// the rest with a dark inner shell. The cabin's bounds and the wheels (centre in the root's space, radius)
    /// place the hood, boot lid and door edges; without a readable loft nothing is cut.
    /// </summary>
    public static List<DetachableObject> Cut(SceneObject root, SceneObject bodyObject, Bounds? cabin, IReadOnlyList<(Vector3 Position, float Radius)> wheels)
    {
        var made = new List<DetachableObject>();
        if (bodyObject.GetComponent<MeshFilter>()?.SharedMesh is not { } body || bodyObject.GetComponent<MeshRenderer>() is not { } bodyRenderer) return made;
        var v = body.Vertices;
        var n = body.Normals;
        var uv = body.Uv;
        var t = body.Triangles;
        // A loft of (slices + 1) rings of `points` plus two capped ends: its quads come first, two triangles each.
        int points = (v.Length - t.Length / 6 - 2) / 2;
        if (points < 8 || t.Length % 6 != 0 || n.Length != v.Length) return made;
        int quadIndexCount = t.Length - 6 * points;
        if (quadIndexCount <= 0) return made;

        var bounds = body.Bounds;
        float zMin = bounds.Min.Z, zMax = bounds.Max.Z, yMax = bounds.Max.Y;
        float cabinFront = cabin?.Max.Z ?? zMax * 0.4f, cabinRear = cabin?.Min.Z ?? zMin * 0.6f;
        float frontArch = float.MaxValue, rearArch = float.MinValue;
        foreach (var (p, r) in wheels)
        {
            if (p.Z > 0f) frontArch = MathF.Min(frontArch, p.Z - r - 0.14f);
            else rearArch = MathF.Max(rearArch, p.Z + r + 0.14f);
        }
        if (frontArch == float.MaxValue) frontArch = zMax * 0.45f;
        if (rearArch == float.MinValue) rearArch = zMin * 0.45f;

        Region Classify(Vector3 c, Vector3 normal)
        {
            if (c.Z > zMax - 0.3f && normal.Y < 0.55f && c.Y < yMax - 0.12f) return Region.BumperFront;
            if (c.Z < zMin + 0.3f && normal.Y < 0.55f && c.Y < yMax - 0.12f) return Region.BumperRear;
            if (normal.Y > 0.6f && c.Z > cabinFront + 0.06f && c.Z < zMax - 0.32f) return Region.Hood;
            if (normal.Y > 0.6f && c.Z < cabinRear - 0.06f && c.Z > zMin + 0.32f) return Region.Trunk;
            if (MathF.Abs(normal.X) > 0.6f && c.Z > rearArch && c.Z < frontArch && c.Y > bounds.Min.Y + 0.08f)
                return c.X < 0f ? Region.DoorLeft : Region.DoorRight;
            return Region.Body;
        }

        var tris = new Dictionary<Region, List<int>>();
        foreach (Region r in Enum.GetValues<Region>()) tris[r] = new List<int>();
        for (int i = 0; i + 5 < quadIndexCount; i += 6)
        {
            Vector3 c = Vector3.Zero, nn = Vector3.Zero;
            for (int k = 0; k < 6; k++) c += v[t[i + k]];
            c /= 6f;
            nn += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            nn += Vector3.Cross(v[t[i + 4]] - v[t[i + 3]], v[t[i + 5]] - v[t[i + 3]]);
            var region = nn.LengthSquared() > 1e-14f ? Classify(c, Vector3.Normalize(nn)) : Region.Body;
            var list = tris[region];
            for (int k = 0; k < 6; k++) list.Add(t[i + k]);
        }
        for (int i = quadIndexCount; i < t.Length; i++) tris[Region.Body].Add(t[i]);

        var paint = bodyRenderer.Material ?? new Material("Paint");
        var panelPaint = new Material(paint) { Name = paint.Name + " (panel)", DoubleSided = true };
        var shellMaterial = new Material("Body Shell", new Color(0.07f, 0.07f, 0.08f)) { Smoothness = 0.1f, DoubleSided = true };

        // The remaining body: the paint with holes, plus an inner shell under every panel.
        var shellV = new List<Vector3>(v);
        var shellN = new List<Vector3>(n);
        var shellUv = new List<Vector2>(uv.Length == v.Length ? uv : new Vector2[v.Length]);
        var shellTris = new List<int>();
        foreach (var (region, list) in tris)
        {
            if (region == Region.Body || list.Count == 0) continue;
            var remap = new Dictionary<int, int>();
            foreach (int idx in list)
            {
                if (!remap.TryGetValue(idx, out int ni))
                {
                    ni = shellV.Count;
                    remap[idx] = ni;
                    shellV.Add(v[idx] - n[idx] * ShellDepth);
                    shellN.Add(n[idx]);
                    shellUv.Add(idx < uv.Length ? uv[idx] : Vector2.Zero);
                }
                shellTris.Add(ni);
            }
            // A rim joins the opening's edge to the shell below it: without it the shell hangs a few centimetres
            // inside the skin and the gap between them looks straight through the car at the ground.
            var edges = new Dictionary<(int, int), int>();
            for (int i = 0; i + 2 < list.Count; i += 3)
                for (int k = 0; k < 3; k++)
                {
                    int a = list[i + k], b = list[i + (k + 1) % 3];
                    var key = a < b ? (a, b) : (b, a);
                    edges[key] = edges.TryGetValue(key, out int c) ? c + 1 : 1;
                }
            // the rim's own vertices (one pair per edge point, shared by the rim quads on either side), so its faces
            // leave the skin's and the shell's smooth normals alone
            var rimAt = new Dictionary<int, (int Outer, int Inner)>();
            (int Outer, int Inner) RimPoint(int a)
            {
                if (rimAt.TryGetValue(a, out var r)) return r;
                shellV.Add(v[a]); shellN.Add(n[a]); shellUv.Add(Vector2.Zero);
                shellV.Add(shellV[remap[a]]); shellN.Add(n[a]); shellUv.Add(Vector2.Zero);
                r = (shellV.Count - 2, shellV.Count - 1);
                rimAt[a] = r;
                return r;
            }
            for (int i = 0; i + 2 < list.Count; i += 3)
                for (int k = 0; k < 3; k++)
                {
                    int a = list[i + k], b = list[i + (k + 1) % 3];
                    if (edges[a < b ? (a, b) : (b, a)] != 1) continue;
                    var (oa, sa) = RimPoint(a);
                    var (ob, sb) = RimPoint(b);
                    shellTris.Add(oa); shellTris.Add(sb); shellTris.Add(ob);
                    shellTris.Add(oa); shellTris.Add(sa); shellTris.Add(sb);
                }
        }
        var rest = new Mesh("Body")
        {
            Vertices = shellV.ToArray(),
            Normals = shellN.ToArray(),
            Uv = shellUv.ToArray(),
        };
        rest.SetSubMeshes(new[] { tris[Region.Body].ToArray(), shellTris.ToArray() });
        rest.RecalculateBounds();
        bodyObject.GetComponent<MeshFilter>()!.SharedMesh = rest;
        bodyRenderer.Materials = new[] { paint, shellMaterial };

        foreach (var (region, list) in tris)
        {
            if (region == Region.Body || list.Count == 0) continue;
            var panel = BuildPanel(root, region, list, v, n, uv, panelPaint);
            if (panel != null) made.Add(panel);
        }
        return made;
    }

    static DetachableObject? BuildPanel(SceneObject root, Region region, List<int> indices, Vector3[] v, Vector3[] n, Vector2[] uv, Material paint)
    {
        var remap = new Dictionary<int, int>();
        var pv = new List<Vector3>();
        var pn = new List<Vector3>();
        var puv = new List<Vector2>();
        var pt = new List<int>(indices.Count);
        foreach (int idx in indices)
        {
            if (!remap.TryGetValue(idx, out int ni))
            {
                ni = pv.Count;
                remap[idx] = ni;
                pv.Add(v[idx]);
                pn.Add(n[idx]);
                puv.Add(idx < uv.Length ? uv[idx] : Vector2.Zero);
            }
            pt.Add(ni);
        }
        if (pv.Count < 4) return null;
        var centre = Vector3.Zero;
        foreach (var p in pv) centre += p;
        centre /= pv.Count;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < pv.Count; i++)
        {
            min = Vector3.Min(min, pv[i]);
            max = Vector3.Max(max, pv[i]);
            pv[i] -= centre;
        }
        min -= centre;
        max -= centre;

        string name = region switch
        {
            Region.DoorLeft => "Door_Left",
            Region.DoorRight => "Door_Right",
            Region.Hood => "Hood",
            Region.Trunk => "Trunk",
            Region.BumperFront => "Bumper_Front",
            _ => "Bumper_Rear",
        };
        var mesh = new Mesh(name) { Vertices = pv.ToArray(), Normals = pn.ToArray(), Uv = puv.ToArray(), Triangles = pt.ToArray() };
        mesh.RecalculateBounds();

        var o = SceneObject.CreateTemplate(name, root.Transform);
        o.Transform.LocalPosition = centre;
        o.AddMeshRenderer(mesh, paint);
        // Collides only once it has fallen off: while fixed the body's boxes stand for it.
        var collider = o.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.Mesh = mesh;
        collider.Enabled = false;

        var part = o.AddComponent<DetachableObject>();
        part.DisableCollidersBeetwenLoseAndDetach = true;
        var mid = (min + max) * 0.5f;
        switch (region)
        {
            case Region.DoorLeft:
            case Region.DoorRight:
            {
                bool left = region == Region.DoorLeft;
                part.Mass = 16f; part.LooseForce = 30f; part.BreakForce = 3000f;
                // hinged at the front edge, swinging outwards
                part.Joints = new[] { Hinge(new Vector3(left ? min.X : max.X, mid.Y, max.Z), left ? Vector3.UnitY : -Vector3.UnitY, 0f, 75f, 2f) };
                part.DamageCheckPoints = new[] { Vector3.Zero, new Vector3(0f, 0f, min.Z * 0.7f), new Vector3(0f, 0f, max.Z * 0.7f) };
                break;
            }
            case Region.Hood:
            {
                part.Mass = 12f; part.LooseForce = 22f; part.BreakForce = 2500f;
                var j = Hinge(new Vector3(mid.X, max.Y, min.Z), -Vector3.UnitX, 0f, 80f, 1.5f);
                // Unlatched at speed, the air lifts the hood until it tears away.
                j.UseDetachSpeed = true;
                j.springForce = 0f; j.springForceMaxSpeed = 60f;
                j.springTargetPosition = 0f; j.springTargetPositionMaxSpeed = 80f;
                j.maxDetachSpeed = 22f; j.carDirection = 1; j.DetachTime = 2.5f;
                part.Joints = new[] { j };
                part.DamageCheckPoints = new[] { Vector3.Zero, new Vector3(0f, 0f, max.Z * 0.7f), new Vector3(min.X * 0.6f, 0f, 0f), new Vector3(max.X * 0.6f, 0f, 0f) };
                break;
            }
            case Region.Trunk:
                part.Mass = 10f; part.LooseForce = 22f; part.BreakForce = 2500f;
                part.Joints = new[] { Hinge(new Vector3(mid.X, max.Y, max.Z), Vector3.UnitX, 0f, 80f, 1.5f) };
                part.DamageCheckPoints = new[] { Vector3.Zero, new Vector3(0f, 0f, min.Z * 0.7f), new Vector3(min.X * 0.6f, 0f, 0f), new Vector3(max.X * 0.6f, 0f, 0f) };
                break;
            default:
            {
                bool front = region == Region.BumperFront;
                part.Mass = 6f; part.LooseForce = 14f; part.BreakForce = 1500f;
                float zEdge = front ? max.Z : min.Z;
                // Hangs from whichever end held on, and drags until it is torn away.
                // positive angles let the free end drop, at either end and on either bumper
                var leftEnd = Hinge(new Vector3(min.X, mid.Y, zEdge * 0.5f), -Vector3.UnitZ, 0f, 50f, 1f);
                var rightEnd = Hinge(new Vector3(max.X, mid.Y, zEdge * 0.5f), Vector3.UnitZ, 0f, 50f, 1f);
                part.Joints = new[] { Dragging(leftEnd), Dragging(rightEnd) };
                part.DamageCheckPoints = new[] { Vector3.Zero, new Vector3(min.X * 0.7f, 0f, 0f), new Vector3(max.X * 0.7f, 0f, 0f) };
                break;
            }
        }
        return part;
    }

    static PartJoint Hinge(Vector3 anchor, Vector3 axis, float min, float max, float damper) => new()
    {
        hingeAnchor = anchor,
        hingeAxis = axis,
        useLimits = true,
        minLimit = min,
        maxLimit = max,
        bounciness = 0.2f,
        useSpring = true,
        springForce = 0f,
        springDamper = damper,
    };

    static PartJoint Dragging(PartJoint j)
    {
        j.UseDetachSpeed = true;
        j.springForce = 0f; j.springForceMaxSpeed = 30f;
        j.springTargetPosition = 0f; j.springTargetPositionMaxSpeed = 50f;
        j.maxDetachSpeed = 12f; j.carDirection = 1; j.DetachTime = 3f;
        return j;
    }
}
