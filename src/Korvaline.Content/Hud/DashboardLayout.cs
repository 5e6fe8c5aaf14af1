using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// The dashboard overlay as template objects: a round tachometer with needle, the car's rev figures, digital speed
/// and gear in the bottom-right corner with the indicator arrows at its top corners; beside it the turbo gauge,
/// boost bar, warning lamps and the car schematic with its four sides. On a phone it moves to the bottom middle.
/// </summary>
public static class DashboardLayout
{
    static readonly Color Panel = new(0.035f, 0.045f, 0.06f, 0.88f);
    static readonly Color PanelSoft = new(0.035f, 0.045f, 0.06f, 0.7f);
    static readonly Color Track = new(1f, 1f, 1f, 0.13f);
    static readonly Color Label = new(0.72f, 0.76f, 0.82f, 1f);
    static readonly Color RevLow = new(0.93f, 0.96f, 1f, 1f);
    static readonly Color RevMedium = new(1f, 0.74f, 0.18f, 1f);
    static readonly Color RevHigh = new(1f, 0.24f, 0.18f, 1f);
    static readonly Color TachFill = new(0.3f, 0.78f, 1f, 0.92f);
    static readonly Color Amber = new(1f, 0.68f, 0.1f, 1f);
    static readonly Color LampRed = new(1f, 0.36f, 0.3f, 1f);
    static readonly Color LampGreen = new(0.3f, 0.95f, 0.42f, 1f);
    static readonly Color LampBlue = new(0.35f, 0.62f, 1f, 1f);
    static readonly Color Unlit = new(1f, 1f, 1f, 0.13f);

    // The tachometer arc covers 270 degrees with its gap at the bottom: from 7:30 clockwise to 4:30.
    const float ArcFill = 0.75f;
    const float ArcStart = -135f, ArcEnd = 135f;

    /// <summary>Builds the overlay under <paramref name="parent"/> (a template) and returns its dashboard component.</summary>
    public static CarStateUI Build(Transform parent)
    {
        var canvasObj = new SceneObject("DashboardCanvas", parent);
        canvasObj.AddComponent<RectTransform>();
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortOrder = 10;

        // The whole dashboard sits in one box anchored at the bottom-right corner of the screen.
        var box = UiFactory.CreateRect("Dashboard", canvasObj.Transform);
        box.Place(new Vector2(1f, 1f), new Vector2(-14f, -10f), new Vector2(540f, 262f), new Vector2(1f, 1f));
        var ui = new CarStateUI();
        box.Object.AddComponent(ui);

        BuildCluster(box.Transform, ui, new Vector2(408f, 131f));
        BuildSidePanel(box.Transform, ui);
        BuildNotice(canvasObj.Transform, ui);
        return ui;
    }

