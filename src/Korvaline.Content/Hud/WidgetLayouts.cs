using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// The small widgets as screen pieces: the frame-rate and quality buttons, the scene menu (in the pause overlay, or
/// on Escape in the test scenes) and the sliding panel that holds the phone's row of action buttons.
/// </summary>
public static class WidgetLayouts
{
    static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.62f);
    static readonly Color Card = new(0.08f, 0.1f, 0.14f, 0.94f);
    static readonly Color Accent = new(0.96f, 0.55f, 0.12f, 1f);
    static readonly Color ButtonColor = new(0.18f, 0.22f, 0.3f, 1f);
    static readonly Color SwitchColor = new(0.13f, 0.3f, 0.4f, 1f);
    static readonly Color Hint = new(0.7f, 0.74f, 0.8f, 1f);
    static readonly Color Glass = new(0.04f, 0.05f, 0.07f, 0.42f);
    static readonly Color GlassStrong = new(0.04f, 0.05f, 0.07f, 0.6f);
    static readonly Color LabelColor = new(1f, 1f, 1f, 0.92f);

    /// <summary>The scenes the scene menu offers: button label and scene name.</summary>
    public static readonly (string Label, string Scene)[] MenuScenes =
    {
        ("Town", SceneCatalog.GameScene),
        ("Proving Ground", ProvingGround.SceneName),
        ("AI Race", AiTestScene.SceneName),
        ("AI Chase", AiChaseScene.SceneName),
        ("Crash Test", CrashTestScene.SceneName),
        ("Effects", Effects.EffectsTestScene.Name),
        ("Render Test", RenderTestScene.Name),
        ("Start Screen", ShellScenes.StartName),
    };

    // ---- frame-rate and quality buttons ----

    public static TargetFrameSwitch FrameSwitch(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var (obj, label) = SwitchButton("TargetFrameSwitch", parent, anchor, position, size, fontSize, color);
        var s = new TargetFrameSwitch { CurrentFpsText = label };
        obj.AddComponent(s);
        return s;
    }

    public static QualitySwitch QualitySwitch(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var (obj, label) = SwitchButton("QualitySwitch", parent, anchor, position, size, fontSize, color);
        var s = new QualitySwitch { CurrentFpsText = label };
        obj.AddComponent(s);
        return s;
    }

    static (SceneObject, Text) SwitchButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        // the button gives the hover and press tints; the switch on the same object takes the click
        var b = UiFactory.CreateButton(name, parent, "", color, fontSize, LabelColor);
        b.Object.GetComponent<RectTransform>()!.Place(anchor, position, size, anchor);
        return (b.Object, b.Object.GetComponentInChildren<Text>()!);
    }

    // ---- scene menu ----

    /// <summary>
    /// A card with a button per scene of <see cref="MenuScenes"/> under <paramref name="parent"/>, a note under the
    /// buttons and <paramref name="bottom"/> units of room below it; without <paramref name="canHide"/> the button
    /// grid is the part the menu shows. The caller adds the menu last, so it starts with its fields complete.
    /// </summary>
    public static Menu SceneMenu(Transform parent, bool canHide, CursorLockMode cursorMode, string note, float bottom, out Image card)
    {
        const float colW = 240f, rowH = 54f, gap = 12f;
        int rows = (MenuScenes.Length + 1) / 2;
        float gridH = rows * rowH + (rows - 1) * gap;
        float height = 92f + gridH + 16f + 26f + bottom;
        card = UiFactory.CreateImage("ScenesCard", parent, Card);
        card.CornerRadius = 18f;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2f * colW + gap + 64f, height));
        var title = UiFactory.CreateText("Title", card.Transform, "SCENES", 36f, TextAnchor.MiddleCenter, Accent, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(400f, 52f), new Vector2(0.5f, 0f));

        var grid = UiFactory.CreateRect("SceneButtons", card.Transform);
        grid.Place(new Vector2(0.5f, 0f), new Vector2(0f, 92f), new Vector2(2f * colW + gap, gridH), new Vector2(0.5f, 0f));
        var menu = new Menu { CanHideMainMenu = canHide, CursorMode = cursorMode, MainParent = canHide ? null : grid.Object };
        for (int i = 0; i < MenuScenes.Length; i++)
        {
            var (label, scene) = MenuScenes[i];
            var b = UiFactory.CreateButton("Scene " + label, grid.Transform, label, ButtonColor, 22f);
            b.Object.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2((i % 2) * (colW + gap), (i / 2) * (rowH + gap)), new Vector2(colW, rowH));
            menu.ButtonScenes.Add(new ButtonScene { Btn = b, Scene = new SceneField(scene) });
        }
        var n = UiFactory.CreateText("Note", card.Transform, note, 17f, TextAnchor.MiddleCenter, Hint);
        n.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 92f + gridH + 16f), new Vector2(2f * colW, 26f), new Vector2(0.5f, 0f));
        return menu;
    }

    /// <summary>
    /// The scene menu of a test scene: hidden until Escape, over a dimmed screen, with a small "Esc" hint in the
    /// corner while it is hidden (not on a phone).
    /// </summary>
    public static Menu AddEscapeMenu()
    {
        var canvas = UiFactory.CreateCanvas("SceneMenuCanvas", sortOrder: 60);
        var dim = UiFactory.CreateImage("SceneMenu", canvas.Transform, Dim);
        var menu = SceneMenu(dim.Transform, canHide: true, CursorLockMode.None, "Esc closes this menu", 26f, out _);
        menu.MainParent = dim.Object;
        var hint = UiFactory.CreateText("EscHint", canvas.Transform, "Esc: scenes", 16f, TextAnchor.LowerLeft, new Color(1f, 1f, 1f, 0.75f), FontStyle.Bold);
        hint.ShadowColor = new Color(0f, 0f, 0f, 0.7f);
        hint.RectTransform.Place(new Vector2(0f, 1f), new Vector2(14f, -10f), new Vector2(200f, 24f), new Vector2(0f, 1f));
        menu.HelpTextGO = hint.Object;
        canvas.Object.AddComponent(menu);
        return menu;
    }

    // ---- the phone's action-button panel ----

    /// <summary>Height of the panel: the action row, a gap, the settings row.</summary>
    const float SettingsRowHeight = 46f, RowGap = 8f, TabGap = 6f;

    /// <summary>
    /// The sliding panel at the top right of the phone overlay: an empty row of <paramref name="rowSize"/> for the
    /// action buttons (returned), the frame-rate and quality buttons below it, and a tab under its right end that
    /// opens and closes it. Closed, only the tab shows at the top edge. The panel's component is added last.
    /// </summary>
    public static RectTransform MobileButtonsPanel(Transform canvas, Vector2 rowSize, float top, float right)
    {
        float height = rowSize.Y + RowGap + SettingsRowHeight;
        var panel = UiFactory.CreateRect("ButtonsPanel", canvas);
        panel.Place(new Vector2(1f, 0f), new Vector2(-right, top), new Vector2(rowSize.X, height), new Vector2(1f, 0f));
        var row = UiFactory.CreateRect("ActionButtons", panel.Transform);
        row.Place(Vector2.Zero, Vector2.Zero, rowSize, Vector2.Zero);

        float y = rowSize.Y + RowGap;
        var sz = new Vector2(176f, SettingsRowHeight);
        QualitySwitch(panel.Transform, new Vector2(1f, 0f), new Vector2(0f, y), sz, 16f, GlassStrong);
        FrameSwitch(panel.Transform, new Vector2(1f, 0f), new Vector2(-sz.X - 6f, y), sz, 16f, GlassStrong);

        var open = Tab(panel.Transform, "OpenButton", "▼  MENU", height + TabGap);
        var close = Tab(panel.Transform, "CloseButton", "▲  HIDE", height + TabGap);
        var p = new MobileButtonsPanel
        {
            OpenY = top,
            // closed: the whole panel above the screen, its tab hanging down to the top edge
            CloseY = 2f - height - TabGap,
            OpenButton = open,
            CloseButton = close,
        };
        p.TargetY = p.CloseY;
        panel.SetAnchoredY(p.CloseY);
        panel.Object.AddComponent(p);
        return row;
    }

    static Button Tab(Transform panel, string name, string label, float y)
    {
        var b = UiFactory.CreateButton(name, panel, label, Glass, 14f, LabelColor);
        b.Object.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(0f, y), new Vector2(104f, 36f), new Vector2(1f, 0f));
        return b;
    }

    // ---- the pause overlay's parts ----

    /// <summary>The frame-rate and quality buttons side by side, centred at <paramref name="y"/> of a card.</summary>
    public static void PauseSwitches(Transform card, float y)
    {
        var size = new Vector2(176f, 52f);
        FrameSwitch(card, new Vector2(0.5f, 0f), new Vector2(-size.X * 0.5f - 4f, y), size, 20f, SwitchColor);
        QualitySwitch(card, new Vector2(0.5f, 0f), new Vector2(size.X * 0.5f + 4f, y), size, 20f, SwitchColor);
    }
}
