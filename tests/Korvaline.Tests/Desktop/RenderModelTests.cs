/*
 * Exercises the render side of the engine without a window: meshes and their builder, visibility,
 * cameras, particles, trails, materials, animators, terrain and per-host scene settings. Tests
 * that need a scene open a TestHost first, build objects directly or with MakeCamera and MakeBox,
 * change state, and advance time with Frame or Frames where a result depends on it. A frame counts
 * as 1/60 s, so particle and trail expectations follow from frame counts. Visibility, particle
 * ageing and trail points move on with frames, whereas world bounds, property blocks and camera
 * depth order are read straight after the write.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Desktop;

using Camera = Korvaline.Engine.Camera;

public class RenderModelTests
{
    public static IEnumerable<object[]> AllPrimitives() => new[]
    {
        new object[] { "box", Primitives.Box(new Vector3(1, 2, 3)) },
        new object[] { "subdivided box", Primitives.SubdividedBox(new Vector3(2, 1, 4), 4) },
        new object[] { "plane", Primitives.Plane(4, 6, 3, 2) },
        new object[] { "sphere", Primitives.Sphere(0.5f) },
        new object[] { "cylinder", Primitives.Cylinder(0.5f, 2f) },
        new object[] { "cone", Primitives.Cone(0.5f, 1f) },
        new object[] { "capsule", Primitives.Capsule(0.4f, 2f) },
        new object[] { "quad", Primitives.Quad(2, 1) },
        new object[] { "wheel", Primitives.Wheel(0.35f, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(AllPrimitives))]
    public void Primitives_are_valid_and_wind_clockwise_from_outside(string kind, Mesh m)
    {
        Assert.True(m.Validate(out var problem), kind + ": " + problem);
        var v = m.Vertices; var n = m.Normals; var t = m.Triangles;
        Assert.Equal(v.Length, n.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // degenerate pole triangles
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"{kind}: triangle {i / 3} faces inwards");
        }
        // recomputed normals agree with the built ones on closed shapes with split edges
        var copy = m.Clone();
        // Recalculation runs on a clone, so the built normals in n stay as the reference. For unit
        // normals, 0.2 lets a pair differ by about 78 degrees.
        copy.RecalculateNormals();
        for (int i = 0; i < n.Length; i++) Assert.True(Vector3.Dot(copy.Normals[i], n[i]) > 0.2f || kind is "sphere" or "capsule" or "cone", $"{kind}: normal {i}");
    }

    [Fact]
    public void Box_bounds_and_recalculated_normals_point_outwards()
    {
        var m = Primitives.Box(new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(-1, -2, -3), m.Bounds.Min);
        Assert.Equal(new Vector3(1, 2, 3), m.Bounds.Max);
        m.RecalculateNormals();
        // With the origin at the box's centre, a vertex position already points outwards and can
        // serve as the reference direction.
        for (int i = 0; i < m.VertexCount; i++)
            Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i]) > 0);
    }

    [Fact]
    public void Editing_vertices_bumps_the_version_but_not_the_topology_and_reuses_the_normal_array()
    {
        var m = Primitives.SubdividedBox(Vector3.One, 3);
        // Two counters tell a consumer what changed: moved vertices raise Version alone, while a
        // vertex array of another length, as at the end of this test, changes TopologyVersion.
        int version = m.Version, topology = m.TopologyVersion;
        var normals = m.Normals;
        var verts = m.Vertices;
        verts[0] += new Vector3(0, 0, 0.2f);
        m.Vertices = verts;           // same array handed back, as a dent does
        m.RecalculateNormals();
        m.RecalculateBounds();
        Assert.True(m.Version > version);
        Assert.Equal(topology, m.TopologyVersion);
        Assert.Same(normals, m.Normals);
        // A unit box ends at 0.5; vertex 0 has to start on that +Z face for its 0.2 shift to reach
        // 0.7.
        Assert.True(m.Bounds.Max.Z > 0.6f);
        m.Vertices = new Vector3[3];
        Assert.NotEqual(topology, m.TopologyVersion);
    }

    [Fact]
    public void Mesh_builder_keeps_sub_meshes_and_fixes_mirrored_winding()
    {
        var box = Primitives.Box(Vector3.One);
        // The last argument of Add picks the sub-mesh. Scaling X by -1 reverses the winding of the
        // second copy, so the builder has to turn the index order back, or the faces would
        // disagree with their normals.
        var built = new MeshBuilder()
            .Add(box, new Vector3(-2, 0, 0), 0)
            .Add(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(2, 0, 0), 1)
            .Build("pair");
        Assert.Equal(2, built.SubMeshCount);
        Assert.Equal(48, built.VertexCount);
        Assert.Equal(new Vector3(-2.5f, -0.5f, -0.5f), built.Bounds.Min);
        var t = built.GetTriangles(1); var v = built.Vertices; var n = built.Normals;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), n[t[i]]) > 0);
    }

    [Fact]
    public void A_copied_object_gets_its_own_mesh_instance_materials_array_and_empty_particles()
    {
        using var th = new TestHost();
        var shared = Primitives.Box(Vector3.One);
        var mat = new Material("paint", Color.Red);
        var template = SceneObject.CreateTemplate("car");
        template.AddMeshRenderer(shared, mat);
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        var fa = a.GetComponent<MeshFilter>()!; var fb = b.GetComponent<MeshFilter>()!;
        // Reading Mesh yields a copy private to this filter, and SharedMesh then returns the same
        // copy. The order matters: SharedMesh is compared only after Mesh was read.
        var ma = fa.Mesh!; var mb = fb.Mesh!;
        Assert.NotSame(ma, mb);
        Assert.NotSame(shared, ma);
        Assert.Same(ma, fa.SharedMesh);           // the renderer now draws the instance
        Assert.NotSame(ma.Vertices, mb.Vertices);
        var ra = a.GetComponent<MeshRenderer>()!; var rb = b.GetComponent<MeshRenderer>()!;
        Assert.NotSame(ra.Materials, rb.Materials);
        Assert.Same(mat, rb.Materials[0]);
        // The arrays are separate but their entries refer to one material: replacing a slot
        // touches only a, whereas editing mat itself would show on both.
        ra.Materials[0] = new Material("other");
        Assert.Same(mat, rb.Materials[0]);
        // a copy of a live object starts with no particles of its own
        var fx = new SceneObject("fx").AddComponent<ParticleSystem>();
        fx.Emit(5);
        var fxCopy = SceneObject.Instantiate(fx);
        Assert.Equal(5, fx.ParticleCount);
        Assert.Equal(0, fxCopy.ParticleCount);
    }

    /// <summary>
    /// Camera.Main goes by the tag, so a second camera is created as Untagged to stay out of that
    /// choice. The position is set before LookAt because the direction is worked out from it.
    /// </summary>
    static Camera MakeCamera(Vector3 pos, Vector3 lookAt, string tag = "MainCamera")
    {
        var o = new SceneObject("cam") { Tag = tag };
        o.Transform.Position = pos;
        o.Transform.LookAt(lookAt);
        return o.AddComponent<Camera>();
    }

    static MeshRenderer MakeBox(Vector3 pos)
    {
        var o = new SceneObject("box");
        o.Transform.Position = pos;
        return o.AddMeshRenderer(Primitives.Box(Vector3.One), new Material());
    }

    [Fact]
    public void Visibility_is_computed_headless_against_every_enabled_camera_and_its_layer_mask()
    {
        using var th = new TestHost();
        var front = MakeBox(new Vector3(0, 0, 10));
        var behind = MakeBox(new Vector3(0, 0, -10));
        var far = MakeBox(new Vector3(0, 0, 2000));
        // IsVisible is worked out by the frame, so Frame runs after each new camera or mask and
        // before the checks.
        th.Frame();
        Assert.False(front.IsVisible); // no camera yet
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 0, 1));
        th.Frame();
        Assert.True(front.IsVisible);
        Assert.False(behind.IsVisible);
        Assert.False(far.IsVisible);
        Assert.Same(cam, Camera.Main);

        var rear = MakeCamera(Vector3.Zero, new Vector3(0, 0, -1), "Untagged");
        th.Frame();
        Assert.True(behind.IsVisible);
        Assert.Same(cam, Camera.Main);

        behind.Object.Layer = 5;
        // The mask has a bit for each layer; clearing bit 5 hides the box from the rear camera,
        // and the main one faces the other way, so neither sees it.
        rear.CullingMask = ~(1 << 5);
        th.Frame();
        Assert.False(behind.IsVisible);

        // Neither of the next two changes waits for a frame. Main turns null although the rear
        // camera is still active, because that one is untagged.
        front.Enabled = false;
        Assert.False(front.IsVisible);
        cam.Object.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Moving_a_renderer_updates_its_world_bounds()
    {
        using var th = new TestHost();
        var r = MakeBox(Vector3.Zero);
        Assert.Equal(Vector3.Zero, r.WorldBounds.Center);
        r.Transform.Position = new Vector3(3, 0, 0);
        // No frame runs between the writes and the reads, so bounds must follow the transform at
        // once. Extents are half sizes: a unit box at scale 2 has 1.
        Assert.Equal(new Vector3(3, 0, 0), r.WorldBounds.Center);
        r.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(1, 1, 1), r.WorldBounds.Extents);
    }

    [Fact]
    public void Camera_projects_points_and_casts_rays_through_pixels()
    {
        using var th = new TestHost();
        th.Input.SetScreenSize(800, 600);
        var cam = MakeCamera(new Vector3(0, 1, 0), new Vector3(0, 1, 5));
        th.Frame();
        // The result holds pixels in X and Y and the distance ahead of the camera in Z, so a point
        // 5 units along the view axis lands at (400, 300, 5).
        var p = cam.WorldToScreenPoint(new Vector3(0, 1, 5));
        Assert.Equal(400f, p.X, 2);
        Assert.Equal(300f, p.Y, 2);
        Assert.Equal(5f, p.Z, 3);
        // right of the camera lands right on the screen, above lands higher (smaller y)
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 1, 5)).X > 400f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, 5)).Y < 300f);
        var world = new Vector3(1.3f, 0.2f, 7f);
        var s = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        var toPoint = Vector3.Normalize(world - ray.Origin);
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
    }

    [Fact]
    public void Particles_emit_with_explicit_values_cap_at_max_and_die_after_their_lifetime()
    {
        using var th = new TestHost();
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.Stop(true, true); // it started playing when it was added to the live object
        ps.MaxParticles = 10;
        var e = new EmitParams { Position = new Vector3(1, 2, 3), Velocity = new Vector3(0, 1, 0), StartLifetime = 0.5f, StartSize = 2f, StartColor = Color.Red };
        ps.Emit(e, 3);
        Assert.Equal(3, ps.ParticleCount);
        var q = ps.Particles[0];
        Assert.Equal(new Vector3(1, 2, 3), q.Position);
        Assert.Equal(2f, q.StartSize);
        Assert.Equal(Color.Red, q.StartColor);
        ps.Emit(50);
        Assert.Equal(10, ps.ParticleCount);
        ps.Clear();
        ps.Emit(e, 1);
        // Rising 1 unit a second from y = 2, the particle is near 2.25 after 15 frames. The next
        // 20 bring its age to about 0.58 s, past its 0.5 s life.
        th.Frames(15); // 0.25 s
        Assert.Equal(1, ps.ParticleCount);
        Assert.True(ps.Particles[0].Position.Y > 2.2f);
        th.Frames(20);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsRunning);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_stop_leaves_live_particles_to_fade()
    {
        using var th = new TestHost();
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.Stop(true, true);
        ps.RateOverTime = 0;
        ps.Looping = false;
        ps.Duration = 1f;
        ps.StartLifetime = 2f;
        // Both bursts fall inside the one second run: after 6 frames (0.1 s) the first has fired,
        // after 36 (0.6 s) the second too. A life of 2 s keeps the first four alive, so the count
        // is 4 + 6 = 10.
        ps.Bursts = new[] { new ParticleBurst(0f, 4), new ParticleBurst(0.5f, 6) };
        ps.Play();
        th.Frames(6);
        Assert.Equal(4, ps.ParticleCount);
        th.Frames(30);
        Assert.Equal(10, ps.ParticleCount);
        // Stop without arguments ends emission only; IsRunning stays true until the last particle
        // is gone, about 2.5 s into the run. The 130 frames reach 2.8 s.
        ps.Stop();
        Assert.True(ps.IsRunning);
        th.Frames(130);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsRunning);
    }

    [Fact]
    public void Steady_particles_and_trails_allocate_nothing_per_frame()
    {
        using var th = new TestHost();
        MakeCamera(new Vector3(0, 2, -10), Vector3.Zero);
        var o = new SceneObject("fx");
        var ps = o.AddComponent<ParticleSystem>();
        ps.RateOverTime = 200; ps.StartLifetime = 1f; ps.MaxParticles = 500;
        var trail = new SceneObject("trail").AddComponent<TrailRenderer>();
        trail.Time = 1f;
        for (int i = 0; i < 10; i++) MakeBox(new Vector3(i, 0, 0));
        // Warm up for 200 frames, over three lifetimes, so buffers can reach their steady size
        // before measuring. The trail ends at 39.8, and x carries on from 40 without a jump.
        for (int i = 0; i < 200; i++) { trail.Transform.Position = new Vector3(i * 0.2f, 0, 0); th.Frame(); }
        float x = 40f;
        // x lives outside the lambda and keeps growing if the window is repeated. The allowance
        // covers all 120 frames together, so even one small object per frame would exceed it.
        var windows = Allocations.Measure(() => { for (int i = 0; i < 120; i++) { trail.Transform.Position = new Vector3(x, 0, 0); x += 0.2f; th.Frame(); } }, allowed: 1023);
        Assert.True(ps.ParticleCount > 100);
        Assert.True(trail.PositionCount > 30);
        Assert.True(windows.Last < 1024, windows + " (120 frames each)");
    }

    [Fact]
    public void Trail_points_fade_after_their_time_and_stop_when_not_emitting()
    {
        using var th = new TestHost();
        var trail = new SceneObject("trail").AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        for (int i = 0; i < 20; i++) { trail.Transform.Position = new Vector3(i * 0.5f, 0, 0); th.Frame(); }
        int n = trail.PositionCount;
        Assert.Equal(20, n); // one point per frame: each step is past the minimum distance
        Assert.Equal(new Vector3(9.5f, 0, 0), trail.GetPosition(n - 1));
        Assert.True(trail.AgeFraction(0) > trail.AgeFraction(n - 1));
        trail.Emitting = false;
        // The jump would add a point if emission were on; 40 frames (0.67 s) then outlast the 0.5
        // s of the remaining points.
        trail.Transform.Position = new Vector3(100, 0, 0);
        th.Frames(40);
        Assert.Equal(0, trail.PositionCount);
        trail.Emitting = true;
        th.Frame();
        Assert.Equal(1, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Emission_override_through_a_property_block_wins_per_renderer()
    {
        using var th = new TestHost();
        // Both boxes share this material, so the override has to live on the renderer or b would
        // change too.
        var lamp = new Material("lamp") { EmissionColor = new Color(2, 2, 2) };
        var a = MakeBox(Vector3.Zero); a.Material = lamp;
        var b = MakeBox(Vector3.One); b.Material = lamp;
        var block = new MaterialPropertyBlock();
        block.SetColor(Shader.PropertyToID("_EmissionColor"), new Color(0.5f, 0, 0));
        a.SetPropertyBlock(block);
        Assert.Equal(new Color(0.5f, 0, 0), a.EffectiveEmission(0));
        Assert.Equal(new Color(2, 2, 2), b.EffectiveEmission(0));
        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        Assert.Equal(new Color(0.5f, 0, 0), read.GetColor("_EmissionColor"));
        a.SetPropertyBlock(new MaterialPropertyBlock());
        Assert.Equal(new Color(2, 2, 2), a.EffectiveEmission(0));
    }

    [Fact]
    public void Animator_parameters_are_per_copy_and_report_changes()
    {
        using var th = new TestHost();
        var t = SceneObject.CreateTemplate("lamp");
        var anim = t.AddComponent<Animator>();
        // Set before copying, the value is the start value of both copies; later writes stay with
        // one copy.
        anim.SetBool("LightIsOn", true);
        var a = SceneObject.Instantiate(t).GetComponent<Animator>()!;
        var b = SceneObject.Instantiate(t).GetComponent<Animator>()!;
        Assert.True(a.GetBool("LightIsOn"));
        var changed = new List<string>();
        a.ParameterChanged += changed.Add;
        a.SetBool("LightIsOn", false);
        // Repeating the same value raises no event, which is why changed holds two names after
        // three calls.
        a.SetBool("LightIsOn", false);
        a.SetFloat("Speed", 3.5f);
        Assert.False(a.GetBool("LightIsOn"));
        Assert.True(b.GetBool("LightIsOn"));
        Assert.Equal(3.5f, a.GetFloat(Animator.StringToHash("Speed")));
        Assert.Equal(new[] { "LightIsOn", "Speed" }, changed);
        Assert.False(a.HasParameter("IsBroken"));
    }

    [Fact]
    public void Terrain_samples_height_bilinearly_and_reports_layer_weights()
    {
        using var th = new TestHost();
        // 3 x 3 height samples and 2 x 2 weight cells lie over 10 x 10 units, so both are 5 units
        // apart; a height of 1 means 4 units.
        var data = new TerrainData(3, 2, new Vector3(10, 4, 10), new[] { new TerrainLayer { Name = "grass" }, new TerrainLayer { Name = "sand" } });
        data.SetHeight(1, 1, 0.5f);   // the centre sample
        data.SetWeights(1, 0, new[] { 1f, 3f });
        data.MarkDirty();
        var o = new SceneObject("ground");
        o.Transform.Position = new Vector3(-5, 1, -5);
        var terrain = o.AddComponent<Terrain>();
        terrain.Data = data;
        Assert.Equal(3f, terrain.SampleHeight(new Vector3(0, 0, 0)), 4);       // centre: 1 + 0.5 * 4
        Assert.Equal(2f, terrain.SampleHeight(new Vector3(-2.5f, 0, 0)), 4);   // half-way to the edge
        Assert.Equal(1f, terrain.SampleHeight(new Vector3(-50, 0, 0)), 4);     // clamped outside
        Span<float> w = stackalloc float[2];
        // World (2, -4) is local (7, 1), which falls in weight cell (1, 0). The stored 1 and 3
        // come back divided by their sum.
        terrain.GetLayerWeights(new Vector3(2, 0, -4), w);
        Assert.Equal(0.25f, w[0], 4);
        Assert.Equal(0.75f, w[1], 4);
        Assert.Equal(1, terrain.GetDominantLayer(new Vector3(2, 0, -4)));
        Assert.Equal(0, terrain.GetDominantLayer(new Vector3(-4, 0, 4)));
        var mesh = terrain.GetRenderMesh()!;
        Assert.Equal(9, mesh.VertexCount);
        Assert.Same(mesh, terrain.GetRenderMesh());
        data.MarkDirty();
        Assert.NotSame(mesh, terrain.GetRenderMesh());
        Assert.Equal(3f, terrain.WorldBounds.Max.Y, 3);
        Assert.Equal(1f, terrain.WorldBounds.Min.Y, 3);
    }
    [Fact]
    public void Scene_look_belongs_to_its_host_and_resets_when_the_scene_changes()
    {
        var scenes = new SceneList();
        scenes.Add("a", h => { RenderSettings.FogDensity = 0.05f; RenderSettings.Sun = null; });
        scenes.Add("b", h => { });
        using var th = new TestHost(scenes);
        using var other = new TestHost();
        // RenderSettings is static and writes to the current host, so th has to be current when
        // scene a's set-up runs.
        th.Host.MakeCurrent();
        th.Host.Scenes.LoadNow(0);
        Assert.Equal(0.05f, RenderWorld.For(th.Host).Settings.FogDensity);
        Assert.NotEqual(0.05f, RenderWorld.For(other.Host).Settings.FogDensity);
        th.Host.Scenes.LoadNow(1);
        // Scene b sets nothing; the default fog proves that loading wiped what scene a left.
        Assert.Equal(new RenderSettingsData().FogDensity, RenderWorld.For(th.Host).Settings.FogDensity);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_split_screen_rects_map_to_pixels()
    {
        using var th = new TestHost();
        th.Input.SetScreenSize(1280, 720);
        th.Frame();
        var top = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var bottom = MakeCamera(Vector3.Zero, Vector3.UnitZ, "Untagged");
        // A Rect is a fraction of the screen measured from the bottom, while PixelRect counts from
        // the top: y = (1 - 0.5 - 0.5) * 720 = 0 for the upper view, (1 - 0 - 0.5) * 720 = 360 for
        // the lower.
        top.Rect = new Rect(0f, 0.5f, 1f, 0.5f);
        bottom.Rect = new Rect(0f, 0f, 1f, 0.5f);
        // Lower depth draws first. The depths run against the order of creation, so a list in
        // creation order would fail.
        top.Depth = 1;
        bottom.Depth = 0;
        var cams = RenderWorld.For(th.Host).Cameras;
        Assert.Same(bottom, cams[0]);
        Assert.Same(top, cams[1]);
        Assert.Equal(new Rect(0, 0, 1280, 360), top.PixelRect);
        Assert.Equal(new Rect(0, 360, 1280, 360), bottom.PixelRect);
        Assert.Equal(1280f / 360f, top.Aspect, 4);
        // the centre of the lower view is the centre of the lower half of the screen
        var p = bottom.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640f, p.X, 2);
        Assert.Equal(540f, p.Y, 2);
    }
}
