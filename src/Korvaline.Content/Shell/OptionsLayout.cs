/*
 * Builds the options screen's object tree and returns the OptionsMenu that holds its controls.
 * Create lays out the card, tabs, pages and footer, and hands each setting to a row builder, which
 * places label and control by row number and returns the control for the menu's fields. Positions
 * are worked out from constants, mostly from a top left origin with y growing downwards. No
 * setting is read or applied here: sliders get only their ranges, and steppers, binding buttons
 * and footer buttons get no values or click handlers.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// The options screen as screen pieces: a card over a dimmed screen with five pages behind tabs (sound, graphics,
/// game, controls, bindings), a hint line, and the reset and back buttons. It has a canvas of its own above the
/// menus, so the start screen and the pause menu open the same screen.
/// </summary>
public static class OptionsLayout
{
    static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.55f);
    static readonly Color Card = new(0.08f, 0.1f, 0.14f, 1f);
    static readonly Color Accent = new(0.96f, 0.55f, 0.12f, 1f);
    static readonly Color ButtonColor = new(0.18f, 0.22f, 0.3f, 1f);
    static readonly Color Field = new(0.13f, 0.16f, 0.22f, 1f);
    static readonly Color Track = new(1f, 1f, 1f, 0.12f);
    static readonly Color Label = new(0.88f, 0.9f, 0.95f, 1f);
    static readonly Color Muted = new(0.62f, 0.67f, 0.75f, 1f);

    /// <summary>
    /// Captions and order of the tabs. The pages in Create are made with literal names of their
    /// own, so a new or moved entry here needs the matching change there and in the Pages list.
    /// </summary>
    public static readonly string[] PageNames = { "Sound", "Graphics", "Game", "Controls", "Bindings" };

    const float CardW = 1160f, CardH = 684f, PageTop = 130f, RowH = 62f;

    public static OptionsMenu Create()
    {
        var canvas = UiFactory.CreateCanvas("OptionsCanvas", sortOrder: 70);
        var o = new OptionsMenu();
        var panel = UiFactory.CreateImage("OptionsPanel", canvas.Transform, Dim);
        var scope = panel.Object.AddComponent<NavigationScope>();
        o.Panel = panel.Object;
        var card = UiFactory.CreateImage("Card", panel.Transform, Card);
        card.CornerRadius = 20f;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardW, CardH));
        var title = UiFactory.CreateText("Title", card.Transform, "OPTIONS", 40f, TextAnchor.MiddleLeft, Accent, FontStyle.Bold);
        title.RectTransform.Place(Vector2.Zero, new Vector2(44f, 22f), new Vector2(300f, 56f), Vector2.Zero);

        // tabs
        float tabW = 150f, tabGap = 10f;
        // Works back from the right edge so that the tabs end 44 short of it: 1160 - 44 - 5 × 150
        // - 4 × 10 = 326, and the last one ends at 326 + 640 + 150 = 1116. More or wider tabs push
        // this start left, towards the title.
        float tabsX = CardW - 44f - PageNames.Length * tabW - (PageNames.Length - 1) * tabGap;
        for (int i = 0; i < PageNames.Length; i++)
        {
            var tab = UiFactory.CreateButton("Tab " + PageNames[i], card.Transform, PageNames[i], OptionsMenu.IdleTab, 20f);
            tab.Object.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(tabsX + i * (tabW + tabGap), 28f), new Vector2(tabW, 46f), Vector2.Zero);
            o.TabButtons.Add(tab);
            if (i == 0) scope.FirstSelected = tab;
        }
        var line = UiFactory.CreateImage("Rule", card.Transform, new Color(1f, 1f, 1f, 0.08f));
        line.RaycastTarget = false;
        line.RectTransform.Place(Vector2.Zero, new Vector2(44f, 102f), new Vector2(CardW - 88f, 2f), Vector2.Zero);

        // pages
        var sound = Page(card.Transform, "Sound");
        o.MasterVolume = SliderRow(sound, 0, "Master volume", 0f, 1f, out o.MasterVolumeText);
        o.MusicVolume = SliderRow(sound, 1, "Music", 0f, 1f, out o.MusicVolumeText);
        o.EffectsVolume = SliderRow(sound, 2, "Effects (tyres, crashes, the town)", 0f, 1f, out o.EffectsVolumeText);
        o.EngineVolume = SliderRow(sound, 3, "Engines", 0f, 1f, out o.EngineVolumeText);

        var graphics = Page(card.Transform, "Graphics");
        o.Quality = StepperRow(graphics, 0, "Graphics quality");
        o.AntiAliasing = StepperRow(graphics, 1, "Anti-aliasing");
        o.Resolution = StepperRow(graphics, 2, "Window size");
        o.FullScreen = StepperRow(graphics, 3, "Full screen");
        o.FrameRateCap = StepperRow(graphics, 4, "Frame-rate cap");

        var game = Page(card.Transform, "Game");
        o.Units = StepperRow(game, 0, "Speed in");
        o.FieldOfView = SliderRow(game, 1, "Camera field of view", GameOptions.MinFieldOfView, GameOptions.MaxFieldOfView, out o.FieldOfViewText, whole: true, step: 1f);
        o.TrafficDensity = StepperRow(game, 2, "Traffic in the town");

        var controls = Page(card.Transform, "Controls");
        o.MouseSensitivity = SliderRow(controls, 0, "Mouse sensitivity", GameOptions.MinSensitivity, GameOptions.MaxSensitivity, out o.MouseSensitivityText, step: 0.1f);
        o.InvertMouseY = StepperRow(controls, 1, "Invert mouse up and down");
        o.SteeringSensitivity = SliderRow(controls, 2, "Steering sensitivity", GameOptions.MinSteeringSensitivity, GameOptions.MaxSteeringSensitivity, out o.SteeringSensitivityText, step: 0.1f);
        var note = UiFactory.CreateText("Note", controls, "Keys and gamepad buttons are on the Bindings page.", 18f, TextAnchor.MiddleLeft, Muted);
        note.RectTransform.Place(Vector2.Zero, new Vector2(0f, 3 * RowH + 12f), new Vector2(800f, 30f), Vector2.Zero);

        var bindings = Page(card.Transform, "Bindings");
        BindingRows(bindings, o);

        // Must keep the order of PageNames, because TabButtons was filled from it: index 3 is then
        // Controls in both lists.
        o.Pages.AddRange(new[] { sound.Object, graphics.Object, game.Object, controls.Object, bindings.Object });

        // footer
        var hint = UiFactory.CreateText("Hint", card.Transform, OptionsMenu.DefaultHint, 17f, TextAnchor.MiddleCenter, Muted);
        // Anchor and pivot are both the bottom edge, so a negative offset moves up. The hint spans
        // y 562 to 590, between the pages, which end at 554, and the buttons, which start at 604.
        hint.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -94f), new Vector2(CardW - 88f, 28f), new Vector2(0.5f, 1f));
        o.HintText = hint;
        var reset = UiFactory.CreateButton("Reset to defaults", card.Transform, "Reset to defaults", ButtonColor, 20f);
        reset.Object.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(44f, -26f), new Vector2(240f, 54f), new Vector2(0f, 1f));
        o.ResetButton = reset;
        var back = UiFactory.CreateButton("Back", card.Transform, "Back", Accent, 24f, new Color(0.1f, 0.06f, 0.02f, 1f));
        back.Colors.Highlighted = new Color(1.15f, 1.15f, 1.15f, 1f);
        back.Object.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(-44f, -26f), new Vector2(200f, 54f), new Vector2(1f, 1f));
        o.BackButton = back;

        // Made after the card and under the same panel, so it lies over the card and is hidden
        // along with the panel.
        o.Confirm = WidgetLayouts.ConfirmDialog(panel.Transform, canvas.Object, "Reset Question");
        // The menu joins the canvas only now, when its fields, lists and dialog are set, so code
        // that runs as it is added finds them filled.
        canvas.Object.AddComponent(o);
        return o;
    }

    /// <summary>
    /// The pages share one rectangle, so they lie on top of each other until all but one are
    /// hidden. It is 1032 by 424; the longest page of settings has five rows and ends at 4 × 62 +
    /// 48 = 296.
    /// </summary>
    static Transform Page(Transform card, string name)
    {
        var page = UiFactory.CreateRect("Page " + name, card);
        page.Place(Vector2.Zero, new Vector2(64f, PageTop), new Vector2(CardW - 128f, CardH - PageTop - 130f), Vector2.Zero);
        return page.Transform;
    }

    static Text RowLabel(Transform page, int row, string text)
    {
        var t = UiFactory.CreateText("Label " + text, page, text, 22f, TextAnchor.MiddleLeft, Label);
        t.RectTransform.Place(Vector2.Zero, new Vector2(0f, row * RowH), new Vector2(420f, 48f), Vector2.Zero);
        return t;
    }

    const float ControlX = 440f, ControlW = 440f;

    /// <summary>
    /// Returns the slider and hands out its value text, which starts empty, so the number has to be
    /// written by whoever uses the menu. The volumes keep the defaults with a range of 0 to 1, the
    /// field of view takes whole numbers with a step of 1, and the sensitivities have a step of
    /// 0.1.
    /// </summary>
    static Slider SliderRow(Transform page, int row, string label, float min, float max, out Text? valueText, bool whole = false, float step = 0f)
    {
        RowLabel(page, row, label);
        var s = UiFactory.CreateSlider("Slider " + label, page, Track, Accent, handle: true);
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        s.KeyboardStep = step;
        s.Colors.Highlighted = new Color(1.6f, 1.6f, 1.6f, 1f);
        // The offset of 16 centres the 16 high bar on the 48 high label: 16 + 8 = 24.
        s.RectTransform().Place(Vector2.Zero, new Vector2(ControlX, row * RowH + 16f), new Vector2(ControlW, 16f), Vector2.Zero);
        if (s.HandleRect != null) s.HandleRect.SizeDelta = new Vector2(22f, 12f);
        var v = UiFactory.CreateText("Value " + label, page, "", 22f, TextAnchor.MiddleRight, Color.White, FontStyle.Bold);
        v.RectTransform.Place(Vector2.Zero, new Vector2(ControlX + ControlW + 20f, row * RowH), new Vector2(140f, 48f), Vector2.Zero);
        valueText = v;
        return s;
    }

    /// <summary>
    /// The caption is empty and the stepper has no choices yet; both have to be supplied through
    /// the returned object.
    /// </summary>
    static Stepper StepperRow(Transform page, int row, string label)
    {
        RowLabel(page, row, label);
        var box = UiFactory.CreateImage("Stepper " + label, page, Field);
        box.CornerRadius = 10f;
        box.RectTransform.Place(Vector2.Zero, new Vector2(ControlX, row * RowH), new Vector2(ControlW, 48f), Vector2.Zero);
        var caption = UiFactory.CreateText("Caption", box.Transform, "", 22f, TextAnchor.MiddleCenter, Color.White, FontStyle.Bold);
        // Each arrow takes 4 + 48 = 52 from its edge, so 56 on both sides keeps a long caption
        // clear of them.
        caption.RectTransform.Stretch(56f, 0f, 56f, 0f);
        var prev = Arrow(box.Transform, "◀", new Vector2(0f, 0.5f));
        var next = Arrow(box.Transform, "▶", new Vector2(1f, 0.5f));
        // added after its arrows, so it takes them over at creation
        var s = new Stepper { TargetGraphic = box, CaptionText = caption, PreviousButton = prev, NextButton = next };
        box.Object.AddComponent(s);
        return s;
    }

    static Button Arrow(Transform box, string glyph, Vector2 anchor)
    {
        var b = UiFactory.CreateButton("Arrow " + glyph, box, glyph, new Color(1f, 1f, 1f, 0.06f), 18f, Accent);
        // Keeps the key and pad focus from stopping on the arrows as well as on the row.
        b.Navigable = false;
        // The anchor doubles as the pivot, so the arrow hangs from its own edge, and the 4 inset
        // changes sign to point inwards on either side.
        b.Object.GetComponent<RectTransform>()!.Place(anchor, new Vector2(anchor.X < 0.5f ? 4f : -4f, 0f), new Vector2(48f, 40f), anchor);
        return b;
    }

    // ---- bindings ----

    const float BindRowH = 27f, BindLabelW = 176f, BindButtonW = 92f, BindGap = 6f;

    /// <summary>
    /// Fills two columns from the action list. The three buttons of an action are stored in one
    /// BindingRow together with the action itself, which is what ties a button to what it binds.
    /// </summary>
    static void BindingRows(Transform page, OptionsMenu o)
    {
        var actions = ControlBindings.Actions;
        // Rounds up so that the odd action goes to the first column: 13 actions give 7 and 6. With
        // no actions it is 0, but then the loop that divides by it does not run.
        int perColumn = (actions.Length + 1) / 2;
        float columnW = BindLabelW + 3f * (BindButtonW + BindGap);
        // A column is 176 + 3 × 98 = 470 wide, so the gap is 1032 - 940 = 92 and the second column
        // starts at 562.
        float columnGap = (CardW - 128f - 2f * columnW);
        for (int c = 0; c < 2; c++)
        {
            float x0 = c * (columnW + columnGap);
            Header(page, "Key", x0 + BindLabelW, 0);
            Header(page, "Other key", x0 + BindLabelW + BindButtonW + BindGap, 0);
            Header(page, "Gamepad", x0 + BindLabelW + 2f * (BindButtonW + BindGap), 0);
        }
        for (int i = 0; i < actions.Length; i++)
        {
            int c = i / perColumn, r = i % perColumn;
            float x0 = c * (columnW + columnGap);
            // The first 24 clear the 22 high headers. Rows are 27 apart on a page 424 high, so a
            // column holds 14 of them (the last ends at 399), and 28 actions fit.
            float y = 24f + r * BindRowH;
            var info = actions[i];
            var label = UiFactory.CreateText("Action " + info.Label, page, info.Label, 16f, TextAnchor.MiddleLeft, Label);
            label.RectTransform.Place(Vector2.Zero, new Vector2(x0, y), new Vector2(BindLabelW - 6f, BindRowH - 4f), Vector2.Zero);
            var row = new BindingRow { Action = info.Action };
            row.Key1 = BindButton(page, info.Label + " key", x0 + BindLabelW, y);
            row.Key2 = BindButton(page, info.Label + " other key", x0 + BindLabelW + BindButtonW + BindGap, y);
            row.Pad = BindButton(page, info.Label + " pad", x0 + BindLabelW + 2f * (BindButtonW + BindGap), y);
            o.BindingRows.Add(row);
        }
    }

    static void Header(Transform page, string text, float x, float y)
    {
        var h = UiFactory.CreateText("Header " + text, page, text, 14f, TextAnchor.MiddleCenter, Muted, FontStyle.Bold);
        h.RectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(BindButtonW, 22f), Vector2.Zero);
    }

    static Button BindButton(Transform page, string name, float x, float y)
    {
        var b = UiFactory.CreateButton(name, page, "", Field, 15f);
        b.GetComponent<Engine.Image>()!.CornerRadius = 6f;
        b.Object.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(x, y), new Vector2(BindButtonW, BindRowH - 3f), Vector2.Zero);
        return b;
    }

    /// <summary>
    /// Gives the slider's rectangle by way of its object. Nothing is checked: on an object without
    /// a RectTransform the result is null and the call made on it fails.
    /// </summary>
    static RectTransform RectTransform(this Component c) => c.Object.GetComponent<RectTransform>()!;
}
