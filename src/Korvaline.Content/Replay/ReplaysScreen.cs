/*
 * Lays out the screen of recorded drives and leaves its working to a ReplayList component. Build
 * makes a fixed set of empty rows, the page controls and the status texts, and stores them in the
 * list, which is attached at the end. Only going back is handled here, by the Back button and the
 * cancel action alike.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>The Replays screen: the recorded drives, a page at a time, each with Play, Keep and Delete.</summary>
public static class ReplaysScreen
{
    public const string SceneName = "Replays";
    /// <summary>
    /// Rows are made once and reused for each page: 14 drives would take three pages of 6, 6 and 2.
    /// </summary>
    public const int RowsPerPage = 6;

    static readonly Vector2 Top = new(0.5f, 0f);
    static readonly Vector2 Bottom = new(0.5f, 1f);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Shell keeps the catalog from adding a pause menu, since this screen has its own way back.
    /// </summary>
    [Scene(SceneName, Shell = true)]
    static void Build(GameHost host)
    {
        var canvas = ShellArt.Screen("Replays Screen", ShellArt.Gradient(new Color(0.05f, 0.07f, 0.13f), new Color(0.10f, 0.14f, 0.23f)));
        var root = canvas.Transform;
        ShellArt.Title(root, "REPLAYS", 60f, Top, new Vector2(0, 64), new Vector2(1000, 80));
        ShellArt.Label(root, $"Every drive is recorded: the last {ReplayLibrary.KeepRecent} stay here, and the ones you keep stay for good (F5 keeps the drive you are on).",
            19f, Top, new Vector2(0, 112), new Vector2(1100, 30));

        // The list gets the layout as a delegate for building the viewer, and this scene's name as
        // the place to return to.
        var list = new ReplayList { ViewerLayout = ReplayViewerLayout.Create, ReturnScene = SceneName };
        float rowH = 72f, top = 150f;
        for (int i = 0; i < RowsPerPage; i++)
        {
            // The offset is the row's centre, hence the added half height. Rows are 80 apart: the
            // first is centred at 150 + 36 = 186, the sixth at 586.
            var box = ShellArt.PanelBox(root, "Replay " + (i + 1), Top, new Vector2(0, top + i * (rowH + 8f) + rowH * 0.5f), new Vector2(1080, rowH));
            box.Color = new Color(0.07f, 0.09f, 0.14f, 0.92f);
            var t = box.Transform;
            var title = UiFactory.CreateText("Title", t, "", 24f, TextAnchor.MiddleLeft, ShellArt.Ink, FontStyle.Bold);
            title.RectTransform.Place(new Vector2(0f, 0f), new Vector2(24, 8), new Vector2(640, 32), new Vector2(0, 0));
            var detail = UiFactory.CreateText("Detail", t, "", 18f, TextAnchor.MiddleLeft, ShellArt.Muted);
            detail.RectTransform.Place(new Vector2(0f, 0f), new Vector2(24, 40), new Vector2(700, 24), new Vector2(0, 0));
            // The three row buttons get empty handlers; the list receives the button objects and
            // has to attach the actions.
            var play = ShellArt.PrimaryButton(t, "Play", new Vector2(1f, 0.5f), new Vector2(-370, 0), new Vector2(130, 48), () => { }, 22f);
            var keep = ShellArt.SecondaryButton(t, "Keep", new Vector2(1f, 0.5f), new Vector2(-232, 0), new Vector2(120, 48), () => { }, 20f);
            var delete = ShellArt.SecondaryButton(t, "Delete", new Vector2(1f, 0.5f), new Vector2(-100, 0), new Vector2(130, 48), () => { }, 20f);
            list.Rows.Add(new ReplayRowView
            {
                Root = box.Object, Title = title, Detail = detail, Play = play, Keep = keep,
                KeepLabel = keep.Object.GetComponentInChildren<Text>()!, Delete = delete,
            });
            // Keyboard or gamepad focus starts on the first row's Play button.
            if (i == 0) canvas.Object.GetComponent<NavigationScope>()!.FirstSelected = play;
        }
        list.Empty = ShellArt.Label(root, "No replays yet: drive somewhere, and your drive will be here.", 26f, Centre, new Vector2(0, -40), new Vector2(1000, 40), color: ShellArt.Ink);
        list.Status = ShellArt.Label(root, "", 20f, Bottom, new Vector2(0, -118), new Vector2(1000, 30), color: ShellArt.Ink);
        list.PageLabel = ShellArt.Label(root, "", 20f, Bottom, new Vector2(0, -64), new Vector2(300, 30));
        // The previous page is labelled Newer and the next Older, so the list has to run from
        // newest to oldest.
        list.PreviousPage = ShellArt.SecondaryButton(root, "Newer", Bottom, new Vector2(-260, -64), new Vector2(170, 52), () => { });
        list.NextPage = ShellArt.SecondaryButton(root, "Older", Bottom, new Vector2(260, -64), new Vector2(170, 52), () => { });

        static void Back() => Scenes.LoadScene(ShellScenes.StartName);
        ShellArt.SecondaryButton(root, "Back", new Vector2(0f, 1f), new Vector2(110, -64), new Vector2(170, 52), Back);
        canvas.Object.GetComponent<NavigationScope>()!.OnCancel.AddListener(Back);
        var logic = new SceneObject("Replay List", root);
        logic.AddComponent<RectTransform>();
        // Attached last, so that the component finds its rows, labels and buttons in place once it
        // starts running.
        logic.AddComponent(list);
    }
}
