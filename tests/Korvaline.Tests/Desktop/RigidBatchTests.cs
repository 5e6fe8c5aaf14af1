using System.Numerics;
using Korvaline.Desktop.RaylibBackend.Passes;
using Korvaline.Engine;

namespace Korvaline.Tests.Desktop;

/// <summary>The small parts of a rigid body merged into one mesh per holder and kind of surface.</summary>
public class RigidBatchTests
{
    sealed class Car
    {
        public SceneObject Root = null!;
        public MeshRenderer Lamp = null!, Trim = null!, Hub = null!, Needle = null!, Big = null!, Glass = null!, Loose = null!;
    }

    static SceneObject Child(string name, SceneObject parent, Vector3 at, Quaternion rotation, float scale = 1f)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rotation;
        o.Transform.LocalScale = new Vector3(scale);
        return o;
    }

    static Car Build()
    {
        var c = new Car { Root = new SceneObject("car") };
        c.Root.AddComponent<RigidBody>();
        c.Root.Transform.Position = new Vector3(10f, 0f, 5f);
        var box = Primitives.Box(new Vector3(0.3f, 0.1f, 0.05f));
        c.Lamp = Child("lamp", c.Root, new Vector3(0.6f, 0.7f, 2.2f), Quaternion.Identity)
            .AddMeshRenderer(box, new Material("lamp", new Color(0.6f, 0.02f, 0.02f)) { EmissionColor = new Color(0.25f, 0f, 0f), Smoothness = 0.9f });
        c.Trim = Child("trim", c.Root, new Vector3(-0.8f, 0.4f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), 2f)
            .AddMeshRenderer(box, new Material("trim", new Color(0.2f, 0.4f, 0.6f)) { Metallic = 0.8f, Smoothness = 0.3f });
        // a part of two materials: its halves become one draw too
        var two = Primitives.Box(new Vector3(0.2f, 0.2f, 0.2f));
        var t = two.Triangles;
        two.SetSubMeshes(new[] { t[..(t.Length / 2)], t[(t.Length / 2)..] });
        c.Hub = Child("hub", c.Root, new Vector3(0.8f, 0.3f, 1.4f), Quaternion.Identity)
            .AddMeshRenderer(two, new Material("disc", new Color(0.35f, 0.35f, 0.37f)) { Metallic = 0.7f }, new Material("calliper", new Color(0.6f, 0.1f, 0.08f)));
        c.Needle = Child("needle", c.Root, new Vector3(0f, 1f, 0.5f), Quaternion.Identity)
            .AddMeshRenderer(box, new Material("needle", new Color(1f, 0.45f, 0.1f)) { Unlit = true });
        c.Big = Child("body", c.Root, Vector3.Zero, Quaternion.Identity).AddMeshRenderer(Primitives.SubdividedBox(new Vector3(1.8f, 1f, 4.4f), 24), new Material("paint", Color.White));
        c.Glass = Child("glass", c.Root, Vector3.Zero, Quaternion.Identity).AddMeshRenderer(box, new Material("glass", Color.White) { Transparent = true });
        // not on a rigid body: the town's own geometry is merged already
        c.Loose = new SceneObject("sign").AddMeshRenderer(box, new Material("sign", Color.White));
        return c;
    }

    static RigidBatches.Group GroupOf(RigidBatches b, MeshRenderer mr) => b.Groups.Single(g => g.Members.Any(m => m.Renderer == mr));

    static RigidBatches.Member MemberOf(RigidBatches b, MeshRenderer mr) => GroupOf(b, mr).Members.Single(m => m.Renderer == mr);

    [Fact]
    public void Small_opaque_parts_share_a_draw_per_holder_and_surface_kind_and_carry_their_surface_per_vertex()
    {
        using var th = new TestHost();
        th.Host.MakeCurrent();
        var car = Build();
        using var batches = new RigidBatches(gpu: false);
        var world = RenderWorld.For(th.Host);
        batches.Update(world, 1);

        foreach (var (mr, merged) in new[] { (car.Lamp, true), (car.Trim, true), (car.Hub, true), (car.Needle, true), (car.Big, false), (car.Glass, false), (car.Loose, false) })
            Assert.True(batches.Merged(mr) == merged, $"{mr.Object.Name}: merged {batches.Merged(mr)}");
        // lit parts in one draw on the car's own transform, the unlit one in another
        Assert.Equal(2, batches.Groups.Count);
        var lit = GroupOf(batches, car.Trim);
        Assert.Same(lit, GroupOf(batches, car.Hub));
        Assert.Same(car.Root.Transform, lit.Key.Parent);
        Assert.True(GroupOf(batches, car.Needle).Key.Unlit);
        Assert.Equal(3 * 12, lit.Triangles);

        // the trim's vertices in the car's frame, its triangles turned for the mirrored GL world
        var trim = MemberOf(batches, car.Trim);
        var mesh = car.Trim.Mesh!;
        var local = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromQuaternion(car.Trim.Transform.LocalRotation) * Matrix4x4.CreateTranslation(car.Trim.Transform.LocalPosition);
        for (int i = 0; i < mesh.VertexCount; i++)
            Assert.True(Vector3.Distance(Vector3.Transform(mesh.Vertices[i], local), lit.Position(trim.VertexStart + i)) < 1e-5f);
        int first = 0;
        foreach (var m in lit.Members) { if (m == trim) break; first += m.Mesh!.Triangles.Length; }
        Assert.Equal(trim.VertexStart + mesh.Triangles[0], lit.Index(first));
        Assert.Equal(trim.VertexStart + mesh.Triangles[2], lit.Index(first + 1));
        Assert.Equal(trim.VertexStart + mesh.Triangles[1], lit.Index(first + 2));

        // colour in the vertex colours, emission in the tangents, smoothness and metalness in the second UVs
        Assert.Equal(((byte)51, (byte)102, (byte)153), lit.Rgb(trim.VertexStart));
        Assert.Equal(new Vector2(0.3f, 0.8f), lit.Surface(trim.VertexStart));
        var lamp = MemberOf(batches, car.Lamp);
        Assert.Equal(new Vector3(0.25f, 0f, 0f), lit.Emission(lamp.VertexStart));
        // each half of the hub keeps its own material's colour
        var hub = MemberOf(batches, car.Hub);
        var hubTris = car.Hub.Mesh!.Triangles;
        Assert.Equal(((byte)89, (byte)89, (byte)94), lit.Rgb(hub.VertexStart + hubTris[0]));
        Assert.Equal(((byte)153, (byte)26, (byte)20), lit.Rgb(hub.VertexStart + hubTris[^1]));

        // a brake lamp lighting up rewrites its vertices in place: no new mesh
        int builds = lit.Builds;
        car.Lamp.SetEmissionOverride(new Color(1f, 0.1f, 0.1f));
        batches.Update(world, 2);
        Assert.Equal(builds, lit.Builds);
        Assert.Equal(new Vector3(1f, 0.1f, 0.1f), lit.Emission(lamp.VertexStart));
    }

    [Fact]
    public void Far_away_a_group_draws_coarse_copies_that_keep_each_part_in_place_and_in_its_own_colours()
    {
        using var th = new TestHost();
        th.Host.MakeCurrent();
        var car = Build();
        // four round parts of some hundreds of triangles each, as hubs and rims are; the last two touch
        var wheelColours = new[] { new Color(0.2f, 0.2f, 0.2f), new Color(0.8f, 0.8f, 0.8f), new Color(0.1f, 0.3f, 0.9f), new Color(0.9f, 0.6f, 0.1f) };
        var rims = new MeshRenderer[4];
        for (int i = 0; i < 4; i++)
            rims[i] = Child($"rim{i}", car.Root, new Vector3(i == 3 ? -0.25f : i % 2 == 0 ? -0.9f : 0.9f, 0.35f, i < 2 ? 1.4f : -1.4f), Quaternion.Identity)
                .AddMeshRenderer(Primitives.Sphere(0.32f, 16, 10), new Material($"rim{i}", wheelColours[i]));
        using var batches = new RigidBatches(gpu: false);
        var world = RenderWorld.For(th.Host);
        batches.Update(world, 1);
        var g = GroupOf(batches, rims[0]);
        Assert.Same(g, GroupOf(batches, car.Lamp));

        // finest first, each coarser than the one before
        Assert.NotEmpty(g.Copies);
        int last = g.Triangles;
        foreach (var c in g.Copies) { Assert.True(c.Triangles < last, $"{c.Triangles} triangles after {last}"); last = c.Triangles; }
        Assert.True(g.Copies[^1].Triangles < g.Triangles / 3, $"{g.Copies[^1].Triangles} of {g.Triangles}");

        // close up the merged mesh itself, far away the coarsest copy, in between the copy whose grid is small enough
        Assert.Equal(g.Triangles, RigidBatches.MeshFor(g, 500f, AutoLod.MaxCellPixels).Triangles);
        Assert.Equal(g.Copies[^1].Triangles, RigidBatches.MeshFor(g, 1f, AutoLod.MaxCellPixels).Triangles);
        Assert.Equal(g.Copies[0].Triangles, RigidBatches.MeshFor(g, AutoLod.MaxCellPixels / g.Copies[0].Cell, AutoLod.MaxCellPixels).Triangles);

        // every vertex of a copy within half a grid cell of the part it stands for, in that part's colour, and every
        // triangle of one part (touching parts do not run into each other)
        RigidBatches.Member PartOf(int merged) => g.Members.Single(m => merged >= m.VertexStart && merged < m.VertexStart + m.VertexCount);
        foreach (var c in g.Copies)
        {
            for (int t = 0; t < c.Triangles * 3; t += 3)
            {
                var part = PartOf(c.Source[c.Index(t)]);
                Assert.Same(part, PartOf(c.Source[c.Index(t + 1)]));
                Assert.Same(part, PartOf(c.Source[c.Index(t + 2)]));
            }
            for (int k = 0; k < c.Source.Length; k++)
            {
                var m = PartOf(c.Source[k]);
                Assert.True(Vector3.Distance(c.Position(k), g.Position(c.Source[k])) <= c.Cell * 0.87f, $"vertex {k} of a {c.Cell} m copy strays");
                Assert.Equal(g.Rgb(c.Source[k]), c.Rgb(k));
                int rim = Array.IndexOf(rims, m.Renderer);
                if (rim >= 0) Assert.Equal((OpaquePass.ToByte(wheelColours[rim].R), OpaquePass.ToByte(wheelColours[rim].G), OpaquePass.ToByte(wheelColours[rim].B)), c.Rgb(k));
            }
        }

        // a lamp lighting up shows far away too
        car.Lamp.SetEmissionOverride(new Color(1f, 0.1f, 0.1f));
        batches.Update(world, 2);
        var lamp = MemberOf(batches, car.Lamp);
        var far = g.Copies[0];
        int lit = 0;
        for (int k = 0; k < far.Source.Length; k++)
            if (far.Source[k] >= lamp.VertexStart && far.Source[k] < lamp.VertexStart + lamp.VertexCount) { Assert.Equal(new Vector3(1f, 0.1f, 0.1f), far.Emission(k)); lit++; }
        Assert.True(lit > 0, "the lamp vanished from the copy");
    }

    [Fact]
    public void A_part_that_moves_is_switched_off_or_changes_its_mesh_leaves_its_group()
    {
        using var th = new TestHost();
        th.Host.MakeCurrent();
        var car = Build();
        using var batches = new RigidBatches(gpu: false);
        var world = RenderWorld.For(th.Host);
        int frame = 0;
        batches.Update(world, ++frame);
        var lit = GroupOf(batches, car.Trim);

        // the hub turns against the car: its two halves still go together, in its own frame
        car.Hub.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        batches.Update(world, ++frame);
        Assert.True(batches.Merged(car.Hub));
        Assert.Same(car.Hub.Transform, GroupOf(batches, car.Hub).Key.Parent);
        Assert.DoesNotContain(lit.Members, m => m.Renderer == car.Hub);
        Assert.Equal(2 * 12, lit.Triangles);
        // and stays there when it turns on
        var own = GroupOf(batches, car.Hub);
        car.Hub.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);
        batches.Update(world, ++frame);
        Assert.Same(own, GroupOf(batches, car.Hub));

        // a lamp of one material that moves is drawn on its own from then on
        car.Lamp.Transform.LocalPosition += new Vector3(0f, 0.01f, 0f);
        batches.Update(world, ++frame);
        Assert.False(batches.Merged(car.Lamp));
        car.Lamp.Transform.LocalPosition -= new Vector3(0f, 0.01f, 0f);
        batches.Update(world, ++frame);
        Assert.False(batches.Merged(car.Lamp));

        // a dented part: the group is made again with its new vertices
        var dented = car.Trim.Mesh!;
        var v = dented.Vertices;
        v[0] += new Vector3(0f, 0.05f, 0f);
        dented.Vertices = v;
        batches.Update(world, ++frame);
        var trim = MemberOf(batches, car.Trim);
        var local = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromQuaternion(car.Trim.Transform.LocalRotation) * Matrix4x4.CreateTranslation(car.Trim.Transform.LocalPosition);
        Assert.True(Vector3.Distance(Vector3.Transform(v[0], local), GroupOf(batches, car.Trim).Position(trim.VertexStart)) < 1e-5f);

        // switched off: out of the group; the last part gone takes the group with it
        car.Trim.Enabled = false;
        batches.Update(world, ++frame);
        Assert.False(batches.Merged(car.Trim));
        Assert.DoesNotContain(batches.Groups, gr => gr.Members.Any(m => m.Renderer == car.Trim));
        Assert.DoesNotContain(lit, batches.Groups);
        car.Trim.Enabled = true;
        batches.Update(world, ++frame);
        Assert.True(batches.Merged(car.Trim));
    }
}
