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
    static readonly Color Hint = new(0.7f, 0.74f, 0.8f, 1f);
    static readonly Color Glass = new(0.04f, 0.05f, 0.07f, 0.42f);
    static readonly Color GlassStrong = new(0.04f, 0.05f, 0.07f, 0.6f);
    static readonly Color LabelColor = new(1f, 1f, 1f, 0.92f);

    /// <summary>
    /// The scenes the scene menu offers, as button label and scene name: the player's scenes in their order, and with
    /// <paramref name="dev"/> the developer rooms after them (the shell's own screens are reached by their buttons).
    /// </summary>
    public static IReadOnlyList<(string Label, string Scene)> MenuScenes(bool dev)
    {
        var list = new List<(string, string)>();
        foreach (var s in SceneCatalog.Listed(dev))
            if (!SceneCatalog.IsShellScreen(s.Name)) list.Add((s.Title, s.Name));
        return list;
    }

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
    /// A card with a button per scene of <see cref="MenuScenes"/> (the developer rooms too in developer mode) under
    /// <paramref name="parent"/>, a note under the buttons and <paramref name="bottom"/> units of room below it;
    /// without <paramref name="canHide"/> the button grid is the part the menu shows. The card is a navigation scope.
    /// The caller adds the menu last, so it starts with its fields complete.
    /// </summary>
    public static Menu SceneMenu(Transform parent, bool canHide, CursorLockMode cursorMode, string note, float bottom, out Image card)
    {
        var scenes = MenuScenes(App.DevMode);
        int columns = scenes.Count > 8 ? 3 : 2;
        float colW = columns == 3 ? 250f : 260f, rowH = columns == 3 ? 46f : 54f, gap = 12f;
        int rows = Math.Max(1, (scenes.Count + columns - 1) / columns);
        float gridW = columns * colW + (columns - 1) * gap;
        float gridH = rows * rowH + (rows - 1) * gap;
        float height = 92f + gridH + 16f + 26f + bottom;
        card = UiFactory.CreateImage("ScenesCard", parent, Card);
        card.CornerRadius = 18f;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(gridW + 64f, height));
        var scope = card.Object.AddComponent<NavigationScope>();
        var title = UiFactory.CreateText("Title", card.Transform, "SCENES", 36f, TextAnchor.MiddleCenter, Accent, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(400f, 52f), new Vector2(0.5f, 0f));

        var grid = UiFactory.CreateRect("SceneButtons", card.Transform);
        grid.Place(new Vector2(0.5f, 0f), new Vector2(0f, 92f), new Vector2(gridW, gridH), new Vector2(0.5f, 0f));
        var menu = new Menu { CanHideMainMenu = canHide, CursorMode = cursorMode, MainParent = canHide ? null : grid.Object };
        for (int i = 0; i < scenes.Count; i++)
        {
            var (label, scene) = scenes[i];
            bool room = !SceneCatalog.IsPlayerScene(scene);
            var b = UiFactory.CreateButton("Scene " + label, grid.Transform, label, room ? RoomColor : ButtonColor, columns == 3 ? 19f : 22f, room ? Hint : null);
            b.Object.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2((i % columns) * (colW + gap), (i / columns) * (rowH + gap)), new Vector2(colW, rowH));
            menu.ButtonScenes.Add(new ButtonScene { Btn = b, Scene = new SceneField(scene) });
            if (i == 0) scope.FirstSelected = b;
        }
        var n = UiFactory.CreateText("Note", card.Transform, note, 17f, TextAnchor.MiddleCenter, Hint);
        n.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 92f + gridH + 16f), new Vector2(gridW, 26f), new Vector2(0.5f, 0f));
        return menu;
    }

    static readonly Color RoomColor = new(0.13f, 0.15f, 0.19f, 1f);

    /// <summary>
    /// The pause menu of a scene that has no driving set-up of its own (test scenes, developer rooms): Escape or the
    /// pad's Start opens it over the scene, with no controls help on the first start; with <paramref name="hint"/> a
    /// small "Esc: menu" in the corner says so (not on a phone).
    /// </summary>
    public static PauseMenu AddEscapeMenu(bool hint = true)
    {
        var menu = PauseMenuLayout.Create(showHelpOnFirstStart: false);
        if (hint && !App.IsMobile)
        {
            var canvas = UiFactory.CreateCanvas("MenuHintCanvas", sortOrder: 45);
            var text = UiFactory.CreateText("EscHint", canvas.Transform, "Esc: menu", 16f, TextAnchor.LowerLeft, new Color(1f, 1f, 1f, 0.75f), FontStyle.Bold);
            text.ShadowColor = new Color(0f, 0f, 0f, 0.7f);
            text.RectTransform.Place(new Vector2(0f, 1f), new Vector2(14f, -10f), new Vector2(200f, 24f), new Vector2(0f, 1f));
        }
        return menu;
    }

    // ---- the proving ground's figures ----

    /// <summary>A small glass panel at the top right (clear of the frame-rate read-out and the controls help) with the three driving figures.</summary>
    public static DrivingFigures DrivingFigures()
    {
        var canvas = UiFactory.CreateCanvas("FiguresCanvas", sortOrder: 35);
        var panel = UiFactory.CreateImage("Figures", canvas.Transform, GlassStrong);
        panel.CornerRadius = 12f;
        panel.RaycastTarget = false;
        panel.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-14f, 14f), new Vector2(470f, 128f), new Vector2(1f, 0f));
        var title = UiFactory.CreateText("Title", panel.Transform, "PROVING GROUND", 15f, TextAnchor.MiddleLeft, Accent, FontStyle.Bold);
        title.RectTransform.Place(Vector2.Zero, new Vector2(16f, 8f), new Vector2(440f, 22f), Vector2.Zero);
        Text Line(string name, float y)
        {
            var t = UiFactory.CreateText(name, panel.Transform, "", 19f, TextAnchor.MiddleLeft, LabelColor, FontStyle.Bold);
            t.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
            t.WordWrap = false;
            t.RectTransform.Place(Vector2.Zero, new Vector2(16f, y), new Vector2(440f, 28f), Vector2.Zero);
            return t;
        }
        var figures = new DrivingFigures { SprintText = Line("Sprint", 34f), BrakingText = Line("Braking", 64f), LateralText = Line("Lateral", 94f) };
        canvas.Object.AddComponent(figures);
        return figures;
    }

    // ---- yes-or-no question ----

    /// <summary>
    /// A dimmed layer under <paramref name="parent"/> with a small card asking a question, its Yes and No buttons;
    /// hidden until asked. The dialog's component goes on <paramref name="owner"/> (an object that stays active).
    /// </summary>
    public static ConfirmDialog ConfirmDialog(Transform parent, SceneObject owner, string name = "Confirm")
    {
        var dim = UiFactory.CreateImage(name, parent, new Color(0f, 0f, 0f, 0.45f));
        dim.Object.AddComponent<NavigationScope>();
        var box = UiFactory.CreateImage("Card", dim.Transform, Card);
        box.CornerRadius = 18f;
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 220f));
        var message = UiFactory.CreateText("Message", box.Transform, "", 26f, TextAnchor.MiddleCenter, Color.White, FontStyle.Bold);
        message.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(460f, 90f), new Vector2(0.5f, 0f));
        var yes = UiFactory.CreateButton("Yes", box.Transform, "Yes", Accent, 24f, new Color(0.1f, 0.06f, 0.02f, 1f));
        yes.Colors.Highlighted = new Color(1.15f, 1.15f, 1.15f, 1f);
        yes.Object.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(-110f, -26f), new Vector2(190f, 58f), new Vector2(0.5f, 1f));
        var no = UiFactory.CreateButton("No", box.Transform, "No", ButtonColor, 24f);
        no.Object.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(110f, -26f), new Vector2(190f, 58f), new Vector2(0.5f, 1f));
        var dialog = new ConfirmDialog { Panel = dim.Object, MessageText = message, YesButton = yes, NoButton = no };
        owner.AddComponent(dialog);
        return dialog;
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

}
