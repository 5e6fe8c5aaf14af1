/*
 * Builds a walkable demo plaza entirely in code and hands back an OnFootWorld holding the pieces
 * that callers look into. Create is the one path through it: it registers the world object, sets
 * light and ground, places the walker, and then lets one builder after another add its part and
 * store it in that same world. Later builders read what earlier ones stored, so their order
 * matters: the walker and the walking overlay come before the car, the bus and the showroom. Small
 * helpers make the boxes, meshes, overlays and buttons, and behaviour comes from components the
 * builders attach and wire to button clicks.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>What a built "On Foot" scene holds, for the code and tests that look into it.</summary>
public sealed class OnFootWorld
{
    /// <summary>
    /// These fields are null until the builders called by OnFootScene.Create have run, in spite of
    /// their non-nullable types. A builder that reads one must therefore run after the builder that
    /// assigns it.
    /// </summary>
    public SimpleCharacterController Walker = null!;
    public SceneObject PlayerCamera = null!;
    public EnterVehicle EnterVehicle = null!;
    public CarController Car = null!;
    public otobüsebin BusStop = null!;
    public SceneObject Bus = null!;
    public BusRoute BusRoute = null!;
    public BusRide BusRide = null!;
    public SceneObject BusCamera = null!;
    public CarSlect Showroom = null!;
    public Rotate Turntable = null!;
    public ButtonClickHandler CarList = null!;
    public MoveRB Lift = null!;
    public SceneObject Deck = null!;
    public SceneObject Companion = null!;
    public Button EnterButton = null!, ExitButton = null!, BoardButton = null!;
    public Button NextButton = null!, BackButton = null!, ListButton = null!;
    public SceneObject PlayerUI = null!, WalkerUI = null!, CarUI = null!, BusUI = null!;
}

/// <summary>
/// A small plaza where the player walks about: a sports car to get into through its entry zone, a bus that takes the
/// player round from its stop to the next one, a showroom turntable with three cars to page through, a list of the
/// cars about, and a lift up to a viewing deck.
/// </summary>
public static class OnFootScene
{
    public const string SceneName = "On Foot";
    /// <summary>
    /// Ground, paving and walls are sized from this value. The bus loop, the planters and the other
    /// props use fixed coordinates, so a smaller plaza needs those checked too: the loop reaches x
    /// 36 and z 34 either way, against walls at 45.
    /// </summary>
    public const float PlazaSize = 90f;

    /// <summary>Where the lift stands; its platform's top travels from 0.2 m above the plaza to 0.25 m above the deck.</summary>
    public static readonly Vector3 LiftPosition = new(-9f, 0f, -8f);
    /// <summary>
    /// The deck block, its railings and the top of the lift's travel follow this height. The lift's
    /// corner posts do not: they are fixed at 4.4 m.
    /// </summary>
    public const float DeckHeight = 3.2f;

    static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.62f);
    static readonly Color ButtonColor = new(0.12f, 0.14f, 0.18f, 0.85f);
    static readonly Color Accent = new(1f, 0.62f, 0.12f, 1f);
    static readonly Color Dim = new(0.8f, 0.84f, 0.9f, 1f);

    /// <summary>
    /// The scene attribute is on this wrapper because Create returns a value that a scene start has
    /// no use for. The world dropped here can still be had through LastBuilt.
    /// </summary>
    [Scene(SceneName, Player = true, Order = 3)]
    static void Build(GameHost host) => Create(host);


    /// <summary>The scene most recently built on the current host.</summary>
    public static OnFootWorld? LastBuilt => LastBuilt<OnFootWorld>.Of(GameHost.Current);

    public static OnFootWorld Create(GameHost host)
    {
        // The batch is disposed when Create ends, by return or by exception, so everything built
        // below happens inside it.
        using var _ = host.Batch();
        // The world is registered while still empty and then filled in place. Code that reads
        // LastBuilt during the build can therefore meet null fields.
        var w = LastBuilt<OnFootWorld>.Keep(host, new OnFootWorld());
        SetLook(host);
        SceneObject.Instantiate(Surfaces.GroundDetectionTemplate());
        BuildPlaza();

        // The player's camera; the walker mounts it at its eyes on its first frame.
        var camObj = new SceneObject("PlayerCamera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        // A short near distance keeps things close to the walker's eyes from being cut away, and
        // 600 m is far beyond the plaza's diagonal of about 127 m.
        cam.NearClipPlane = 0.08f;
        cam.FarClipPlane = 600f;
        cam.FieldOfView = 65f;
        w.PlayerCamera = camObj;

        w.Walker = OnFootTemplates.Place(Vector3.Zero, Quaternion.Identity);
        // Here cars are entered through their scene scripts, not by looking at them.
        var input = w.Walker.Input!;
        // With no key and no gamepad button bound, the walker's own enter and exit action cannot
        // fire next to the GET IN button, which goes through EnterVehicle. The touch button and
        // the hint below are switched off for the same reason, and both are allowed to be missing.
        input.EnterExitKeyboardKey = Key.None;
        input.EnterExitGamepadKey = GamepadButton.Count;
        input.EntrerInCarBtn?.Object.SetActive(false);
        var hint = input.Object.GetComponent<EnterCarHint>();
        if (hint != null) hint.Enabled = false;
        w.Companion = BuildCompanion(w.Walker.Transform);

        var canvas = UiFactory.CreateCanvas("OnFootCanvas", sortOrder: 30);
        // This has to be the first of the builders that share the canvas. It creates PlayerUI,
        // which the GET IN and BOARD THE BUS buttons are parented to, and the BACK and NEXT
        // buttons that BuildShowroom adds listeners to; in another order those would still be
        // null.
        BuildPlayerUI(w, canvas.Transform);
        BuildEnterVehicleCar(w, canvas.Transform);
        BuildBus(w, canvas.Transform);
        BuildShowroom(w);
        BuildLift(w);
        PauseMenuLayout.Create();
        return w;
    }

    // ---- look and ground ----

    static void SetLook(GameHost host)
    {
        var sunObj = new SceneObject("Sun");
        sunObj.Transform.Rotation = Mathx.Euler(42f, -30f, 0f);
        var sun = sunObj.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1.0f, 0.94f, 0.84f);
        sun.Intensity = 1.15f;
        sun.Shadows = true;
        // The settings belong to the host's render world and are changed in place, so a value not
        // assigned here keeps whatever it had before. The sun is handed over as well as created,
        // which ties the sky settings to the same light that casts the shadows.
        var rs = RenderWorld.For(host).Settings;
        rs.Sun = sun;
        rs.SkyTopColor = new Color(0.26f, 0.46f, 0.8f);
        rs.SkyHorizonColor = new Color(0.82f, 0.86f, 0.9f);
        rs.GroundColor = new Color(0.34f, 0.36f, 0.3f);
        rs.AmbientSkyColor = new Color(0.46f, 0.52f, 0.62f);
        rs.AmbientGroundColor = new Color(0.28f, 0.26f, 0.22f);
        rs.AmbientIntensity = 1f;
        rs.Fog = true;
        rs.FogColor = new Color(0.78f, 0.83f, 0.88f);
        rs.FogDensity = 0.004f;
        rs.ShadowDistance = 40f;
    }

    static void BuildPlaza()
    {
        // The texture repeats 90 / 3 = 30 times each way, so one copy covers 3 m when the plane's
        // texture coordinates run from 0 to 1. The texture holds two tiles per side, which makes a
        // paving tile 1.5 m wide. Dividing PlazaSize keeps that size if the plaza grows.
        var paving = new Material("Paving", Color.White) { Texture = TileTexture(), TextureScale = new Vector2(PlazaSize / 3f, PlazaSize / 3f), Smoothness = 0.15f };
        var ground = new SceneObject("Plaza");
        // The box is 1 m thick and centred at -0.5, which puts its top at y 0, the height the rest
        // of the scene is built on. The drawn surface is a child raised by 0.5, so it lies exactly
        // on the collider's top.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(PlazaSize, 1f, PlazaSize);
        ground.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Asphalt;
        var surface = new SceneObject("Plaza Surface", ground.Transform);
        surface.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        surface.AddMeshRenderer(Primitives.Plane(PlazaSize, PlazaSize, 8, 8), paving);

        // A low wall round the plaza keeps walkers and cars on it.
        var stone = new Material("Wall Stone", new Color(0.62f, 0.58f, 0.52f)) { Smoothness = 0.1f };
        // Walls are centred on the plaza's edge at 45 m and are 0.6 m thick, so their inner faces
        // stand at 44.7 m. Being 1 m high and centred at 0.5, they rest on the ground.
        float h = PlazaSize * 0.5f;
        Block("Wall North", new Vector3(0f, 0.5f, h), new Vector3(PlazaSize, 1f, 0.6f), stone);
        Block("Wall South", new Vector3(0f, 0.5f, -h), new Vector3(PlazaSize, 1f, 0.6f), stone);
        Block("Wall East", new Vector3(h, 0.5f, 0f), new Vector3(0.6f, 1f, PlazaSize), stone);
        Block("Wall West", new Vector3(-h, 0.5f, 0f), new Vector3(0.6f, 1f, PlazaSize), stone);

        // Planters with little trees for scale.
        var planter = new Material("Planter", new Color(0.42f, 0.4f, 0.38f)) { Smoothness = 0.1f };
        var leaves = new Material("Leaves", new Color(0.26f, 0.48f, 0.2f)) { Smoothness = 0.05f };
        var bark = new Material("Bark", new Color(0.36f, 0.25f, 0.16f));
        // The planter box is solid, while trunk and crown are drawn without colliders. The trunk
        // runs from y 0.5 to 2.3, starting inside the 0.6 m box and ending inside the crown, whose
        // underside is at 1.7, so no gap shows at either end.
        foreach (var p in new[] { new Vector3(-16f, 0f, 18f), new Vector3(16f, 0f, 18f), new Vector3(-18f, 0f, -2f), new Vector3(20f, 0f, -6f), new Vector3(4f, 0f, -18f) })
        {
            Block("Planter", p + new Vector3(0f, 0.3f, 0f), new Vector3(1.8f, 0.6f, 1.8f), planter);
            Visual("Trunk", p + new Vector3(0f, 1.4f, 0f), Primitives.Cylinder(0.12f, 1.8f, 8), bark);
            Visual("Crown", p + new Vector3(0f, 2.8f, 0f), Primitives.Sphere(1.1f, 14, 8), leaves);
        }
    }

    static Texture2D TileTexture()
    {
        var t = new Texture2D(64, 64, "Paving tiles");
        // The fixed seed gives the same speckle on every build, so two runs of the scene look
        // alike.
        var rng = new RandomSource(7);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // The first pixel column and row of each 32-pixel tile become the joint. Pixels 0
                // and 32 are joint, which also keeps the pattern continuous where one copy of the
                // texture meets the next.
                bool grout = x % 32 < 1 || y % 32 < 1;
                // Joint pixels are a flat 0.34 and draw no random number. Others start at 0.56
                // with a little noise, and tiles whose column and row add up to an even number are
                // 0.04 lighter: pixel (40, 40) is in tile (1, 1), sum 2, so lighter; pixel (40,
                // 10) is in tile (1, 0), sum 1, so not.
                float g = grout ? 0.34f : 0.56f + 0.05f * rng.Value + ((x / 32 + y / 32) % 2 == 0 ? 0.04f : 0f);
                t.SetPixel(x, y, new Color(g, g * 0.97f, g * 0.92f));
            }
        // Apply comes after the last SetPixel, so that the finished pixels are what the texture
        // shows.
        t.Apply();
        return t;
    }

    /// <summary>
    /// Makes a box that can be both seen and bumped into, with one size for collider and mesh so
    /// they cannot drift apart. The centre is read in the parent's space when there is a parent and
    /// in world space otherwise.
    /// </summary>
    static SceneObject Block(string name, Vector3 center, Vector3 size, Material material, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        if (parent != null) o.Transform.LocalPosition = center; else o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddMeshRenderer(Primitives.Box(size), material);
        return o;
    }

    /// <summary>
    /// Makes something that is drawn but has no collider, so walkers and cars pass through it; use
    /// Block for what must stop them. Position and rotation follow the same parent rule as in
    /// Block, and a missing rotation means none.
    /// </summary>
    static SceneObject Visual(string name, Vector3 at, Mesh mesh, Material material, Transform? parent = null, Quaternion? rotation = null)
    {
        var o = new SceneObject(name, parent);
        if (parent != null) o.Transform.SetLocalPositionAndRotation(at, rotation ?? Quaternion.Identity);
        else o.Transform.SetPositionAndRotation(at, rotation ?? Quaternion.Identity);
        o.AddMeshRenderer(mesh, material);
        return o;
    }

    // A small dog that walks with the player; it stays behind where the player gets out of the car.
    static SceneObject BuildCompanion(Transform walker)
    {
        var fur = new Material("Fur", new Color(0.62f, 0.42f, 0.22f)) { Smoothness = 0.1f };
        var dark = new Material("Nose", new Color(0.08f, 0.06f, 0.05f));
        var dog = new SceneObject("Buddy", walker) { Tag = "clan" };
        // The offset is in the walker's space, to the right and ahead, so the dog turns with the
        // walker. Its parts come from Visual and have no colliders, so it cannot block the one it
        // is attached to. The legs are 0.26 high and centred at 0.13, which puts the paws at the
        // walker's foot level.
        dog.Transform.SetLocalPositionAndRotation(new Vector3(0.85f, 0f, 0.9f), Quaternion.Identity);
        Visual("Body", new Vector3(0f, 0.36f, 0f), Primitives.Box(new Vector3(0.26f, 0.24f, 0.6f)), fur, dog.Transform);
        Visual("Head", new Vector3(0f, 0.52f, 0.36f), Primitives.Box(new Vector3(0.22f, 0.22f, 0.24f)), fur, dog.Transform);
        Visual("Nose", new Vector3(0f, 0.5f, 0.5f), Primitives.Box(new Vector3(0.08f, 0.07f, 0.06f)), dark, dog.Transform);
        Visual("Tail", new Vector3(0f, 0.5f, -0.36f), Primitives.Box(new Vector3(0.05f, 0.05f, 0.22f)), fur, dog.Transform, Mathx.Euler(-35f, 0f, 0f));
        foreach (var (x, z) in new[] { (-0.09f, 0.22f), (0.09f, 0.22f), (-0.09f, -0.22f), (0.09f, -0.22f) })
            Visual("Leg", new Vector3(x, 0.13f, z), Primitives.Box(new Vector3(0.07f, 0.26f, 0.07f)), fur, dog.Transform);
        return dog;
    }

    // ---- overlays ----

    static SceneObject Overlay(string name, Transform canvas)
    {
        // The rectangle fills its canvas and draws nothing itself. Its object is what callers
        // keep, since switching that one object shows or hides everything parented to it.
        var rt = UiFactory.CreateRect(name, canvas);
        rt.Stretch();
        return rt.Object;
    }

    /// <summary>
    /// Anchors count from the top left with y growing downwards, so (0.5, 1) is the bottom centre
    /// and a negative y offset moves up from there. The anchor is passed again as the button's own
    /// reference point: with anchor (1, 0.5) and x -18, the button's right edge ends 18 units
    /// inside the screen's right edge.
    /// </summary>
    static Button MakeButton(string name, Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var b = UiFactory.CreateButton(name, parent, label, color ?? ButtonColor, 20f);
        b.Object.GetComponent<RectTransform>()!.Place(anchor, position, size, anchor);
        return b;
    }

    static void BuildPlayerUI(OnFootWorld w, Transform canvas)
    {
        var ui = w.PlayerUI = Overlay("PlayerUI", canvas);

        var help = UiFactory.CreateImage("Help", ui.Transform, Panel);
        help.CornerRadius = 12f;
        help.RaycastTarget = false;
        help.RectTransform.Place(Vector2.Zero, new Vector2(18f, 18f), new Vector2(430f, 176f), Vector2.Zero);
        var title = UiFactory.CreateText("Title", help.Transform, "ON FOOT", 24f, TextAnchor.UpperLeft, Accent, FontStyle.Bold);
        title.RectTransform.Stretch(16f, 10f, 16f, 0f);
        var lines = UiFactory.CreateText("Lines", help.Transform,
            "W A S D walk; click to look round, Esc frees the mouse\n" +
            "Walk up to the red car and press GET IN\n" +
            "BOARD THE BUS at its stop: it drives you round\n" +
            "BACK / NEXT page through the showroom cars\n" +
            "The lift behind you goes up to the deck",
            16f, TextAnchor.UpperLeft, Dim);
        lines.RectTransform.Stretch(16f, 44f, 16f, 8f);

        // The list of cars about, top right.
        var listPanel = UiFactory.CreateImage("CarList", ui.Transform, Panel);
        listPanel.CornerRadius = 12f;
        // The panel takes no pointer hits, so it does not get in the way of clicks meant for what
        // lies behind it. The button inside is a target of its own and still works.
        listPanel.RaycastTarget = false;
        listPanel.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-18f, 18f), new Vector2(230f, 190f), new Vector2(1f, 0f));
        w.ListButton = MakeButton("ListCarsBtn", listPanel.Transform, "ACTIVE CARS", new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(200f, 44f));
        var carText = UiFactory.CreateText("CarText", listPanel.Transform, "(press to list)", 17f, TextAnchor.UpperCenter, Dim);
        // The button above takes 12 to 56 units from the panel's top, so the text starts at 66 to
        // stay clear of it.
        carText.RectTransform.Stretch(10f, 66f, 10f, 8f);
        var handler = listPanel.Object.AddComponent<ButtonClickHandler>();
        handler.carText = carText;
        w.CarList = handler;
        // The handler gets its text field before it is connected, so a click cannot reach it half
        // set up. Until the first click the placeholder text stays.
        w.ListButton.OnClick.AddListener(handler.OnButtonClick);

        // Showroom paging, bottom centre.
        w.BackButton = MakeButton("ShowroomBackBtn", ui.Transform, "← BACK", new Vector2(0.5f, 1f), new Vector2(-140f, -18f), new Vector2(130f, 50f));
        // Both paging buttons are left without listeners here, because the component that turns
        // the pages does not exist until BuildShowroom runs.
        w.NextButton = MakeButton("ShowroomNextBtn", ui.Transform, "NEXT →", new Vector2(0.5f, 1f), new Vector2(140f, -18f), new Vector2(130f, 50f));
        var label = UiFactory.CreateText("ShowroomLabel", ui.Transform, "SHOWROOM", 18f, TextAnchor.MiddleCenter, Color.White, FontStyle.Bold);
        label.ShadowColor = new Color(0f, 0f, 0f, 0.7f);
        // The label fills the gap between the buttons exactly: BACK spans -205 to -75 from the
        // centre, the label -75 to 75 and NEXT 75 to 205. Widening one means moving the others.
        label.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(150f, 30f), new Vector2(0.5f, 1f));

    }

    // ---- the car entered through its scene script ----

    static void BuildEnterVehicleCar(OnFootWorld w, Transform canvas)
    {
        var carObj = SceneObject.Instantiate(VehicleTemplates.SportsCar(), new Vector3(-7f, 0.15f, 9f), Quaternion.Identity);
        carObj.Name = "Red Sports Car";
        w.Car = carObj.GetComponent<CarController>()!;
        // Parked: physics leaves it where it is until the player gets in.
        carObj.GetComponent<RigidBody>()!.IsKinematic = true;

        // The zone is a child of the car, so it goes along when the car is driven and the player
        // can get in again wherever it was left.
        var zone = new SceneObject("EnterZone", carObj.Transform);
        zone.Transform.SetLocalPositionAndRotation(new Vector3(0f, 1.1f, 0f), Quaternion.Identity);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Centred 1.1 m up, the zone starts at the height of the car's origin. It reaches 2.6 m to
        // either side and 3.2 m to front and back of the car's centre, enough for someone standing
        // beside the bodywork.
        trigger.Size = new Vector3(5.2f, 2.2f, 6.4f);

        var camObj = new SceneObject("CarCamera", carObj.Transform);
        camObj.Transform.SetLocalPositionAndRotation(new Vector3(0f, 2.3f, -6.4f), Mathx.Euler(11f, 0f, 0f));
        var cam = camObj.AddComponent<Camera>();
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 600f;
        cam.FieldOfView = 60f;
        camObj.AddComponent<AudioListener>();

        // The car's overlay: help and the way out, the car's driver and, on a phone, the driving controls.
        var carUi = w.CarUI = new SceneObject("CarUI");
        // The canvas, the driver input and the touch controls all go under carUi, so switching
        // that one object covers the whole driving interface. Sort order 31 places this canvas
        // above the walking one at 30.
        var carCanvas = UiFactory.CreateCanvas("CarCanvas", sortOrder: 31);
        carCanvas.Transform.SetParent(carUi.Transform, worldPositionStays: false);
        var hint = UiFactory.CreateImage("DriveHelp", carCanvas.Transform, Panel);
        hint.CornerRadius = 12f;
        hint.RaycastTarget = false;
        // Below the phone's control-scheme switch, which takes the top-left corner.
        hint.RectTransform.Place(Vector2.Zero, new Vector2(18f, 80f), new Vector2(430f, 70f), Vector2.Zero);
        var ht = UiFactory.CreateText("Lines", hint.Transform, "W / S drive and brake, A / D steer\nSpace hand brake, R puts the car back on its wheels", 16f, TextAnchor.MiddleLeft, Dim);
        ht.RectTransform.Stretch(16f, 8f, 16f, 8f);
        w.ExitButton = MakeButton("ExitButton", carCanvas.Transform, "GET OUT", new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(200f, 58f), new Color(0.7f, 0.2f, 0.14f, 0.9f));
        // The car's driver: bound to the car the first time the overlay is shown.
        var driverObj = new SceneObject("CarInput", carUi.Transform);
        var driver = driverObj.AddComponent<CarControllerInput>();
        // The target car is set before the touch layout is built, because that layout is given
        // this driver to work with.
        driver.TargetVehicle = w.Car;
        var touch = MobileControlsLayout.Build(carUi.Transform, driver);
        // No game controller here to restart the scene or switch cars.
        touch.RestartSceneBtn?.Object.SetActive(false);
        touch.SetNextCarBtn?.Object.SetActive(false);

        // GET IN belongs to the walking overlay and GET OUT to the car's canvas, so each
        // disappears together with the interface it makes sense in.
        w.EnterButton = MakeButton("EnterButton", w.PlayerUI.Transform, "GET IN", new Vector2(0.5f, 0.5f), new Vector2(0f, 90f), new Vector2(180f, 58f), new Color(0.16f, 0.55f, 0.26f, 0.9f));

        // The component goes on the zone, the same object that carries the trigger collider, and
        // not on the car itself. Its references are filled before the two buttons are connected to
        // its methods.
        var ev = zone.AddComponent<EnterVehicle>();
        ev.car = carObj;
        ev.car_cam = camObj;
        ev.car_guiObj = carUi;
        ev.player_gui = w.PlayerUI;
        ev.enterbutton = w.EnterButton.Object;
        ev.exitbutton = w.ExitButton.Object;
        w.EnterVehicle = ev;
        w.EnterButton.OnClick.AddListener(ev.enter_in_car);
        w.ExitButton.OnClick.AddListener(ev.exit_from_car);
    }

    // ---- the bus, its route and its stops ----

    public const string PlazaStopName = "Plaza", EastGateStopName = "East Gate";

    /// <summary>
    /// The bus's round: south from the plaza stop, east along the south wall, north past the East Gate stop and back
    /// along the north wall, with 9 m corners (a closed loop of points 1 m or less apart, the first at the plaza stop).
    /// </summary>
    public static Vector3[] BusLoop()
    {
        var pts = new List<Vector3>();
        void Line(Vector2 a, Vector2 b)
        {
            // A straight is cut into steps of at most 1 m: 31 m gives 31 points. The minimum of 1
            // still adds the start point if both ends coincide.
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b)));
            // The end point b is left out on purpose, since the next piece begins there; adding it
            // would put the same point in the loop twice. The 2D y becomes the world's z.
            for (int i = 0; i < n; i++) { var q = Vector2.Lerp(a, b, i / (float)n); pts.Add(new Vector3(q.X, 0f, q.Y)); }
        }
        void Arc(Vector2 centre, float from, float to)
        {
            const float r = 9f;
            // Fifteen steps over 90 degrees are 6 degrees each, about 0.94 m on a 9 m radius,
            // which keeps corners within the 1 m spacing of the straights.
            int n = 15;
            for (int i = 0; i < n; i++)
            {
                // Angles run from +x towards +z, and the end angle is left out as in Line. For the
                // first corner, i = 5 gives 180 + 90 * 5 / 15 = 210 degrees, which is the point
                // (11.2, -29.5).
                float a = (from + (to - from) * i / n) * MathF.PI / 180f;
                pts.Add(new Vector3(centre.X + MathF.Cos(a) * r, 0f, centre.Y + MathF.Sin(a) * r));
            }
        }
        // Each piece must start where the one before it ends: this line ends at (10, -25), which
        // is centre (19, -25) at 180 degrees. The last line stops one step short at (10, 7), and
        // the wrap to the first point closes the loop. Moving a corner means changing both
        // neighbours.
        Line(new(10f, 6f), new(10f, -25f));
        Arc(new(19f, -25f), 180f, 270f);
        Line(new(19f, -34f), new(27f, -34f));
        Arc(new(27f, -25f), 270f, 360f);
        Line(new(36f, -25f), new(36f, 25f));
        Arc(new(27f, 25f), 0f, 90f);
        Line(new(27f, 34f), new(19f, 34f));
        Arc(new(19f, 25f), 90f, 180f);
        Line(new(10f, 25f), new(10f, 6f));
        return pts.ToArray();
    }

    static void BuildBus(OnFootWorld w, Transform canvas)
    {
        // Nose towards the plaza's middle, doors on the kerb side facing the stop; it drives its round from there.
        var bus = w.Bus = BusBody(new Vector3(10f, 0f, 6f), Mathx.AngleAxis(180f, Vector3.UnitY));
        var body = bus.AddComponent<RigidBody>();
        // The body is kinematic because the bus follows its route instead of being pushed by
        // forces. Interpolation smooths its drawn motion between physics steps, which matters for
        // the camera riding on it.
        body.IsKinematic = true;
        body.Interpolate = true;
        var loop = BusLoop();
        var route = w.BusRoute = bus.AddComponent<BusRoute>();
        route.Path = loop;
        // Distances are metres along the loop from its first point, which is the plaza stop, hence
        // 0. The East Gate stop is found from its position and comes to about 100.3: 31 + 14.1 + 8
        // + 14.1 + 33. The order must match StopNames below.
        route.StopDistances = new[] { 0f, StopDistance(loop, new Vector3(36f, 0f, 8f)) };

        var shelter = BusShelter(new Vector3(7.1f, 0f, 5.6f), Quaternion.Identity);
        // The plaza shelter alone gets a boarding zone. It spans x 5.35 to 8.85, so it covers the
        // pavement up to the side of the waiting bus at about 8.7.
        var zone = new SceneObject("BusStopZone", shelter.Transform);
        zone.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(3.5f, 2.2f, 5f);
        // The East Gate stop on the far side of the round, facing the other way.
        BusShelter(new Vector3(38.9f, 0f, 8.4f), Mathx.AngleAxis(180f, Vector3.UnitY));

        // Riding: a view from behind and above the bus, carried with it.
        var camObj = w.BusCamera = new SceneObject("BusCamera", bus.Transform);
        // The view direction leads from (0, 6.5, -17) to (0, 2, 5), a point 2 m up and 5 m ahead
        // of the bus's centre, so the bus and the road before it are both in view.
        camObj.Transform.SetLocalPositionAndRotation(new Vector3(0f, 6.5f, -17f), Mathx.LookRotation(new Vector3(0f, -4.5f, 22f), Vector3.UnitY));
        var cam = camObj.AddComponent<Camera>();
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 600f;
        cam.FieldOfView = 55f;
        camObj.AddComponent<AudioListener>();
        // Starts switched off so that the walker's camera provides the view until the player
        // boards.
        camObj.SetActive(false);

        // The boarding button is part of the walking player's overlay; the second overlay is their on-screen sticks.
        var stopUi = w.WalkerUI = w.Walker.Input!.Object;
        w.BoardButton = MakeButton("BoardButton", w.PlayerUI.Transform, "BOARD THE BUS", new Vector2(1f, 0.5f), new Vector2(-18f, -30f), new Vector2(210f, 54f), new Color(0.85f, 0.55f, 0.08f, 0.9f));

        var busUi = w.BusUI = Overlay("BusUI", canvas);
        var card = UiFactory.CreateImage("BusCard", busUi.Transform, Panel);
        card.CornerRadius = 12f;
        card.RaycastTarget = false;
        card.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(420f, 84f), new Vector2(0.5f, 0f));
        var title = UiFactory.CreateText("Title", card.Transform, "ON THE BUS", 26f, TextAnchor.UpperCenter, Accent, FontStyle.Bold);
        title.RectTransform.Stretch(0f, 8f, 0f, 0f);
        var line = UiFactory.CreateText("Line", card.Transform, "Line 42: next stop", 17f, TextAnchor.LowerCenter, Dim);
        line.RectTransform.Stretch(0f, 0f, 0f, 12f);

        var stop = zone.AddComponent<otobüsebin>();
        stop.OtobüsCam = camObj;
        stop.Playerfollowcam = w.PlayerCamera;
        stop.PlayerUI = w.PlayerUI;
        stop.PlayerUI2 = stopUi;
        stop.Player = w.Walker.Object;
        stop.OtobüsUI = busUi;
        stop.enterbutton = w.BoardButton;
        w.BusStop = stop;

        // The ride needs the route, the stop, the button and the text line, so it is added after
        // them. Its door offset puts a passenger at (7.7, 0, 5.6) at the plaza, in front of the
        // shelter at z 5.6, and at (38.3, 0, 8.4) at East Gate. Moving a shelter or the bus's
        // middle door means changing that offset too.
        var ride = w.BusRide = bus.AddComponent<BusRide>();
        ride.Route = route;
        ride.Boarding = stop;
        ride.Walker = w.Walker;
        ride.BoardButton = w.BoardButton.Object;
        ride.NextStopText = line;
        ride.StopNames = new[] { PlazaStopName, EastGateStopName };
        // The middle door, which stops in front of each shelter.
        ride.DoorOutside = new Vector3(2.3f, 0f, 0.4f);
        w.BoardButton.OnClick.AddListener(ride.Board);
        bus.Tag = "Car";
    }

    // Distance along the loop of its point nearest to a stop.
    static float StopDistance(Vector3[] loop, Vector3 stop)
    {
        // Walks the loop once, keeping the distance covered so far and the distance at which the
        // nearest point was met. Squared distances are enough for comparing. The result is the
        // distance of a loop point, not of a spot between two, so it can be about half a metre
        // off.
        float along = 0f, best = float.MaxValue, at = 0f;
        for (int i = 0; i < loop.Length; i++)
        {
            float d = Vector3.DistanceSquared(loop[i], stop);
            // The distance is noted before the next step is added, so it belongs to point i. On a
            // tie the earlier point wins.
            if (d < best) { best = d; at = along; }
            along += Vector3.Distance(loop[i], loop[(i + 1) % loop.Length]);
        }
        return at;
    }

    /// <summary>A 12 m city bus: yellow body, a band of dark windows with pillars, white roof, doors on the right.</summary>
    static SceneObject BusBody(Vector3 at, Quaternion rotation)
    {
        var paint = new Material("Bus Paint", new Color(0.96f, 0.7f, 0.1f)) { Smoothness = 0.55f, Metallic = 0.1f };
        var roof = new Material("Bus Roof", new Color(0.93f, 0.93f, 0.9f)) { Smoothness = 0.4f };
        var glass = new Material("Bus Glass", new Color(0.1f, 0.14f, 0.2f)) { Smoothness = 0.92f, Metallic = 0.3f };
        var black = new Material("Bus Trim", new Color(0.08f, 0.08f, 0.09f)) { Smoothness = 0.3f };
        var tyre = new Material("Bus Tyre", new Color(0.07f, 0.07f, 0.075f)) { Smoothness = 0.1f };
        var hub = new Material("Bus Hub", new Color(0.7f, 0.7f, 0.72f)) { Smoothness = 0.7f, Metallic = 0.8f };
        var lamp = new Material("Bus Lamp", new Color(1f, 0.97f, 0.85f)) { EmissionColor = new Color(0.7f, 0.68f, 0.55f) };
        var sign = new Material("Bus Sign", new Color(0.1f, 0.06f, 0.02f)) { EmissionColor = new Color(1f, 0.55f, 0.05f) };
        var rear = new Material("Bus Rear Lamp", new Color(0.6f, 0.03f, 0.03f)) { EmissionColor = new Color(0.3f, 0f, 0f) };

        const float width = 2.55f, length = 12f;
        var bus = new SceneObject("City Bus");
        bus.Transform.SetPositionAndRotation(at, rotation);
        var box = bus.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, 2.75f, length);
        // One box stands for the whole body, from 0.35 to 3.1 m above the ground; the parts below
        // are only drawn. It leaves the space under the bus open.
        box.Center = new Vector3(0f, 0.35f + 1.375f, 0f);
        var t = bus.Transform;
        Visual("Skirt", new Vector3(0f, 0.98f, 0f), Primitives.Box(new Vector3(width, 1.06f, length)), paint, t);
        // The glass block is 3 cm narrower than the body on each side, which sets the windows
        // back. The skirt ends at 1.51, where the glass begins.
        Visual("Windows", new Vector3(0f, 2.08f, 0f), Primitives.Box(new Vector3(width - 0.06f, 1.14f, length - 0.1f)), glass, t);
        Visual("Roof", new Vector3(0f, 2.84f, 0f), Primitives.Box(new Vector3(width, 0.36f, length)), roof, t);
        // Each pillar is a single box across the full width, slightly wider than the body, so it
        // shows on both sides at once. They run from z -5.1 to 4.2 in steps of 1.55, seven in all,
        // and stop short of the windscreen.
        for (float z = -length * 0.5f + 0.9f; z < length * 0.5f - 1.5f; z += 1.55f)
            Visual("Pillar", new Vector3(0f, 2.08f, z), Primitives.Box(new Vector3(width + 0.01f, 1.14f, 0.14f)), paint, t);
        // front and rear faces: the windscreen reaches lower than the side windows
        Visual("Windscreen", new Vector3(0f, 1.85f, length * 0.5f + 0.005f), Primitives.Box(new Vector3(width - 0.2f, 1.5f, 0.02f)), glass, t);
        // Pieces on the front and rear stand a little out from the body's end at 6 m: the
        // windscreen ends at 6.015 and this sign at 6.025. Surfaces in the same plane would
        // flicker.
        Visual("DestinationSign", new Vector3(0f, 2.77f, length * 0.5f + 0.01f), Primitives.Box(new Vector3(1.7f, 0.26f, 0.03f)), sign, t);
        Visual("RearWindow", new Vector3(0f, 2.2f, -length * 0.5f - 0.005f), Primitives.Box(new Vector3(width - 0.5f, 0.8f, 0.02f)), glass, t);
        Visual("FrontBumper", new Vector3(0f, 0.5f, length * 0.5f + 0.06f), Primitives.Box(new Vector3(width + 0.04f, 0.3f, 0.14f)), black, t);
        Visual("RearBumper", new Vector3(0f, 0.5f, -length * 0.5f - 0.06f), Primitives.Box(new Vector3(width + 0.04f, 0.3f, 0.14f)), black, t);
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            Visual("Headlamp", new Vector3(x, 0.82f, length * 0.5f + 0.01f), Primitives.Box(new Vector3(0.34f, 0.16f, 0.03f)), lamp, t);
            Visual("RearLamp", new Vector3(x, 0.9f, -length * 0.5f - 0.01f), Primitives.Box(new Vector3(0.2f, 0.36f, 0.03f)), rear, t);
        }
        // doors on the kerb side (right): front and middle
        foreach (float z in new[] { length * 0.5f - 1.1f, 0.4f })
            Visual("Door", new Vector3(width * 0.5f + 0.01f, 1.55f, z), Primitives.Box(new Vector3(0.03f, 2.3f, 1.2f)), glass, t);
        var wheelMesh = Primitives.Cylinder(0.5f, 0.32f, 20);
        var hubMesh = Primitives.Cylinder(0.26f, 0.34f, 14);
        // The cylinder mesh stands upright, so it is turned a quarter round z to lie across the
        // bus as a wheel. With radius 0.5 and centre height 0.5 the tyres touch the ground, and
        // the slightly longer hub shows 1 cm on either side.
        var axis = Mathx.AngleAxis(90f, Vector3.UnitZ);
        foreach (float z in new[] { length * 0.5f - 2.6f, -length * 0.5f + 3.0f })
            foreach (float x in new[] { -1.08f, 1.08f })
            {
                Visual("Tyre", new Vector3(x, 0.5f, z), wheelMesh, tyre, t, axis);
                Visual("Hub", new Vector3(x, 0.5f, z), hubMesh, hub, t, axis);
                Visual("Arch", new Vector3(x * 1.13f, 1.02f, z), Primitives.Box(new Vector3(0.06f, 0.08f, 1.25f)), black, t);
            }
        return bus;
    }

    /// <summary>
    /// The shelter's open side is its local +x, with pane and bench at the back. The plaza one
    /// stands unturned with the bus to its east; the East Gate one is turned by 180 degrees because
    /// the bus passes to its west.
    /// </summary>
    static SceneObject BusShelter(Vector3 at, Quaternion rotation)
    {
        var metal = new Material("Shelter Frame", new Color(0.2f, 0.32f, 0.44f)) { Smoothness = 0.5f, Metallic = 0.6f };
        var pane = new Material("Shelter Glass", new Color(0.7f, 0.82f, 0.9f, 0.35f)) { Transparent = true, Smoothness = 0.9f, DoubleSided = true };
        var wood = new Material("Bench", new Color(0.55f, 0.38f, 0.22f)) { Smoothness = 0.2f };
        var signMat = new Material("Bus Stop Sign", new Color(0.1f, 0.45f, 0.2f)) { EmissionColor = new Color(0.05f, 0.2f, 0.08f), Smoothness = 0.4f };
        var s = new SceneObject("Bus Stop");
        s.Transform.SetPositionAndRotation(at, rotation);
        var t = s.Transform;
        foreach (float z in new[] { -1.8f, 1.8f })
        {
            Block("Post", new Vector3(-0.9f, 1.25f, z), new Vector3(0.1f, 2.5f, 0.1f), metal, t);
            Visual("PostFront", new Vector3(0.7f, 1.25f, z), Primitives.Box(new Vector3(0.08f, 2.5f, 0.08f)), metal, t);
        }
        // Back posts, pane and bench are solid, while the front posts, roof and sign are drawn
        // only, so nothing on the open side catches a walker heading for the bus.
        Block("BackPane", new Vector3(-0.9f, 1.3f, 0f), new Vector3(0.04f, 2f, 3.5f), pane, t);
        Visual("Roof", new Vector3(-0.1f, 2.56f, 0f), Primitives.Box(new Vector3(1.9f, 0.1f, 4f)), metal, t);
        Block("Bench", new Vector3(-0.6f, 0.45f, 0f), new Vector3(0.45f, 0.08f, 2.6f), wood, t);
        Visual("SignPole", new Vector3(1.1f, 1.4f, 2.3f), Primitives.Cylinder(0.04f, 2.8f, 8), metal, t);
        Visual("Sign", new Vector3(1.1f, 2.6f, 2.3f), Primitives.Cylinder(0.3f, 0.04f, 20), signMat, t, Mathx.AngleAxis(90f, Vector3.UnitZ));
        return s;
    }

    // ---- the showroom turntable ----

    static void BuildShowroom(OnFootWorld w)
    {
        var plinth = new Material("Turntable", new Color(0.18f, 0.19f, 0.22f)) { Smoothness = 0.7f, Metallic = 0.5f };
        var rim = new Material("Turntable Rim", new Color(0.85f, 0.86f, 0.88f)) { Smoothness = 0.8f, Metallic = 0.9f };
        var table = new SceneObject("Showroom Turntable");
        table.Transform.Position = new Vector3(0f, 0f, 16f);
        var disc = Primitives.Cylinder(4.6f, 0.24f, 48);
        Visual("Rim", new Vector3(0f, 0.1f, 0f), Primitives.Cylinder(4.75f, 0.2f, 48), rim, table.Transform);
        var top = Visual("Disc", new Vector3(0f, 0.12f, 0f), disc, plinth, table.Transform);
        var collider = table.AddComponent<MeshCollider>();
        collider.Convex = true;
        // The collider sits on the table's root, whereas the drawn disc is a child raised by 0.12.
        // The mesh itself is therefore shifted by the same amount, so that the walkable top
        // matches the visible one at 0.24.
        collider.Mesh = Primitives.Transformed(disc, Matrix4x4.CreateTranslation(0f, 0.12f, 0f));
        var body = table.AddComponent<RigidBody>();
        body.IsKinematic = true;
        w.Turntable = table.AddComponent<Rotate>();
        w.Turntable.rotationSpeed = 14f;

        var cars = new List<SceneObject>();
        foreach (var template in VehicleTemplates.All)
        {
            var car = SceneObject.Instantiate(template, table.Transform);
            car.Name = "Showroom " + template.Name;
            car.Transform.SetLocalPositionAndRotation(new Vector3(0f, 0.25f, 0f), Mathx.Euler(0f, 35f, 0f));
            car.GetComponent<RigidBody>()!.IsKinematic = true;
            // The list is still empty for the first template, so that car alone starts visible.
            // The check must stay ahead of the Add below.
            car.SetActive(cars.Count == 0);
            cars.Add(car);
        }
        var select = table.AddComponent<CarSlect>();
        select.objects = cars.ToArray();
        w.Showroom = select;
        w.NextButton.OnClick.AddListener(select.Next);
        w.BackButton.OnClick.AddListener(select.Back);
    }

    /// <summary>A railing standing on <paramref name="foot"/>: one solid box to walk against, drawn as posts and two rails.</summary>
    static void Railing(string name, Vector3 foot, Vector3 size, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = foot + new Vector3(0f, size.Y * 0.5f, 0f);
        o.AddComponent<BoxCollider>().Size = size;
        // The longer horizontal side decides which way the rails run, and equal sides count as
        // along x. The thin side matters just for the collider.
        bool alongX = size.X >= size.Z;
        float length = alongX ? size.X : size.Z;
        var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
        var rail = Primitives.Box(alongX ? new Vector3(length, 0.05f, 0.05f) : new Vector3(0.05f, 0.05f, length));
        Visual("TopRail", new Vector3(0f, size.Y * 0.5f - 0.03f, 0f), rail, material, o.Transform);
        Visual("MidRail", new Vector3(0f, 0f, 0f), rail, material, o.Transform);
        var post = Primitives.Box(new Vector3(0.05f, size.Y, 0.05f));
        // Posts stand at most about 1.2 m apart: a 1.5 m railing gives 2 + 1 = 3 posts, at -0.72,
        // 0 and 0.72. At least two are made, since the spacing divides by posts - 1.
        int posts = Math.Max(2, (int)MathF.Ceiling(length / 1.2f) + 1);
        for (int i = 0; i < posts; i++)
            Visual("Post", along * (-length * 0.5f + 0.03f + (length - 0.06f) * i / (posts - 1)), post, material, o.Transform);
    }

    // ---- the lift up to the viewing deck ----

    static void BuildLift(OnFootWorld w)
    {
        var concrete = new Material("Deck Concrete", new Color(0.66f, 0.65f, 0.62f)) { Smoothness = 0.1f };
        var steel = new Material("Lift Steel", new Color(0.32f, 0.36f, 0.4f)) { Smoothness = 0.6f, Metallic = 0.7f };
        var stripe = new Material("Lift Stripe", new Color(0.95f, 0.75f, 0.1f)) { Smoothness = 0.4f };
        var rail = new Material("Railing", new Color(0.85f, 0.86f, 0.88f)) { Smoothness = 0.6f, Metallic = 0.8f };

        var lift = new SceneObject("Lift");
        lift.Transform.Position = LiftPosition;
        var platform = new SceneObject("LiftPlatform", lift.Transform);
        platform.AddComponent<BoxCollider>().Size = new Vector3(3f, 0.2f, 3f);
        platform.AddMeshRenderer(Primitives.Box(new Vector3(3f, 0.2f, 3f)), steel);
        var edge = new SceneObject("Stripe", platform.Transform);
        // The stripe's top is 3.5 mm above the platform so that it shows, and it has no collider
        // to trip over. It marks the edge towards the plaza, where the walker steps on.
        edge.Transform.LocalPosition = new Vector3(0f, 0.101f, 1.35f);
        edge.AddMeshRenderer(Primitives.Box(new Vector3(3f, 0.005f, 0.3f)), stripe);
        var body = platform.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var mover = platform.AddComponent<MoveRB>();
        // This is the height of the platform's centre. At 0.2 m thick, 0.1 puts its underside on
        // the ground and its top a low step above it.
        mover.StartPosition = new Vector3(0f, 0.1f, 0f);
        // It rises a little past the deck, so stepping off at the top is a step down for as long as it is above.
        mover.EndPosition = new Vector3(0f, DeckHeight + 0.15f, 0f);
        mover.Speed = 1f;
        mover.UseRBMovePosition = true;
        w.Lift = mover;

        // Guide posts at the four corners, outside the platform.
        foreach (float x in new[] { -1.65f, 1.65f })
            foreach (float z in new[] { -1.65f, 1.65f })
                Block("LiftPost", new Vector3(x, 2.2f, z), new Vector3(0.2f, 4.4f, 0.2f), steel, lift.Transform);
        // This panel closes the left side. The front stays open for stepping on and the back for
        // stepping off onto the deck.
        Block("LiftSideLeft", new Vector3(-1.65f, 0.9f, 0f), new Vector3(0.1f, 1.8f, 3.1f), steel, lift.Transform);

        // The deck behind the lift: its top level with the platform at the top of its travel.
        var deck = w.Deck = Block("ViewingDeck", LiftPosition + new Vector3(0f, DeckHeight * 0.5f, -4.5f), new Vector3(6f, DeckHeight, 6f), concrete);
        float top = DeckHeight;
        // The middle of the deck at ground level. The deck is 6 m deep, so its front edge is at z
        // -12.5 + 3 = -9.5, exactly where the platform's back edge is, and there is no gap to step
        // over.
        var d = LiftPosition + new Vector3(0f, 0f, -4.5f);
        Railing("RailBack", d + new Vector3(0f, top, -2.95f), new Vector3(6f, 1f, 0.08f), rail);
        Railing("RailLeft", d + new Vector3(-2.95f, top, 0f), new Vector3(0.08f, 1f, 6f), rail);
        Railing("RailRight", d + new Vector3(2.95f, top, 0f), new Vector3(0.08f, 1f, 6f), rail);
        // The two front pieces cover 1.5 to 3 m on either side of the middle and leave an opening
        // of 3 m, the width of the platform.
        Railing("RailFrontLeft", d + new Vector3(-2.25f, top, 2.95f), new Vector3(1.5f, 1f, 0.08f), rail);
        Railing("RailFrontRight", d + new Vector3(2.25f, top, 2.95f), new Vector3(1.5f, 1f, 0.08f), rail);
        Block("DeckBench", d + new Vector3(0f, top + 0.22f, -2.2f), new Vector3(2.4f, 0.44f, 0.5f), steel);
    }
}
