/*
 * Builds a fixed yard scene and hands back a component holding the parts worth checking.
 * SceneCatalog finds Build by reflection and wraps it as a scene, while a caller that needs the
 * state uses Create directly. Create places the camera, lights, objects, terrain and particles,
 * then makes the RenderTestState, gives it the runner, the lamp and the mesh to dent, and lets
 * BuildPanel add the UI references and the click listener. From then on OnUpdate moves the runner
 * and dents the mesh by elapsed time.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// A small lit yard that shows every feature of the renderer at once: a sun with shadows, a tall box whose
/// shadow falls towards the camera, an emissive lamp globe, a warm point light and a spot light, glass,
/// smoke, sparks, a ribbon trail, a terrain patch and a UI panel with text, a fill bar and a button.
/// Tests render it and check pixels at the places <see cref="RenderTestScene"/> names.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "Render Test";

    public static readonly Vector3 CameraPosition = new(0f, 4f, -12f);
    public static readonly Vector3 CameraTarget = new(0f, 1f, 0f);
    public static readonly Vector3 SunEuler = new(45f, 120f, 0f);
    /// <summary>
    /// Y is half the height in TallBoxSize (1.5 of 3), so the box stands on ground at height 0.
    /// Change the two together; ShadowedGroundPoint also starts from this centre.
    /// </summary>
    public static readonly Vector3 TallBoxPosition = new(-2f, 1.5f, 2f);
    public static readonly Vector3 TallBoxSize = new(1.5f, 3f, 1.5f);
    public static readonly Vector3 LampPosition = new(3f, 1f, 1f);
    public const float LampRadius = 0.6f;
    /// <summary>Open ground in full sun, away from the other lights.</summary>
    public static readonly Vector3 LitGroundPoint = new(-3f, 0f, -7f);

    /// <summary>A ground point inside the tall box's shadow: where the sun ray through the box's centre meets the ground.</summary>
    public static Vector3 ShadowedGroundPoint
    {
        get
        {
            var d = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(SunEuler));
            var c = TallBoxPosition;
            // Follows the ray from the box's centre until its height is 0: each unit along d drops
            // it by -d.Y. At a pitch of 45 degrees d.Y is about -0.707, so 1.5 / 0.707 gives 2.12
            // units of travel, which is also 1.5 m sideways. The sun has to point downwards, since
            // a level one would divide by zero.
            return c + d * (c.Y / -d.Y);
        }
    }

    /// <summary>
    /// The catalog throws on a scene method that is not static void with one GameHost parameter, so
    /// this wraps Create, which returns the state. With no build index and neither Player nor Shell
    /// set, the scene is placed by name, stays out of the player's list and gets the pause menu
    /// after it is built.
    /// </summary>
    [Scene(Name)]
    static void Build(GameHost host) => Create(host);

    /// <summary>Builds the scene into the running host and returns its state component.</summary>
    public static RenderTestState Create(GameHost host)
    {
        RenderSettings.FogDensity = 0.004f;

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = CameraPosition;
        // LookAt turns the camera from where it stands, so the position has to be set first.
        camObj.Transform.LookAt(CameraTarget);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 400f;

        var sunObj = new SceneObject("Sun");
        sunObj.Transform.Rotation = Mathx.Euler(SunEuler);
        var sun = sunObj.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 1.05f;

        // ground: a checker so depth and shadows read clearly
        var groundTex = Texture2D.Checker(256, 8, new Color(0.62f, 0.62f, 0.58f), new Color(0.52f, 0.53f, 0.50f), "yard");
        var ground = new SceneObject("Ground");
        ground.AddMeshRenderer(Primitives.Plane(40f, 40f, 8, 8), new Material("ground") { Texture = groundTex, TextureScale = new Vector2(5f, 5f), Smoothness = 0.1f });

        var paint = new Material("red paint", new Color(0.75f, 0.12f, 0.10f)) { Smoothness = 0.8f, Metallic = 0.2f };
        var concrete = new Material("concrete", new Color(0.7f, 0.7f, 0.68f)) { Smoothness = 0.15f };
        var blue = new Material("blue", new Color(0.18f, 0.32f, 0.7f)) { Smoothness = 0.5f };

        var tall = new SceneObject("Tall Box");
        tall.Transform.Position = TallBoxPosition;
        tall.AddMeshRenderer(Primitives.Box(TallBoxSize), concrete);

        Box("Crate", new Vector3(1.2f, 0.5f, -1.5f), new Vector3(1f, 1f, 1f), paint, 20f);
        Box("Low Block", new Vector3(-4.5f, 0.35f, -2.5f), new Vector3(2f, 0.7f, 1f), blue, -10f);
        var dented = Box("Dented Box", new Vector3(5.5f, 0.6f, -1f), new Vector3(1.2f, 1.2f, 1.2f), paint, 35f);
        var dentMesh = Primitives.SubdividedBox(new Vector3(1.2f, 1.2f, 1.2f), 6);
        // Replaces the plain mesh from Box with a subdivided one of the same size, so that there
        // are vertices within the dent's reach to move. The state receives this same mesh object,
        // so what OnUpdate changes is what this filter holds.
        dented.GetComponent<MeshFilter>()!.Mesh = dentMesh;

        // the lamp: a dark globe that glows, with a warm light inside
        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = LampPosition;
        var lampRenderer = lamp.AddMeshRenderer(Primitives.Sphere(LampRadius, 32, 16), new Material("lamp glass", new Color(0.25f, 0.08f, 0.02f)) { EmissionColor = new Color(3f, 1.6f, 0.5f), Smoothness = 0.9f });
        // The point light below is a child of the globe with no offset of its own, so a globe that
        // cast shadows would enclose its own light.
        lampRenderer.CastShadows = false;
        var lampLight = new SceneObject("Lamp Light", lamp.Transform).AddComponent<Light>();
        lampLight.Type = LightType.Point;
        lampLight.Color = new Color(1f, 0.65f, 0.3f);
        lampLight.Intensity = 1.6f;
        lampLight.Range = 7f;

        // a spot light shining down on the low block
        var spotObj = new SceneObject("Spot");
        spotObj.Transform.Position = new Vector3(-4.5f, 4.5f, -3f);
        spotObj.Transform.LookAt(new Vector3(-4.5f, 0f, -2.5f));
        var spot = spotObj.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Color = new Color(0.6f, 0.8f, 1f);
        spot.Intensity = 2.5f;
        spot.Range = 9f;
        spot.SpotAngle = 45f;

        // glass
        var glass = new SceneObject("Glass");
        glass.Transform.Position = new Vector3(6.5f, 0.9f, -5f);
        glass.Transform.Rotation = Mathx.Euler(0f, -25f, 0f);
        glass.AddMeshRenderer(Primitives.Box(new Vector3(1.6f, 1.8f, 0.1f)), new Material("glass", new Color(0.6f, 0.8f, 0.9f, 0.3f)) { Transparent = true, Smoothness = 0.95f });

        // a patch of terrain with two blended layers behind the yard
        var layers = new[]
        {
            new TerrainLayer { Name = "grass", Color = new Color(0.30f, 0.50f, 0.20f), Texture = Texture2D.Checker(64, 4, new Color(0.95f, 1f, 0.95f), new Color(0.85f, 0.9f, 0.85f)), TileSize = 4f },
            new TerrainLayer { Name = "sand", Color = new Color(0.80f, 0.70f, 0.45f), TileSize = 6f },
        };
        var data = new TerrainData(33, 32, new Vector3(40f, 4f, 20f), layers);
        // There are 33 height samples a side around 32 cells, so z / 32f reaches exactly 1 on the
        // last row. The sine term stays between 0 and 1, so heights are 0 along z = 0 and at most
        // 0.8 along z = 32.
        for (int z = 0; z < 33; z++)
            for (int x = 0; x < 33; x++)
                data.SetHeight(x, z, z / 32f * (0.5f + 0.5f * MathF.Sin(x * 0.4f)) * 0.8f);
        // Weights are set per cell, hence 32 and not 33. The pair is 0.5 + s and 0.5 - s with s
        // between -0.5 and 0.5, so it adds up to 1 and neither value is negative; at x = z = 0
        // both are 0.5. Another layer would need its own share here.
        for (int z = 0; z < 32; z++)
            for (int x = 0; x < 32; x++)
                data.SetWeights(x, z, new[] { 0.5f + 0.5f * MathF.Sin(x * 0.3f + z * 0.2f), 0.5f - 0.5f * MathF.Sin(x * 0.3f + z * 0.2f) });
        data.MarkDirty();
        var terrainObj = new SceneObject("Hill");
        terrainObj.Transform.Position = new Vector3(-20f, -0.05f, 20f);
        terrainObj.AddComponent<Terrain>().Data = data;

        // smoke rising from the low block, sparks over the crate
        var smokeObj = new SceneObject("Smoke");
        smokeObj.Transform.Position = new Vector3(-6.5f, 0.2f, -1f);
        smokeObj.Transform.Rotation = Mathx.Euler(-90f, 0f, 0f);
        var smoke = smokeObj.AddComponent<ParticleSystem>();
        smoke.StartColor = new Color(0.85f, 0.85f, 0.88f, 0.55f);
        smoke.StartLifetime = 3f; smoke.StartSpeed = 1.2f; smoke.StartSize = 0.8f;
        smoke.SizeOverLifetimeEnd = 3f; smoke.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        // At 25 particles a second living about 3 s, some 75 are alive at once, well under the cap
        // of 200.
        smoke.RateOverTime = 25f; smoke.ShapeAngle = 15f; smoke.MaxParticles = 200; smoke.Randomness = 0.3f;

        var sparksObj = new SceneObject("Sparks");
        sparksObj.Transform.Position = new Vector3(1.2f, 1.1f, -1.5f);
        sparksObj.Transform.Rotation = Mathx.Euler(-90f, 0f, 0f);
        var sparks = sparksObj.AddComponent<ParticleSystem>();
        sparks.Additive = true;
        sparks.StartColor = new Color(1f, 0.7f, 0.25f);
        sparks.StartLifetime = 0.8f; sparks.StartSpeed = 3.5f; sparks.StartSize = 0.09f;
        sparks.GravityModifier = 1f; sparks.ShapeAngle = 35f; sparks.RateOverTime = 0f; sparks.MaxParticles = 200;
        // With the rate at 0, the bursts alone emit. Particles live 0.8 s, so the burst at 0.5 s
        // joins the first and about 80 are alive together, below the cap of 200.
        sparks.Bursts = new[] { new ParticleBurst(0f, 40), new ParticleBurst(0.5f, 40) };
        sparks.Duration = 1f;

        // a marker that circles and leaves a ribbon
        var runner = new SceneObject("Runner");
        runner.AddMeshRenderer(Primitives.Sphere(0.15f), new Material("runner", Color.White) { EmissionColor = new Color(0.2f, 0.6f, 1.5f) });
        var trail = runner.AddComponent<TrailRenderer>();
        trail.Time = 1.5f; trail.StartWidth = 0.25f; trail.EndWidth = 0.02f;
        trail.StartColor = new Color(0.3f, 0.8f, 1f, 0.9f); trail.EndColor = new Color(0.3f, 0.8f, 1f, 0f);

        var state = new SceneObject("Render Test State").AddComponent<RenderTestState>();
        state.Runner = runner.Transform;
        state.Lamp = lampRenderer;
        state.DentedMesh = dentMesh;
        // Comes after the state is made, because it stores references in it and subscribes its
        // Clicked method.
        BuildPanel(state);
        return state;
    }

    /// <summary>
    /// The position is the box's centre, so callers pass half the height as Y to stand it on the
    /// ground, such as 0.35 for the Low Block's 0.7.
    /// </summary>
    static SceneObject Box(string name, Vector3 pos, Vector3 size, Material m, float yaw)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.Transform.Rotation = Mathx.Euler(0f, yaw, 0f);
        o.AddMeshRenderer(Primitives.Box(size), m);
        return o;
    }

    static void BuildPanel(RenderTestState state)
    {
        var canvas = UiFactory.CreateCanvas("Render Test UI");
        var panel = UiFactory.CreateImage("Panel", canvas.Transform, new Color(0.05f, 0.07f, 0.1f, 0.78f));
        panel.CornerRadius = 12f;
        // Offsets run right and down from the top left corner. Contents start 20 in and are at
        // most 340 wide, which leaves 20 on either side of the 380 panel.
        panel.RectTransform.Place(Vector2.Zero, new Vector2(20f, 20f), new Vector2(380f, 200f));
        var title = UiFactory.CreateText("Title", panel.Transform, "Render Test", 30f, TextAnchor.MiddleLeft, Color.White, FontStyle.Bold);
        title.RectTransform.Place(Vector2.Zero, new Vector2(20f, 12f), new Vector2(340f, 44f));
        var barBack = UiFactory.CreateImage("Bar", panel.Transform, new Color(0.25f, 0.27f, 0.3f));
        barBack.RectTransform.Place(Vector2.Zero, new Vector2(20f, 70f), new Vector2(340f, 28f));
        var fill = UiFactory.CreateImage("Fill", barBack.Transform, new Color(0.2f, 0.85f, 0.35f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = RenderTestState.FillAmount;
        var button = UiFactory.CreateButton("Button", panel.Transform, "Click me", new Color(0.15f, 0.4f, 0.85f), 24f);
        button.Object.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(20f, 120f), new Vector2(220f, 56f));
        state.Title = title;
        state.Fill = fill;
        state.Button = button;
        // Stays null when the button has no child called Text; Clicked then still counts but
        // changes no label.
        state.ButtonLabel = button.Object.Transform.Find("Text")?.Object.GetComponent<Text>();
        button.OnClick.AddListener(state.Clicked);
    }
}

/// <summary>Moves the trail marker, dents the dented box once, counts button clicks.</summary>
public sealed class RenderTestState : Component
{
    public const float FillAmount = 0.65f;

    public Transform? Runner;
    public MeshRenderer? Lamp;
    public Mesh? DentedMesh;
    public Text? Title;
    public Image? Fill;
    public Button? Button;
    public Text? ButtonLabel;
    public int Clicks;
    public bool Dented;
    /// <summary>
    /// Seconds summed from frame times; sets both the runner's place and the moment of the dent.
    /// </summary>
    float _t;

    public void Clicked()
    {
        Clicks++;
        if (ButtonLabel != null) ButtonLabel.Value = Clicks == 1 ? "Clicked" : "Clicked " + Clicks;
    }

    protected override void OnUpdate()
    {
        _t += Time.DeltaTime;
        // An ellipse around x 2.5, z -5 with radii 2 and 1.2; a lap takes 2π / 1.6, about 3.9 s.
        // The height swings twice a lap between 0.2 and 0.5, which keeps the sphere of radius 0.15
        // off the ground.
        if (Runner != null)
            Runner.Position = new Vector3(2.5f + MathF.Cos(_t * 1.6f) * 2f, 0.35f + 0.15f * MathF.Sin(_t * 3.2f), -5f + MathF.Sin(_t * 1.6f) * 1.2f);
        // one dent after half a second: the renderer must show the new shape
        if (!Dented && _t > 0.5f && DentedMesh != null)
        {
            // Without this flag the pushes below would add up frame after frame.
            Dented = true;
            var v = DentedMesh.Vertices;
            // Given in the mesh's own space: x = -0.6 is the side face of a box 1.2 wide.
            var hit = new Vector3(-0.6f, 0.2f, -0.3f);
            for (int i = 0; i < v.Length; i++)
            {
                float d = Vector3.Distance(v[i], hit);
                // The push towards the centre fades with distance: 0.7 * 0.45 = 0.315 at the hit
                // point, 0.09 at 0.5 away and 0 at 0.7, so the rim has no step. It depends on
                // position alone, so vertices sharing a corner move together and no seam opens.
                if (d < 0.7f) v[i] += Vector3.Normalize(-hit) * (0.7f - d) * 0.45f;
            }
            // The moved positions go back first, because normals and bounds are worked out from
            // them.
            DentedMesh.Vertices = v;
            DentedMesh.RecalculateNormals();
            DentedMesh.RecalculateBounds();
        }
    }
}
