using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// The dashboard overlay as template objects: a round tachometer with needle, digital speed and gear in the
/// bottom-right corner, beside it the turbo gauge, boost bar, warning lamps and the car schematic.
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
        return ui;
    }

    static void BuildCluster(Transform box, CarStateUI ui, Vector2 c)
    {
        var back = Img("ClusterBack", box, Panel, HudSprites.Disc);
        At(back, c, 256f);
        var rim = Img("ClusterRim", box, new Color(1f, 1f, 1f, 0.18f), HudSprites.ThinRing);
        At(rim, c, 256f);

        Arc("TachTrack", box, Track, c, 232f, ArcFill, ArcStart);
        // Red band over the last tenth of the range: where the limiter lives on most engines.
        Arc("Redline", box, new Color(0.95f, 0.16f, 0.12f, 0.85f), c, 232f, ArcFill * 0.1f, ArcStart + 270f * 0.9f);
        var fill = Arc("TachFill", box, TachFill, c, 232f, 0f, ArcStart);
        ui.FillTachometrImage = fill;
        ui.ZeroRpmFill = 0f;
        ui.MaxRpmFill = ArcFill;

        for (int i = 0; i <= 10; i++)
        {
            float angle = ArcStart + (ArcEnd - ArcStart) * i / 10f;
            var pivot = UiFactory.CreateRect("Tick" + i, box);
            pivot.Place(Vector2.Zero, c, Vector2.Zero, new Vector2(0.5f, 0.5f));
            pivot.Rotation = angle;
            var tick = Img("Mark", pivot.Transform, i >= 9 ? new Color(1f, 0.35f, 0.3f, 0.95f) : new Color(1f, 1f, 1f, 0.75f));
            tick.RaycastTarget = false;
            bool major = i % 2 == 0;
            tick.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -92f), new Vector2(major ? 4f : 2f, major ? 16f : 10f), new Vector2(0.5f, 0f));
        }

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

        // Warning lamps: dark slots whose coloured face lights up; the label reads on both.
        ui.HandbrakeIcon = Lamp(box, "HandbrakeLamp", "(P)", LampRed, new Vector2(172f, 230f));
        ui.ABSIcon = Lamp(box, "ABSLamp", "ABS", Amber, new Vector2(210f, 230f));
        ui.TCSIcon = Lamp(box, "TCSLamp", "TCS", Amber, new Vector2(248f, 230f));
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
