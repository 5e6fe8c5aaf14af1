using System.Numerics;
using Korvaline.Desktop.RaylibBackend.Passes;
using Korvaline.Engine;

namespace Korvaline.Tests.Desktop;

/// <summary>A far body drawn whole, in one mesh.</summary>
public class BodyCopyTests
{
    sealed class Car
    {
        public SceneObject Root = null!;
        public MeshRenderer Body = null!, Lamp = null!, Door = null!, Glass = null!, Decal = null!;
        public MeshRenderer[] Wheels = new MeshRenderer[4];
    }

    static MeshRenderer Part(string name, SceneObject parent, Vector3 at, Mesh mesh, Material mat)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        return o.AddMeshRenderer(mesh, mat);
    }

    static Car Build()
    {
        var c = new Car { Root = new SceneObject("car") };
        c.Root.AddComponent<RigidBody>();
        c.Root.Transform.Position = new Vector3(40f, 0f, 10f);
        c.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        c.Body = Part("body", c.Root, new Vector3(0f, 0.7f, 0f), Primitives.SubdividedBox(new Vector3(1.8f, 1f, 4.4f), 16), new Material("paint", new Color(0.1f, 0.2f, 0.7f)));
        c.Door = Part("door", c.Root, new Vector3(0.92f, 0.7f, 0.3f), Primitives.SubdividedBox(new Vector3(0.05f, 0.8f, 1.1f), 6), new Material("door", new Color(0.1f, 0.2f, 0.7f)));
        c.Lamp = Part("lamp", c.Root, new Vector3(0.6f, 0.8f, -2.2f), Primitives.Box(new Vector3(0.3f, 0.1f, 0.05f)),
            new Material("lamp", new Color(0.6f, 0.02f, 0.02f)) { EmissionColor = new Color(0.2f, 0f, 0f) });
        for (int i = 0; i < 4; i++)
            c.Wheels[i] = Part($"wheel{i}", c.Root, new Vector3(i % 2 == 0 ? -0.9f : 0.9f, 0.35f, i < 2 ? 1.4f : -1.4f), Primitives.Wheel(0.33f, 0.22f), new Material("tyre", new Color(0.05f, 0.05f, 0.05f)));
        c.Glass = Part("glass", c.Root, new Vector3(0f, 1.3f, 0.5f), Primitives.Box(new Vector3(1.6f, 0.4f, 1.2f)), new Material("glass", Color.White) { Transparent = true });
        c.Decal = Part("decal", c.Root, new Vector3(0f, 1.21f, 0f), Primitives.Quad(0.5f, 0.5f), new Material("decal", Color.White) { Texture = new Texture2D(2, 2) });
        return c;
    }

    /// <summary>A car in a host, its renderers seen once.</summary>
    sealed class Fixture : IDisposable
    {
        readonly TestHost _host = new();
        readonly RenderWorld _world;
        int _frame;
        public readonly Car Car;
        public readonly BodyCopies Bodies = new(gpu: false);
        public readonly BodyCopies.Body Body;

        public Fixture()
        {
            _host.Host.MakeCurrent();
            Car = Build();
            _world = RenderWorld.For(_host.Host);
            Next();
            Body = Bodies.BodyOf(Car.Body)!;
        }

        /// <summary>The next frame's look at the renderers.</summary>
        public void Next() => Bodies.Update(_world, ++_frame);

        /// <summary><paramref name="frames"/> frames of the body seen far away (long enough for a rebuild's pause).</summary>
        public void FarFrames(int frames)
        {
            for (int i = 0; i < frames; i++) { Next(); Bodies.Choose(Body, 0, 2f, AutoLod.MaxCellPixels); }
        }

        public void Dispose() { Bodies.Dispose(); _host.Dispose(); }
    }

    [Fact]
    public void Far_away_the_opaque_parts_are_one_mesh_in_place_and_in_their_colours_and_close_up_they_are_drawn_part_by_part()
    {
        using var f = new Fixture();
        var (car, bodies, body) = (f.Car, f.Bodies, f.Body);
        Assert.Same(body, bodies.BodyOf(car.Wheels[3]));

        // close up: part by part
        Assert.Null(bodies.Choose(body, 0, 400f, AutoLod.MaxCellPixels));
        Assert.False(bodies.Covers(car.Body));

        // on the finest grid: one mesh for the opaque untextured parts; glass and the textured decal still on their own
        bodies.Choose(body, 0, 10f, AutoLod.MaxCellPixels);
        foreach (var mr in new[] { car.Body, car.Door, car.Lamp, car.Wheels[0], car.Wheels[3] }) Assert.True(bodies.Covers(mr), mr.Object.Name);
        Assert.False(bodies.Covers(car.Glass));
        Assert.False(bodies.Covers(car.Decal));
        // further: the glass too, drawn opaque in its tint over a dark cabin
        var far = bodies.Choose(body, 0, 2f, AutoLod.MaxCellPixels)!.Value;
        Assert.True(bodies.Covers(car.Glass));
        Assert.False(bodies.Covers(car.Decal));
        int full = new[] { car.Body, car.Door, car.Lamp, car.Glass }.Concat(car.Wheels).Sum(m => m.Mesh!.Triangles.Length / 3);
        Assert.True(far.Triangles < full / 3, $"{far.Triangles} of {full}");

        // in the body's frame: every vertex inside the car's box (a grid cell's slack), the lamp's red at the back
        float cell = 4.4f / AutoLod.CoarseCells;
        int lampVertices = 0, windowVertices = 0;
        for (int v = 0; v < far.Mesh.VertexCount; v++)
        {
            var p = BodyCopies.Position(far.Mesh, v);
            // white glass of full tint stays white (only the glass is white here)
            if (BodyCopies.Rgb(far.Mesh, v) == ((byte)255, (byte)255, (byte)255)) { windowVertices++; Assert.True(p.Y > 0.9f, $"a window vertex at {p}"); }
            Assert.True(MathF.Abs(p.X) < 1.1f + cell && p.Y > -0.1f - cell && p.Y < 1.3f + cell && MathF.Abs(p.Z) < 2.3f + cell, $"vertex {v} at {p}");
            if (BodyCopies.Emission(far.Mesh, v).X > 0.1f) { lampVertices++; Assert.True(p.Z < -1.8f, $"a lit vertex at {p}"); }
        }
        Assert.True(lampVertices > 0);
        Assert.True(windowVertices > 0, "the window is missing from the copy");

        // a lamp lighting up shows in the copy without a new one; wheels turning keep it
        int builds = bodies.Builds;
        car.Lamp.SetEmissionOverride(new Color(1f, 0.1f, 0.1f));
        foreach (var w in car.Wheels) w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.3f);
        f.Next();
        far = bodies.Choose(body, 0, 2f, AutoLod.MaxCellPixels)!.Value;
        Assert.Equal(builds, bodies.Builds);
        int lit = 0;
        for (int v = 0; v < far.Mesh.VertexCount; v++) if (BodyCopies.Emission(far.Mesh, v) == new Vector3(1f, 0.1f, 0.1f)) lit++;
        Assert.Equal(lampVertices, lit);
    }

    [Fact]
    public void A_part_dented_knocked_off_or_switched_off_makes_the_copy_again_without_it()
    {
        using var f = new Fixture();
        var (car, bodies, body) = (f.Car, f.Bodies, f.Body);
        var first = bodies.Choose(body, 0, 2f, AutoLod.MaxCellPixels)!.Value;

        // the door flies off on a body of its own: the car's copy goes on without it (after the rebuild pause)
        var loose = new SceneObject("loose door");
        loose.AddComponent<RigidBody>();
        car.Door.Transform.SetParent(loose.Transform, true);
        int builds = bodies.Builds;
        f.FarFrames(40);
        Assert.Equal(builds + 1, bodies.Builds);
        Assert.False(bodies.Covers(car.Door));
        Assert.NotSame(body, bodies.BodyOf(car.Door));
        var without = bodies.Choose(body, 0, 2f, AutoLod.MaxCellPixels)!.Value;
        Assert.True(without.Triangles < first.Triangles);

        // a dent (the mesh's vertices rewritten) and a lamp switched off make it again, once each
        var v = car.Body.Mesh!.Vertices;
        v[0] += new Vector3(0f, -0.3f, 0f);
        car.Body.Mesh.Vertices = v;
        f.FarFrames(40);
        Assert.Equal(builds + 2, bodies.Builds);
        car.Lamp.Enabled = false;
        f.FarFrames(40);
        Assert.Equal(builds + 3, bodies.Builds);
        Assert.False(bodies.Covers(car.Lamp));
    }
}
