/*
 * Builds the whole pause interface in code and returns the PauseMenu that drives it. Create makes
 * one canvas, fills it with the dimmed pause panel and the help panel, and stores each button,
 * card and text in the menu's fields as it goes. The main card, the scene list and the question
 * all hang under the pause panel, while the help panel hangs directly under the canvas and so does
 * not depend on the pause panel being shown. The menu component joins the canvas at the very end,
 * once all those fields are set.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>The pause overlay (its card of buttons, the scene list, the yes-or-no question, the options) and the controls help panel.</summary>
public static class PauseMenuLayout
{
    static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.62f);
    static readonly Color Card = new(0.08f, 0.1f, 0.14f, 0.94f);
    static readonly Color Accent = new(0.96f, 0.55f, 0.12f, 1f);
    static readonly Color ButtonColor = new(0.18f, 0.22f, 0.3f, 1f);
    static readonly Color QuietButton = new(0.14f, 0.16f, 0.21f, 1f);

    /// <summary>
    /// Button i has its top at 96 + 64 * i below the card's top. Buttons are 54 tall, so a step of
    /// 64 leaves 10 between them.
    /// </summary>
    const float ButtonStep = 64f, FirstButton = 96f;

    public static PauseMenu Create(bool showHelpOnFirstStart = true)
    {
        // Sorted above the map (30), the race overlay (31) and the race results (45), so pausing
        // covers them all.
        var canvas = UiFactory.CreateCanvas("PauseCanvas", sortOrder: 50);
        // Added to the canvas last, so it starts with its fields complete.
        var menu = new PauseMenu { ShowHelpOnFirstStart = showHelpOnFirstStart, StartScene = ShellScenes.StartName };

        // Pause panel: dimmed screen with a centred card of buttons.
        var pause = UiFactory.CreateImage("PausePanel", canvas.Transform, Dim);
        var card = UiFactory.CreateImage("Card", pause.Transform, Card);
        card.CornerRadius = 18f;
        // The order is a contract: the assignments below pick buttons by index, and the loop
        // colours them by index. A label inserted in the middle means renumbering both.
        string[] labels = { "Resume", "Restart", "Options", "Scenes", "Replays", "Back to start screen", "Quit" };
        // The height follows the number of labels: seven give 96 + 7 * 64 + 18 = 562, and the last
        // button ends at 534.
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, FirstButton + labels.Length * ButtonStep + 18f));
        var scope = card.Object.AddComponent<NavigationScope>();
        var title = UiFactory.CreateText("Title", card.Transform, "PAUSED", 44f, TextAnchor.MiddleCenter, Accent, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(380f, 60f), new Vector2(0.5f, 0f));
        var buttons = new Button[labels.Length];
        // From index 5 on, the buttons that leave the scene for the start screen or quit get the
        // quieter colour.
        for (int i = 0; i < labels.Length; i++)
            buttons[i] = MakeButton(card.Transform, labels[i], labels[i], FirstButton + i * ButtonStep, i >= 5 ? QuietButton : ButtonColor);
        menu.ResumeButton = buttons[0];
        menu.RestartButton = buttons[1];
        menu.OptionsButton = buttons[2];
        menu.ScenesButton = buttons[3];
        // Replays leaves the drive (it is kept among them) for the Replays screen.
        buttons[4].OnClick.AddListener(() => { menu.Resume(); Scenes.LoadScene(ReplaysScreen.SceneName); });
        menu.StartScreenButton = buttons[5];
        menu.QuitButton = buttons[6];
        scope.FirstSelected = buttons[0];
        menu.PausePanel = pause.Object;
        menu.MainCard = card.Object;

        // The scene list in place of the card.
        var sceneMenu = WidgetLayouts.SceneMenu(pause.Transform, canHide: false, CursorLockMode.None, "Loading a scene ends this one", 100f, out var scenesCard);
        var back = UiFactory.CreateButton("Back", scenesCard.Transform, "Back", ButtonColor, 24f);
        back.Object.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(220f, 56f), new Vector2(0.5f, 1f));
        // SceneMenu returns its component unattached and the card through the out parameter;
        // joining the two is left to this line, after the back button is in place.
        scenesCard.Object.AddComponent(sceneMenu);
        menu.ScenesCard = scenesCard.Object;
        menu.ScenesBackButton = back;

        menu.Confirm = WidgetLayouts.ConfirmDialog(pause.Transform, canvas.Object);
        menu.Options = OptionsLayout.Create();

        // Help panel: the key table on the left of the screen, clear of the dashboard at the bottom right.
        var help = UiFactory.CreateImage("HelpPanel", canvas.Transform, Card);
        help.CornerRadius = 16f;
        var table = PauseMenu.ControlsTable(null);
        // The row count drives the panel's height. Ten rows give 66 + 250 + 36 = 352: the last row
        // ends at 313 and the footer starts at 318.
        int rows = table.Length;
        // narrow and low enough to leave the middle of the screen (and a sign ahead) clear
        float height = 66f + rows * 25f + 36f;
        help.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(452f, height), new Vector2(0f, 0.5f));
        var ht = UiFactory.CreateText("Title", help.Transform, "CONTROLS", 26f, TextAnchor.MiddleLeft, Accent, FontStyle.Bold);
        ht.RectTransform.Place(Vector2.Zero, new Vector2(22f, 16f), new Vector2(400f, 36f), Vector2.Zero);
        for (int i = 0; i < rows; i++)
        {
            var (keys, action) = table[i];
            float y = 64f + i * 25f;
            var k = UiFactory.CreateText("Keys" + i, help.Transform, keys, 16f, TextAnchor.MiddleLeft, Color.White, FontStyle.Bold);
            // Rows are 25 apart and 24 tall, so a wrapped second line would run into the next row.
            k.WordWrap = false;
            k.RectTransform.Place(Vector2.Zero, new Vector2(22f, y), new Vector2(190f, 24f), Vector2.Zero);
            // Only the key column is kept, in table order, so index i here is row i of the
            // controls table.
            menu.HelpKeyTexts.Add(k);
            var a = UiFactory.CreateText("Action" + i, help.Transform, action, 16f, TextAnchor.MiddleLeft, new Color(0.8f, 0.84f, 0.9f, 1f));
            a.WordWrap = false;
            a.RectTransform.Place(Vector2.Zero, new Vector2(214f, y), new Vector2(226f, 24f), Vector2.Zero);
        }
        var foot = UiFactory.CreateText("Footer", help.Transform, "F1 shows and hides this panel", 14f, TextAnchor.MiddleLeft, new Color(0.6f, 0.64f, 0.7f, 1f));
        foot.RectTransform.Place(new Vector2(0f, 1f), new Vector2(22f, -12f), new Vector2(400f, 22f), new Vector2(0f, 1f));
        menu.HelpPanel = help.Object;
        canvas.Object.AddComponent(menu);
        return menu;
    }

    /// <summary>
    /// The pivot is the button's top centre, so y is the distance from the card's top to the
    /// button's top edge.
    /// </summary>
    static Button MakeButton(Transform parent, string name, string label, float y, Color color)
    {
        var b = UiFactory.CreateButton(name, parent, label, color, 26f);
        b.Object.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(320f, 54f), new Vector2(0.5f, 0f));
        return b;
    }
}
