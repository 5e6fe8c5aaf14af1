/*
 * Times the same car and ground meshes twice in one window, first through the engine, then through
 * direct Raylib calls. Run opens the window and Measure does both stretches in turn with equal
 * warm-up and frame counts, yielding its figures only after the second. The car mesh and placement
 * matrices are built once and shared, so both sides draw the same layout; BuildScene turns them
 * into scene objects for the engine, while the bare loop uses them as mirrored matrices.
 */
using System.Numerics;
using Korvaline.Desktop.RaylibBackend;
using Korvaline.Engine;
using RL = Raylib_cs;

namespace Korvaline.Bench;

/// <summary>
/// A frame of 20 car-sized meshes and 200 particles through the engine's renderer (lit shader, sun shadow map,
/// lights, sky, particles), against a bare Raylib loop that draws the same meshes with Raylib's default shader.
/// The ratio is the renderer's overhead; allocated bytes per frame should be 0. Needs a display (xvfb-run works).
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";

    const int Cars = 20, Particles = 200;

    public IEnumerable<Figure> Run(bool quick)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return Array.Empty<Figure>();
        }
        var window = RaylibWindow.Open(1280, 720, "Korvaline render benchmark", false, msaa: false, vsync: false);
        if (window == null) return Array.Empty<Figure>();
        // Measure is a lazy iterator, so ToArray runs it to its end here; returned as it is, its
        // body would start only after the window was disposed.
        try { return Measure(quick).ToArray(); }
        finally { window.Dispose(); }
    }

    static IEnumerable<Figure> Measure(bool quick)
    {
        int warm = quick ? 30 : 90, frames = quick ? 120 : 400;
        var carMesh = CarMesh();
        var placements = new Matrix4x4[Cars];
        for (int i = 0; i < Cars; i++)
        {
            // Five columns 5.5 apart centred on x = 0, and four rows 7 apart: car 7 gets x = (2 -
            // 2) * 5.5 = 0 and z = 1 * 7 = 7.
            float x = (i % 5 - 2) * 5.5f, z = (i / 5) * 7f;
            // Rotation comes first in the product, so each car turns about its own centre and is
            // then moved into place.
            placements[i] = Matrix4x4.CreateRotationY(i * 0.4f) * Matrix4x4.CreateTranslation(x, 0.7f, z);
        }

        // --- the engine's renderer ---
        var renderer = new RaylibRenderer();
        if (!renderer.Initialize()) yield break;
        double engineSeconds, engineBytes;
        int drawCalls;
        using (var host = new GameHost(new HostOptions { InMemoryPreferences = true, QuietConsole = true, Renderer = renderer, Input = new RaylibInput(false) }))
        {
            // BuildScene is handed no host, so this one must be current before scene objects are
            // created.
            host.MakeCurrent();
            BuildScene(carMesh, placements);
            (engineSeconds, engineBytes) = Bench.Measure.PerIteration(warm, frames, () => host.RunFrame(1f / 60f));
            drawCalls = renderer.DrawCalls;
        }
        // Disposed only after the host that draws through it is gone, and before the bare stretch
        // is timed.
        renderer.Dispose();

        // --- a bare Raylib loop drawing the same meshes ---
        var gpu = new GpuMesh(carMesh);
        gpu.Sync();
        var ground = new GpuMesh(Primitives.Plane(80f, 80f, 8, 8));
        ground.Sync();
        var mat = RL.Raylib.LoadMaterialDefault();
        // The same view as the camera in BuildScene with z negated: -18 becomes 18 and the
        // target's 10 becomes -10. Change both together, or the two loops no longer see the same
        // picture.
        var camera = new RL.Camera3D
        {
            Position = new Vector3(0f, 9f, 18f), Target = new Vector3(0f, 0f, -10f), Up = Vector3.UnitY,
            FovY = 55f, Projection = RL.CameraProjection.Perspective,
        };
        var glPlacements = new Matrix4x4[Cars];
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        // The mirror is applied after the placement, so car 7 at z = 7 is drawn at z = -7.
        // System.Numerics keeps translation in the last row and Raylib in the last column, hence
        // the transpose. Doing this ahead keeps it out of the timed loop.
        for (int i = 0; i < Cars; i++) glPlacements[i] = Matrix4x4.Transpose(placements[i] * mirror);
        var particlePos = new Vector3[Particles];
        // Fixed places in rows of twenty, x from -12 to 10.8 and heights from 1 to 3.7; nothing is
        // simulated on the bare side.
        for (int i = 0; i < Particles; i++) particlePos[i] = new Vector3((i % 20 - 10) * 1.2f, 1f + (i / 20) * 0.3f, -(i % 7) * 3f);
        var white = new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        var (bareSeconds, bareBytes) = Bench.Measure.PerIteration(warm, frames, () =>
        {
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(new RL.Color(150, 190, 230, 255));
            RL.Raylib.BeginMode3D(camera);
            for (int p = 0; p < ground.Parts.Length; p++) RL.Raylib.DrawMesh(ground.Parts[p].Mesh, mat, Matrix4x4.Transpose(mirror));
            for (int i = 0; i < Cars; i++)
                for (int p = 0; p < gpu.Parts.Length; p++) RL.Raylib.DrawMesh(gpu.Parts[p].Mesh, mat, glPlacements[i]);
            // Translucent billboards come after the opaque meshes, so they blend over them.
            for (int i = 0; i < Particles; i++) RL.Raylib.DrawBillboard(camera, white, particlePos[i], 0.6f, new RL.Color(220, 220, 220, 120));
            RL.Raylib.EndMode3D();
            RL.Raylib.EndDrawing();
        });
        // The GPU copies are freed while the window, and with it the graphics context, is still
        // open.
        gpu.Release();
        ground.Release();

        yield return new Figure("engine frame (20 cars, 200 particles, shadows, lights)", engineSeconds * 1e3, "ms");
        yield return new Figure("bare Raylib frame (same meshes, default shader)", bareSeconds * 1e3, "ms");
        yield return new Figure("renderer overhead ratio (engine / bare)", engineSeconds / bareSeconds, "x");
        yield return new Figure("engine draw calls per frame", drawCalls, "calls");
        yield return new Figure("engine allocated per frame", engineBytes, "bytes");
        yield return new Figure("bare allocated per frame", bareBytes, "bytes");
    }

    /// <summary>A car-sized body: a dentable box body, a cabin and four wheels, about 2,000 triangles.</summary>
    static Mesh CarMesh()
    {
        var b = new MeshBuilder();
        // The last argument, 0 for body, 1 for cabin and 2 for wheels, follows the order of the
        // paint, glass and tyre materials in BuildScene.
        b.Add(Primitives.SubdividedBox(new Vector3(1.9f, 0.7f, 4.5f), 8), new Vector3(0f, 0.1f, 0f), 0);
        b.Add(Primitives.SubdividedBox(new Vector3(1.6f, 0.6f, 2.2f), 4), new Vector3(0f, 0.75f, -0.2f), 1);
        var wheel = Primitives.Wheel(0.36f, 0.25f, 20);
        foreach (var (x, z) in new[] { (-0.85f, 1.4f), (0.85f, 1.4f), (-0.85f, -1.4f), (0.85f, -1.4f) })
            b.Add(wheel, new Vector3(x, -0.35f, z), 2);
        return b.Build("bench car");
    }

    static void BuildScene(Mesh carMesh, Matrix4x4[] placements)
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 9f, -18f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 10f));
        cam.AddComponent<Korvaline.Engine.Camera>().FieldOfView = 55f;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50f, 150f, 0f);
        sun.AddComponent<Light>().Type = LightType.Directional;
        new SceneObject("Ground").AddMeshRenderer(Primitives.Plane(80f, 80f, 8, 8), new Material("ground", new Color(0.5f, 0.52f, 0.5f)));
        var paint = new Material("paint", new Color(0.7f, 0.1f, 0.1f)) { Smoothness = 0.8f };
        var glass = new Material("cabin", new Color(0.2f, 0.25f, 0.3f)) { Smoothness = 0.9f };
        var tyre = new Material("tyre", new Color(0.08f, 0.08f, 0.08f));
        for (int i = 0; i < placements.Length; i++)
        {
            var o = new SceneObject("car" + i);
            // Scale is dropped because the placements hold only a rotation and a translation.
            Matrix4x4.Decompose(placements[i], out _, out var rot, out var pos);
            o.Transform.SetPositionAndRotation(pos, rot);
            o.AddMeshRenderer(carMesh, paint, glass, tyre);
            // head lamps: the renderer picks the nearest eight
            var lamp = new SceneObject("lamp", o.Transform).AddComponent<Light>();
            lamp.Type = LightType.Spot;
            // Just ahead of the body, whose front face is at 4.5 / 2 = 2.25.
            lamp.Transform.LocalPosition = new Vector3(0f, 0.2f, 2.3f);
            lamp.Range = 15f;
            lamp.Intensity = 1.5f;
            lamp.SpotAngle = 50f;
        }
        var fx = new SceneObject("Smoke");
        fx.Transform.Position = new Vector3(0f, 0.5f, 5f);
        fx.Transform.Rotation = Mathx.Euler(-90f, 0f, 0f);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.MaxParticles = Particles;
        ps.StartLifetime = 4f;
        // 200 / 4 * 1.2 = 60 a second; over a 4 s lifetime that would be 240 particles, so the cap
        // of 200 is what limits the count.
        ps.RateOverTime = Particles / 4f * 1.2f;
        ps.StartSize = 0.6f;
        ps.StartSpeed = 1.5f;
        ps.ShapeAngle = 40f;
        // Fills the system at once. The rate alone would need 200 / 60 = 3.3 s, or 200 frames,
        // which is longer than the warm-up of 90.
        ps.Emit(Particles);
    }
}
