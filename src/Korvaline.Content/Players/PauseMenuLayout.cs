using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>The pause overlay and the controls help panel of the driving scene.</summary>
public static class PauseMenuLayout
{
    static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.62f);
    static readonly Color Card = new(0.08f, 0.1f, 0.14f, 0.94f);
    static readonly Color Accent = new(0.96f, 0.55f, 0.12f, 1f);
    static readonly Color ButtonColor = new(0.18f, 0.22f, 0.3f, 1f);

    public static PauseMenu Create()
    {
        var canvas = UiFactory.CreateCanvas("PauseCanvas", sortOrder: 50);
        // Added to the canvas last: the settings buttons inside the hidden panel then take their first frame (the
        // stored quality level applies) before the menu hides the panel.
        var menu = new PauseMenu();

        // Pause panel: dimmed screen with a centred card of buttons; on a desktop also the frame-rate and
        // quality buttons (a phone has them in its action panel).
        bool desktop = !App.IsMobile;
        var pause = UiFactory.CreateImage("PausePanel", canvas.Transform, Dim);
        var card = UiFactory.CreateImage("Card", pause.Transform, Card);
        card.CornerRadius = 18f;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, desktop ? 482f : 412f));
        var title = UiFactory.CreateText("Title", card.Transform, "PAUSED", 44f, TextAnchor.MiddleCenter, Accent, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(380f, 60f), new Vector2(0.5f, 0f));
        menu.ResumeButton = MakeButton(card.Transform, "Resume", "Resume", 100f);
        menu.RestartButton = MakeButton(card.Transform, "Restart", "Restart", 172f);
        menu.ScenesButton = MakeButton(card.Transform, "Scenes", "Scenes", 244f);
        menu.QuitButton = MakeButton(card.Transform, "Quit", "Quit", 316f);
        if (desktop) WidgetLayouts.PauseSwitches(card.Transform, 402f);
        menu.PausePanel = pause.Object;
        menu.MainCard = card.Object;

        // The scene list in place of the card; Escape still resumes the drive.
        var sceneMenu = WidgetLayouts.SceneMenu(pause.Transform, canHide: false, CursorLockMode.None, "Loading a scene ends this drive", 100f, out var scenesCard);
        var back = UiFactory.CreateButton("Back", scenesCard.Transform, "Back", ButtonColor, 24f);
        back.Object.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(220f, 56f), new Vector2(0.5f, 1f));
        scenesCard.Object.AddComponent(sceneMenu);
        menu.ScenesCard = scenesCard.Object;
        menu.ScenesBackButton = back;

        // Help panel: the key table on the left of the screen, clear of the dashboard at the bottom right.
        var help = UiFactory.CreateImage("HelpPanel", canvas.Transform, Card);
        help.CornerRadius = 16f;
        int rows = PauseMenu.ControlsTable.Length;
        float height = 70f + rows * 28f + 40f;
        help.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(510f, height), new Vector2(0f, 0.5f));
        var ht = UiFactory.CreateText("Title", help.Transform, "CONTROLS", 30f, TextAnchor.MiddleLeft, Accent, FontStyle.Bold);
        ht.RectTransform.Place(Vector2.Zero, new Vector2(24f, 18f), new Vector2(420f, 40f), Vector2.Zero);
        for (int i = 0; i < rows; i++)
        {
            var (keys, action) = PauseMenu.ControlsTable[i];
            float y = 70f + i * 28f;
            var k = UiFactory.CreateText("Keys" + i, help.Transform, keys, 19f, TextAnchor.MiddleLeft, Color.White, FontStyle.Bold);
            k.RectTransform.Place(Vector2.Zero, new Vector2(24f, y), new Vector2(210f, 26f), Vector2.Zero);
            var a = UiFactory.CreateText("Action" + i, help.Transform, action, 19f, TextAnchor.MiddleLeft, new Color(0.8f, 0.84f, 0.9f, 1f));
            a.RectTransform.Place(Vector2.Zero, new Vector2(240f, y), new Vector2(260f, 26f), Vector2.Zero);
        }
        var foot = UiFactory.CreateText("Footer", help.Transform, "F1 shows and hides this panel", 16f, TextAnchor.MiddleLeft, new Color(0.6f, 0.64f, 0.7f, 1f));
        foot.RectTransform.Place(new Vector2(0f, 1f), new Vector2(24f, -14f), new Vector2(420f, 24f), new Vector2(0f, 1f));
        menu.HelpPanel = help.Object;
        canvas.Object.AddComponent(menu);
        return menu;
    }

    static Button MakeButton(Transform parent, string name, string label, float y)
    {
        var b = UiFactory.CreateButton(name, parent, label, ButtonColor, 28f);
        b.Object.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(300f, 62f), new Vector2(0.5f, 0f));
        return b;
    }
}
