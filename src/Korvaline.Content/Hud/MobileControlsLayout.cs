using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// The phone's control overlay as template objects: a row of action buttons along the top, the scheme switch and a
/// pause button at the top-left, steering at the bottom-left and the pedals in the bottom-right corner with hand
/// brake and boost above them (the tilt scheme, whose steering needs no thumb, has its brake in the bottom-left
/// corner). The dashboard stands between them at the bottom middle. Driving controls are semi-transparent so the
/// road stays visible; the action buttons are near opaque so their labels read over a bright sky.
/// </summary>
public static class MobileControlsLayout
{
    public const string ButtonsSchemeName = "Buttons";
    public const string SteerWheelSchemeName = "Steering wheel";
    public const string TiltSchemeName = "Tilt";

    static readonly Color Glass = new(0.04f, 0.05f, 0.07f, 0.42f);
    static readonly Color GlassStrong = new(0.04f, 0.05f, 0.07f, 0.55f);
    static readonly Color GasColor = new(0.16f, 0.62f, 0.3f, 0.5f);
    static readonly Color BrakeColor = new(0.72f, 0.18f, 0.14f, 0.5f);
    static readonly Color BoostColor = new(0.2f, 0.5f, 0.95f, 0.5f);
    static readonly Color LabelColor = new(1f, 1f, 1f, 0.92f);
    static readonly Color SubLabel = new(0.78f, 0.82f, 0.88f, 0.85f);
    static readonly Color WheelColor = new(0.92f, 0.94f, 0.97f, 0.55f);
    static readonly Color Accent = new(1f, 0.62f, 0.12f, 0.9f);
    static readonly Color ActionColor = new(0.07f, 0.085f, 0.11f, 0.9f);

    const float Margin = 24f;
    static readonly Vector2 PedalSize = new(130f, 190f);
    const float PedalGap = 16f;
    const float SideButton = 110f;

    /// <summary>Builds the overlay under <paramref name="parent"/> (a template) driving <paramref name="input"/>.</summary>
    public static MobileUI Build(Transform parent, CarControllerInput input)
    {
        var canvasObj = new SceneObject("MobileUI", parent);
        canvasObj.AddComponent<RectTransform>();
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortOrder = 5;
        var ui = new MobileUI { UserInput = input };

        BuildActionRow(canvasObj.Transform, ui);
        BuildSchemeSwitch(canvasObj.Transform, ui);
        PauseButton(canvasObj.Transform, new Vector2(14f + 200f + 10f, 12f));
        ui.AllControls.Add(BuildButtonsScheme(canvasObj.Transform));
        ui.AllControls.Add(BuildWheelScheme(canvasObj.Transform));
        ui.AllControls.Add(BuildTiltScheme(canvasObj.Transform));

        // Added last so its fields are complete when copies of the template are created.
        canvasObj.AddComponent(ui);
        return ui;
    }