    // A plate over the view for short messages ("Slow down to get out").
    static void BuildNotice(Transform canvas, CarStateUI ui)
    {
        var plate = Img("Notice", canvas, new Color(0.035f, 0.045f, 0.06f, 0.82f));
        plate.CornerRadius = 12f;
        plate.RectTransform.Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(420f, 52f), new Vector2(0.5f, 0.5f));
        var text = UiFactory.CreateText("NoticeText", plate.Transform, "", 22f, TextAnchor.MiddleCenter, new Color(1f, 0.86f, 0.42f, 1f), FontStyle.Bold);
        text.RectTransform.Stretch();
        ui.NoticeText = text;
        plate.Object.SetActive(false);
    }

    static void BuildCluster(Transform box, CarStateUI ui, Vector2 c)
    {
        var back = Img("ClusterBack", box, Panel, HudSprites.Disc);
        At(back, c, 256f);
        var rim = Img("ClusterRim", box, new Color(1f, 1f, 1f, 0.18f), HudSprites.ThinRing);
        At(rim, c, 256f);

        Arc("TachTrack", box, Track, c, 232f, ArcFill, ArcStart);
        // Red band from the car's cut-off up; turned and filled at binding.
        ui.RedlineImage = Arc("Redline", box, new Color(0.95f, 0.16f, 0.12f, 0.85f), c, 232f, 0f, ArcStart);
        var fill = Arc("TachFill", box, TachFill, c, 232f, 0f, ArcStart);
        ui.FillTachometrImage = fill;
        ui.ZeroRpmFill = 0f;
        ui.MaxRpmFill = ArcFill;

        // Marks and figures for the car's rev range: templates the dashboard copies per car (every 1000 rpm, or 2000).
        var scale = UiFactory.CreateRect("RevScale", box);
        scale.Place(Vector2.Zero, c, Vector2.Zero, new Vector2(0.5f, 0.5f));
        ui.RevMajorTickRef = Tick(scale.Transform, "MajorTick", new Vector2(4f, 13f), new Color(1f, 1f, 1f, 0.8f));
        ui.RevMinorTickRef = Tick(scale.Transform, "MinorTick", new Vector2(2f, 7f), new Color(1f, 1f, 1f, 0.55f));
        var figure = UiFactory.CreateText("RevFigure", scale.Transform, "0", 15f, TextAnchor.MiddleCenter, new Color(0.86f, 0.9f, 0.95f, 1f), FontStyle.Bold);
        figure.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30f, 20f), new Vector2(0.5f, 0.5f));
        ui.RevFigureRef = figure;
        ui.RevFigureRadius = 74f;
        var perThousand = UiFactory.CreateText("RevUnit", box, "x1000 rpm", 10f, TextAnchor.MiddleCenter, new Color(0.6f, 0.64f, 0.7f, 1f));
        perThousand.RectTransform.Place(Vector2.Zero, c + new Vector2(0f, 64f), new Vector2(80f, 12f), new Vector2(0.5f, 0.5f));

        // Indicator arrows at the cluster's top corners, outside the dial.
        ui.LeftTurnIcon = IconLamp(box, "LeftTurnLamp", HudSprites.ArrowLeft, LampGreen, c + new Vector2(-108f, -104f), 30f);
        ui.RightTurnIcon = IconLamp(box, "RightTurnLamp", HudSprites.ArrowRight, LampGreen, c + new Vector2(108f, -104f), 30f);

        // Needle: a pivot at the centre turned about the screen's depth axis; the needle is the outer part of the
        // radius, so it never crosses the digital read-out.
        var arrowPivot = UiFactory.CreateRect("ArrowPivot", box);
        arrowPivot.Place(Vector2.Zero, c, Vector2.Zero, new Vector2(0.5f, 0.5f));
        arrowPivot.Rotation = ArcStart;
        var arrow = Img("Arrow", arrowPivot.Transform, RevLow);
        arrow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -44f), new Vector2(5f, 66f), new Vector2(0.5f, 1f));
        ui.ArrowImage = arrow;
        ui.ArrowRotateTransform = arrowPivot.Transform;
        ui.ZeroRpmArrowAngle = ArcStart;
        ui.MaxRpmArrowAnle = ArcEnd;

        var speed = UiFactory.CreateText("Speed", box, "0", 58f, TextAnchor.MiddleCenter, Color.White, FontStyle.Bold);
        speed.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        speed.RectTransform.Place(Vector2.Zero, c + new Vector2(0f, 8f), new Vector2(170f, 64f), new Vector2(0.5f, 0.5f));
        ui.CurrentSpeedText = speed;
        var unit = UiFactory.CreateText("Units", box, "kmh", 16f, TextAnchor.MiddleCenter, Label);
        unit.RectTransform.Place(Vector2.Zero, c + new Vector2(0f, 46f), new Vector2(80f, 20f), new Vector2(0.5f, 0.5f));
        ui.MeasurementUnits = unit;

        var gearCircle = Img("GearCircle", box, RevLow, HudSprites.ThinRing);
        At(gearCircle, c + new Vector2(0f, 100f), 48f);
        ui.GearCircleImage = gearCircle;
        var gear = UiFactory.CreateText("Gear", box, "N", 28f, TextAnchor.MiddleCenter, RevLow, FontStyle.Bold);
        gear.RectTransform.Place(Vector2.Zero, c + new Vector2(0f, 100f), new Vector2(48f, 40f), new Vector2(0.5f, 0.5f));
        ui.CurrentGearText = gear;

        ui.LowRpmColor = RevLow;
        ui.MediumRpmColor = RevMedium;
        ui.HighRpmColor = RevHigh;
    }

    static void BuildSidePanel(Transform box, CarStateUI ui)
    {
        // A plate beside the cluster carries the schematic and the lamps; turbo and boost, when the car has
        // them, stand further left on their own backdrops, so a car without them shows no empty space.
        var plate = Img("SidePanel", box, PanelSoft);
        plate.CornerRadius = 14f;
        plate.RectTransform.Place(Vector2.Zero, new Vector2(148f, 22f), new Vector2(124f, 234f), Vector2.Zero);

        // Car schematic: body outline, one icon per wheel (laid out from the wheels' positions), the engine.
        var schematic = UiFactory.CreateRect("CarSchematic", box);
        schematic.Place(Vector2.Zero, new Vector2(210f, 110f), new Vector2(100f, 150f), new Vector2(0.5f, 0.5f));
        var body = Img("Body", schematic.Transform, new Color(1f, 1f, 1f, 0.14f));
        body.CornerRadius = 12f;
        body.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46f, 100f), new Vector2(0.5f, 0.5f));
        var glass = Img("Windscreen", schematic.Transform, new Color(1f, 1f, 1f, 0.1f));
        glass.CornerRadius = 4f;
        glass.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -12f), new Vector2(36f, 14f), new Vector2(0.5f, 0.5f));
        var wheel = Img("Wheel", schematic.Transform, Color.White);
        wheel.CornerRadius = 3f;
        wheel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(11f, 21f), new Vector2(0.5f, 0.5f));
        ui.WheelImageRef = wheel;
        ui.MaxLocalDistanceBetweenWheels = 42f;
        var engine = Img("Engine", schematic.Transform, Color.White);
        engine.CornerRadius = 4f;
        engine.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -33f), new Vector2(22f, 16f), new Vector2(0.5f, 0.5f));
        ui.EngineImage = engine;
        var schematicLabel = UiFactory.CreateText("Label", schematic.Transform, "DAMAGE", 11f, TextAnchor.MiddleCenter, new Color(0.6f, 0.64f, 0.7f, 1f));
        schematicLabel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -2f), new Vector2(90f, 14f), new Vector2(0.5f, 1f));
        ui.FullHPPartColor = new Color(0.36f, 0.86f, 0.45f, 0.95f);
        ui.HightHPPartColor = new Color(0.98f, 0.85f, 0.25f, 0.95f);
        ui.LowHPPartColor = new Color(0.95f, 0.27f, 0.16f, 0.95f);
        ui.DeadPartColor = new Color(0.3f, 0.3f, 0.32f, 0.9f);

        // Turbo: a quarter gauge from 12 to 3 o'clock.
        var turbo = UiFactory.CreateRect("Turbo", box);
        turbo.Place(Vector2.Zero, new Vector2(82f, 96f), new Vector2(96f, 96f), new Vector2(0.5f, 0.5f));
        var tBack = Img("Back", turbo.Transform, Panel, HudSprites.Disc);
        tBack.RectTransform.Stretch();
        var tTrack = Img("Track", turbo.Transform, Track, HudSprites.Ring);
        tTrack.RectTransform.Stretch(6f, 6f, 6f, 6f);
        tTrack.Type = ImageType.Filled; tTrack.FillMethod = FillMethod.Radial360; tTrack.FillOrigin = FillOrigin.Top; tTrack.FillAmount = 0.25f;
        var tPivot = UiFactory.CreateRect("NeedlePivot", turbo.Transform);
        tPivot.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        var tNeedle = Img("Needle", tPivot.Transform, Amber);
        tNeedle.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4f, 38f), new Vector2(0.5f, 1f));
        var tHub = Img("Hub", turbo.Transform, new Color(0.16f, 0.18f, 0.22f, 1f), HudSprites.Disc);
        tHub.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12f, 12f), new Vector2(0.5f, 0.5f));
        var tLabel = UiFactory.CreateText("Label", turbo.Transform, "TURBO", 12f, TextAnchor.MiddleCenter, Label, FontStyle.Bold);
        tLabel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-8f, 24f), new Vector2(70f, 16f), new Vector2(0.5f, 0.5f));
        ui.TurboStateGO = turbo.Object;
        ui.TurboArrowTransform = tPivot.Transform;
        ui.ZeroTurboAngle = 0f;
        ui.MaxTurboAngle = 90f;

        // Boost: a bar that empties as the reserve is used.
        var boost = UiFactory.CreateRect("Boost", box);
        boost.Place(Vector2.Zero, new Vector2(82f, 198f), new Vector2(110f, 34f), new Vector2(0.5f, 0.5f));
        var bPlate = Img("Plate", boost.Transform, PanelSoft);
        bPlate.CornerRadius = 10f;
        bPlate.RectTransform.Stretch(-10f, -8f, -10f, -8f);
        var bLabel = UiFactory.CreateText("Label", boost.Transform, "BOOST", 12f, TextAnchor.MiddleLeft, Label, FontStyle.Bold);
        bLabel.RectTransform.Place(new Vector2(0f, 0f), Vector2.Zero, new Vector2(110f, 14f), Vector2.Zero);
        var bBack = Img("Back", boost.Transform, new Color(1f, 1f, 1f, 0.14f));
        bBack.CornerRadius = 5f;
        bBack.RectTransform.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(110f, 12f), new Vector2(0f, 1f));
        var bFill = Img("Fill", boost.Transform, new Color(0.35f, 0.7f, 1f, 1f));
        bFill.Type = ImageType.Filled; bFill.FillMethod = FillMethod.Horizontal; bFill.FillOrigin = FillOrigin.Left;
        bFill.RectTransform.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(110f, 12f), new Vector2(0f, 1f));
        ui.BoostStateGO = boost.Object;
        ui.BoostFillImage = bFill;
        ui.ZeroBoostFillAmount = 0f;
        ui.MaxBoostFillAmount = 1f;

        // The car's four sides round the schematic's body, coloured by how deep each is dented.
        ui.BodyZoneImages = new[]
        {
            Zone(schematic.Transform, "BodyFront", new Vector2(0f, -49f), new Vector2(28f, 7f)),
            Zone(schematic.Transform, "BodyRear", new Vector2(0f, 49f), new Vector2(28f, 7f)),
            Zone(schematic.Transform, "BodyLeft", new Vector2(-25f, 0f), new Vector2(6f, 38f)),
            Zone(schematic.Transform, "BodyRight", new Vector2(25f, 0f), new Vector2(6f, 38f)),
        };
        ui.BodyCrushDepth = 0.35f;

        // Warning lamps: headlights and hazards above, hand brake, ABS and TCS below; unlit they show faintly.
        ui.HeadlightsIcon = IconLamp(box, "HeadlightsLamp", HudSprites.Headlamp, LampBlue, new Vector2(187f, 204f), 24f);
        ui.HazardIcon = IconLamp(box, "HazardLamp", HudSprites.Hazard, LampRed, new Vector2(233f, 204f), 24f);
        ui.HandbrakeIcon = IconLamp(box, "HandbrakeLamp", HudSprites.HandbrakeFrame, LampRed, new Vector2(172f, 231f), 24f, "P");
        ui.ABSIcon = Lamp(box, "ABSLamp", "ABS", Amber, new Vector2(210f, 231f));
        ui.TCSIcon = Lamp(box, "TCSLamp", "TCS", Amber, new Vector2(248f, 231f));
    }

    static Image Zone(Transform schematic, string name, Vector2 at, Vector2 size)
    {
        var img = Img(name, schematic, Color.White);
        img.CornerRadius = 2.5f;
        img.RectTransform.Place(new Vector2(0.5f, 0.5f), at, size, new Vector2(0.5f, 0.5f));
        return img;
    }

    static RectTransform Tick(Transform scale, string name, Vector2 size, Color color)
    {
        var pivot = UiFactory.CreateRect(name, scale);
        pivot.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        var mark = Img("Mark", pivot.Transform, color);
        // Just inside the coloured arc, reaching inwards.
        mark.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -99f), size, new Vector2(0.5f, 0f));
        return pivot;
    }

    /// <summary>A lamp drawn as a symbol: the symbol faint, and over it the lit symbol whose alpha the dashboard fades.</summary>
    static Image IconLamp(Transform box, string name, Sprite icon, Color color, Vector2 centre, float size, string? label = null)
    {
        var unlit = Img(name + "Unlit", box, Unlit, icon);
        unlit.RectTransform.Place(Vector2.Zero, centre, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        var lamp = Img(name, box, color, icon);
        lamp.RectTransform.Place(Vector2.Zero, centre, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        if (label != null)
        {
            var text = UiFactory.CreateText(name + "Label", lamp.Transform, label, size * 0.42f, TextAnchor.MiddleCenter, Color.White, FontStyle.Bold);
            text.RectTransform.Stretch();
            var faint = UiFactory.CreateText(name + "UnlitLabel", unlit.Transform, label, size * 0.42f, TextAnchor.MiddleCenter, Color.White, FontStyle.Bold);
            faint.RectTransform.Stretch();
        }
        return lamp;
    }

    static Image Lamp(Transform box, string name, string label, Color color, Vector2 centre)
    {
        var size = new Vector2(35f, 20f);
        var slot = Img(name + "Slot", box, new Color(1f, 1f, 1f, 0.08f));
        slot.CornerRadius = 5f;
        slot.RectTransform.Place(Vector2.Zero, centre, size, new Vector2(0.5f, 0.5f));
        var lamp = Img(name, box, color);
        lamp.CornerRadius = 5f;
        lamp.RectTransform.Place(Vector2.Zero, centre, size, new Vector2(0.5f, 0.5f));
        var text = UiFactory.CreateText(name + "Label", box, label, 11f, TextAnchor.MiddleCenter, new Color(0.45f, 0.47f, 0.5f, 1f), FontStyle.Bold);
        text.RectTransform.Place(Vector2.Zero, centre, size, new Vector2(0.5f, 0.5f));
        return lamp;
    }

    static Image Img(string name, Transform parent, Color color, Sprite? sprite = null)
    {
        var img = UiFactory.CreateImage(name, parent, color, sprite);
        img.RaycastTarget = false;
        return img;
    }

    static void At(Image img, Vector2 centre, float size)
        => img.RectTransform.Place(Vector2.Zero, centre, new Vector2(size, size), new Vector2(0.5f, 0.5f));

    static Image Arc(string name, Transform box, Color color, Vector2 centre, float size, float fill, float startAngle)
    {
        var img = Img(name, box, color, HudSprites.Ring);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = FillOrigin.Top;
        img.FillClockwise = true;
        img.FillAmount = fill;
        At(img, centre, size);
        // The fill starts at the top; turning the image moves the start to the arc's beginning.
        img.RectTransform.Rotation = startAngle;
        return img;
    }
}