    static void BuildActionRow(Transform canvas, MobileUI ui)
    {
        const float w = 76f, h = 54f, gap = 6f;
        // The row slides in and out with the panel that holds it (closed unless the player left it open).
        var row = WidgetLayouts.MobileButtonsPanel(canvas, new Vector2(12 * w + 11 * gap, h), top: 12f, right: 14f);
        int slot = 0;
        Button Action(string name, string label)
        {
            var b = UiFactory.CreateButton(name, row.Transform, label, ActionColor, 13f, Color.White);
            b.Object.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(slot++ * (w + gap), 0f), new Vector2(w, h));
            return b;
        }
        // The leave-car button comes first: it is hidden for a player placed in the car, and a gap at the row's far
        // end looks tidier than one in the middle.
        ui.ExitFromCar = Action("ExitFromCar", "EXIT");
        ui.PrevGearBtn = Action("PrevGearBtn", "GEAR -");
        ui.NextGearBtn = Action("NextGearBtn", "GEAR +");
        ui.SwitchLightsBtn = Action("SwitchLightsBtn", "LIGHTS");
        ui.SwitchLeftTurnSignalBtn = Action("SwitchLeftTurnSignalBtn", "← TURN");
        ui.SwitchAlarmBtn = Action("SwitchAlarmBtn", "HAZARD");
        ui.SwitchRightTurnSignalBtn = Action("SwitchRightTurnSignalBtn", "TURN →");
        ui.ChangeViewBtn = Action("ChangeViewBtn", "VIEW");
        ui.ResetCarBtn = Action("ResetCarBtn", "RESET");
        ui.RestoreCarBtn = Action("RestoreCarBtn", "REPAIR");
        ui.SetNextCarBtn = Action("SetNextCarBtn", "NEXT CAR");
        ui.RestartSceneBtn = Action("RestartSceneBtn", "RESTART");
        // The game has no trailers, so no trailer button is shown.
    }

    static void BuildSchemeSwitch(Transform canvas, MobileUI ui)
    {
        var img = UiFactory.CreateImage("SelectNextControl", canvas, GlassStrong);
        img.CornerRadius = 10f;
        img.RectTransform.Place(Vector2.Zero, new Vector2(14f, 12f), new Vector2(200f, 54f));
        var b = img.Object.AddComponent<Button>();
        b.TargetGraphic = img;
        var caption = UiFactory.CreateText("Caption", img.Transform, "CONTROLS", 11f, TextAnchor.UpperCenter, SubLabel, FontStyle.Bold);
        caption.RectTransform.Stretch(0f, 6f, 0f, 0f);
        var name = UiFactory.CreateText("CurrentControlText", img.Transform, "", 19f, TextAnchor.LowerCenter, LabelColor, FontStyle.Bold);
        name.RectTransform.Stretch(0f, 0f, 0f, 7f);
        ui.SelectNextControl = b;
        ui.CurrentControlText = name;
    }

    /// <summary>The pause button (a phone has no Escape key), 54 units square, at <paramref name="topLeft"/>.</summary>
    public static PauseMenuButton PauseButton(Transform canvas, Vector2 topLeft)
    {
        var img = UiFactory.CreateImage("PauseButton", canvas, GlassStrong);
        img.CornerRadius = 10f;
        img.RectTransform.Place(Vector2.Zero, topLeft, new Vector2(54f, 54f));
        var b = img.Object.AddComponent<Button>();
        b.TargetGraphic = img;
        var icon = Deco("Icon", img.Transform, HudSprites.Pause, LabelColor);
        icon.RectTransform.Stretch(12f, 12f, 12f, 12f);
        var pause = img.Object.AddComponent<PauseMenuButton>();
        pause.Button = b;
        return pause;
    }

    static SceneObject Scheme(Transform canvas, string name)
    {
        var rt = UiFactory.CreateRect(name, canvas);
        return rt.Object;
    }

    static ButtonControls BuildButtonsScheme(Transform canvas)
    {
        var o = Scheme(canvas, ButtonsSchemeName);
        var c = new ButtonControls();
        c.LeftSteerBtn = RoundButton("LeftSteerBtn", o.Transform, "←", Glass, 44f, new Vector2(Margin, -Margin), 160f);
        c.RightSteerBtn = RoundButton("RightSteerBtn", o.Transform, "→", Glass, 44f, new Vector2(Margin + 176f, -Margin), 160f);
        AddPedals(o.Transform, out c.AccelerationBtn, out c.BrakeReverseBtn, out c.HandBrakeBtn, out c.BoostBtn, splitCorners: false);
        o.AddComponent(c);
        return c;
    }

    static SteerWheelControls BuildWheelScheme(Transform canvas)
    {
        var o = Scheme(canvas, SteerWheelSchemeName);
        var c = new SteerWheelControls();
        c.SteerWheelUI = BuildWheel(o.Transform);
        AddPedals(o.Transform, out c.AccelerationBtn, out c.BrakeReverseBtn, out c.HandBrakeBtn, out c.BoostBtn, splitCorners: false);
        o.AddComponent(c);
        return c;
    }

    static AccelerometerControls BuildTiltScheme(Transform canvas)
    {
        var o = Scheme(canvas, TiltSchemeName);
        var c = new AccelerometerControls();
        var hint = UiFactory.CreateText("TiltHint", o.Transform, "Tilt the phone to steer", 18f, TextAnchor.LowerLeft, SubLabel, FontStyle.Bold);
        hint.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        hint.RectTransform.Place(new Vector2(0f, 0f), new Vector2(Margin, 80f), new Vector2(320f, 30f), new Vector2(0f, 0f));
        // Tilting steers, so each thumb has a pedal: brake in the bottom-left corner, throttle in the bottom-right.
        AddPedals(o.Transform, out c.AccelerationBtn, out c.BrakeReverseBtn, out c.HandBrakeBtn, out c.BoostBtn, splitCorners: true);
        o.AddComponent(c);
        return c;
    }

    static SteerWheelUI BuildWheel(Transform parent)
    {
        const float size = 280f;
        var ring = UiFactory.CreateImage("SteerWheelUI", parent, WheelColor, HudSprites.Ring);
        // Pivot at the centre: the wheel turns about it.
        ring.RectTransform.Place(new Vector2(0f, 1f), new Vector2(Margin + size * 0.5f, -Margin - size * 0.5f), new Vector2(size, size), new Vector2(0.5f, 0.5f));
        var grip = Deco("Grip", ring.Transform, HudSprites.ThinRing, new Color(0f, 0f, 0f, 0.25f));
        grip.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size - 30f, size - 30f));
        var spokes = Deco("SpokeHorizontal", ring.Transform, null, WheelColor);
        spokes.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size - 20f, 16f));
        spokes.CornerRadius = 6f;
        var lower = Deco("SpokeLower", ring.Transform, null, WheelColor);
        lower.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16f, size * 0.5f - 10f), new Vector2(0.5f, 0f));
        lower.CornerRadius = 6f;
        var hub = Deco("Hub", ring.Transform, HudSprites.Disc, new Color(0.06f, 0.07f, 0.09f, 0.75f));
        hub.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 80f));
        // The top mark shows how far the wheel is turned.
        var mark = Deco("TopMark", ring.Transform, null, Accent);
        mark.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 2f), new Vector2(12f, 30f), new Vector2(0.5f, 0f));
        mark.CornerRadius = 4f;
        var wheel = ring.Object.AddComponent<SteerWheelUI>();
        return wheel;
    }

    static Image Deco(string name, Transform parent, Sprite? sprite, Color color)
    {
        var img = UiFactory.CreateImage(name, parent, color, sprite);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// Throttle in the bottom-right corner; the brake beside it, or in the bottom-left corner with
    /// <paramref name="splitCorners"/>; hand brake above the brake and boost above the throttle.
    /// </summary>
    static void AddPedals(Transform parent, out ButtonCustom? gas, out ButtonCustom? brake, out ButtonCustom? handBrake, out ButtonCustom? boost, bool splitCorners)
    {
        var corner = new Vector2(-Margin, -Margin);
        gas = PedalButton("AccelerationBtn", parent, "GAS", "▲", GasColor, new Vector2(1f, 1f), corner, PedalSize);
        var brakeAnchor = splitCorners ? new Vector2(0f, 1f) : new Vector2(1f, 1f);
        var brakeAt = splitCorners ? new Vector2(Margin, -Margin) : new Vector2(-Margin - PedalSize.X - PedalGap, -Margin);
        brake = PedalButton("BrakeReverseBtn", parent, "BRAKE", "▼", BrakeColor, brakeAnchor, brakeAt, PedalSize);
        float above = -Margin - PedalSize.Y - 14f;
        // Centred over their pedals.
        float inset = (PedalSize.X - SideButton) * 0.5f;
        handBrake = RoundAt("HandBrakeBtn", parent, "HAND\nBRAKE", Glass, brakeAnchor, new Vector2(brakeAt.X + (splitCorners ? inset : -inset), above), SideButton);
        boost = RoundAt("BoostBtn", parent, "BOOST", BoostColor, new Vector2(1f, 1f), new Vector2(corner.X - inset, above), SideButton);
    }

    /// <summary>A pedal anchored at a bottom corner (<paramref name="anchor"/> (0, 1) or (1, 1)), positioned by that corner.</summary>
    static ButtonCustom PedalButton(string name, Transform parent, string label, string icon, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = UiFactory.CreateImage(name, parent, color);
        img.CornerRadius = 18f;
        img.RectTransform.Place(anchor, position, size, anchor);
        var b = Custom(img);
        var glyph = UiFactory.CreateText("Icon", img.Transform, icon, 40f, TextAnchor.MiddleCenter, LabelColor);
        glyph.RectTransform.Stretch(0f, 0f, 0f, 40f);
        var text = UiFactory.CreateText("Text", img.Transform, label, 20f, TextAnchor.LowerCenter, LabelColor, FontStyle.Bold);
        text.RectTransform.Stretch(0f, 0f, 0f, 16f);
        return b;
    }

    /// <summary>A round button anchored at the bottom-left corner (position of its bottom-left).</summary>
    static ButtonCustom RoundButton(string name, Transform parent, string label, Color color, float fontSize, Vector2 position, float diameter)
    {
        var img = UiFactory.CreateImage(name, parent, color, HudSprites.Disc);
        img.RectTransform.Place(new Vector2(0f, 1f), position, new Vector2(diameter, diameter), new Vector2(0f, 1f));
        var b = Custom(img);
        Rim(img);
        UiFactory.CreateText("Text", img.Transform, label, fontSize, TextAnchor.MiddleCenter, LabelColor, FontStyle.Bold);
        return b;
    }

    /// <summary>A round button anchored at a bottom corner, positioned by its own corner on that side.</summary>
    static ButtonCustom RoundAt(string name, Transform parent, string label, Color color, Vector2 anchor, Vector2 position, float diameter)
    {
        var img = UiFactory.CreateImage(name, parent, color, HudSprites.Disc);
        img.RectTransform.Place(anchor, position, new Vector2(diameter, diameter), anchor);
        var b = Custom(img);
        Rim(img);
        UiFactory.CreateText("Text", img.Transform, label, 17f, TextAnchor.MiddleCenter, LabelColor, FontStyle.Bold);
        return b;
    }

    static void Rim(Image img)
    {
        var rim = Deco("Rim", img.Transform, HudSprites.ThinRing, new Color(1f, 1f, 1f, 0.35f));
        rim.RectTransform.Stretch();
    }

    static ButtonCustom Custom(Image img)
    {
        var b = img.Object.AddComponent<ButtonCustom>();
        b.TargetGraphic = img;
        return b;
    }
}
