/*
 * Builds the replay viewer's widgets in code and returns them in a ReplayViewerView, without any
 * behaviour of their own. Create lays out the header, the control bar with its timeline, and the
 * hidden message box; the Button and Label helpers place the items of the bar's lower row. Each
 * button is stored in the view with its command rather than given a click handler, so whoever
 * receives the view has to connect them. The replay argument does not shape the layout: texts
 * start as placeholders to be updated through the view.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>The replay viewer's screen: a title at the top, a bar of controls and the timeline along the bottom, a
/// message box in the middle for the end of a replay, catching up and a replay that no longer matches.</summary>
public static class ReplayViewerLayout
{
    /// <summary>
    /// Anchors are fractions of the parent with y running downwards, so y = 1 is the bottom edge
    /// and a negative y offset moves up from it.
    /// </summary>
    static readonly Vector2 Bottom = new(0.5f, 1f);
    static readonly Vector2 BottomLeft = new(0f, 1f);
    static readonly Vector2 TopLeft = new(0f, 0f);
    static readonly Vector2 TopRight = new(1f, 0f);
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Color Bar = new(0.03f, 0.04f, 0.07f, 0.78f);

    public static ReplayViewerView Create(Replay replay)
    {
        var canvas = UiFactory.CreateCanvas("Replay Viewer", sortOrder: 1000);
        var root = canvas.Transform;

        // At the top in the middle, between the corners a race's own boards take.
        var top = UiFactory.CreateImage("Replay Header", root, new Color(0.03f, 0.04f, 0.07f, 0.55f));
        top.CornerRadius = 12f;
        // The header covers part of the scene's view, so it and its texts let the pointer through.
        top.RaycastTarget = false;
        top.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(700, 58), new Vector2(0.5f, 0f));
        var title = UiFactory.CreateText("Replay Title", top.Transform, "", 19f, TextAnchor.MiddleCenter, ShellArt.Ink, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(690, 28), new Vector2(0.5f, 0f));
        title.RaycastTarget = false;
        var keys = UiFactory.CreateText("Replay Keys", top.Transform, "Space pause  ·  ← → 5 s  ·  ↑ ↓ or 1–5 speed  ·  C camera  ·  H HUD  ·  Esc leave",
            14f, TextAnchor.MiddleCenter, ShellArt.Muted);
        keys.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 32), new Vector2(690, 22), new Vector2(0.5f, 0f));
        keys.RaycastTarget = false;

        // Bottom left, clear of the dashboard at the bottom right.
        const float width = 848f, height = 104f;
        var controls = UiFactory.CreateImage("Replay Controls", root, Bar);
        controls.CornerRadius = 16f;
        // The button row below ends at x = 820, which leaves 28 of the 848 free on the right.
        // Widening a button or adding one means raising the width as well; the timeline and the
        // time text follow it.
        controls.RectTransform.Place(BottomLeft, new Vector2(14, -14), new Vector2(width, height), new Vector2(0f, 1f));
        var bar = controls.Transform;

        // The timeline: a track, a fill up to now and a marker where the drive is going.
        var track = UiFactory.CreateImage("Timeline", bar, new Color(1f, 1f, 1f, 0.16f));
        track.CornerRadius = 7f;
        // Runs from 18 to 676 (848 - 190 = 658 wide), and the time text starts at 688, so the two
        // stay 12 apart. Both are centred 23 below the bar's top.
        track.RectTransform.Place(TopLeft, new Vector2(18, 16), new Vector2(width - 190f, 14), new Vector2(0f, 0f));
        var seek = UiFactory.CreateImage("Timeline Target", track.Transform, new Color(1f, 1f, 1f, 0.30f));
        seek.Type = ImageType.Filled;
        seek.FillMethod = FillMethod.Horizontal;
        seek.FillAmount = 0f;
        // The two fills lie over the track, so they ignore the pointer and leave it to the track,
        // whose rectangle the view gets as Timeline.
        seek.RaycastTarget = false;
        var fill = UiFactory.CreateImage("Timeline Fill", track.Transform, ShellArt.Accent);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var time = UiFactory.CreateText("Time", bar, "0:00 / 0:00", 20f, TextAnchor.MiddleRight, ShellArt.Ink, FontStyle.Bold);
        time.RectTransform.Place(TopLeft, new Vector2(width - 160f, 6), new Vector2(144, 34), new Vector2(0f, 0f));
        time.RaycastTarget = false;

        // Made before the buttons because Button adds to its Buttons list. The members set to
        // null! here are all assigned before Create returns; a new one needs the same care.
        var view = new ReplayViewerView
        {
            Canvas = canvas,
            Controls = controls.Object,
            Title = title,
            Time = time,
            Speed = null!,
            CameraLabel = null!,
            HudLabel = null!,
            PlayLabel = null!,
            Timeline = track.RectTransform,
            TimelineFill = fill,
            SeekFill = seek,
            Message = null!,
            MessageBox = null!,
        };

        // Left edge of the next item. Next adds the item's width and a gap of 6: Restart at 16 is
        // 84 wide, so the following button starts at 106. The extra 10s separate the groups.
        float x = 16f;
        void Next(float w) => x += w + 6f;
        Button(view, bar, "Restart", x, 84, ReplayViewer.Command.Restart); Next(84);
        Button(view, bar, "−5 s", x, 62, ReplayViewer.Command.Back5); Next(62);
        view.PlayLabel = Button(view, bar, "Pause", x, 92, ReplayViewer.Command.PlayPause, primary: true); Next(92);
        Button(view, bar, "+5 s", x, 62, ReplayViewer.Command.Forward5); Next(62);
        x += 10f;
        Button(view, bar, "−", x, 40, ReplayViewer.Command.Slower); Next(40);
        // Kept in the view so that the shown speed can change. The label is 54 wide but advances x
        // by 50 + 6, which leaves 2 before the plus button.
        view.Speed = Label(bar, "1 ×", 20f, new Vector2(x, -30), new Vector2(54, 40)); Next(50);
        Button(view, bar, "+", x, 40, ReplayViewer.Command.Faster); Next(40);
        x += 10f;
        view.CameraLabel = Button(view, bar, "Chase cam", x, 124, ReplayViewer.Command.Camera); Next(124);
        view.HudLabel = Button(view, bar, "HUD on", x, 96, ReplayViewer.Command.Hud); Next(96);
        Button(view, bar, "Leave", x, 80, ReplayViewer.Command.Exit);

        var box = ShellArt.PanelBox(root, "Replay Message", Centre, new Vector2(0, -40), new Vector2(720, 150));
        box.Color = new Color(0.05f, 0.06f, 0.10f, 0.92f);
        var message = UiFactory.CreateText("Message", box.Transform, "", 24f, TextAnchor.MiddleCenter, ShellArt.Ink);
        message.RectTransform.Stretch(28, 16, 28, 16);
        message.RaycastTarget = false;
        box.RaycastTarget = false;
        // Starts hidden; the view holds the box's object to show it and the text to fill it.
        box.Object.SetActive(false);
        view.Message = message;
        view.MessageBox = box.Object;
        return view;
    }

    /// <summary>
    /// Uses the same height offset and left-middle pivot as Button, so the text lines up with the
    /// buttons beside it.
    /// </summary>
    static Text Label(Transform parent, string text, float size, Vector2 position, Vector2 box)
    {
        var t = UiFactory.CreateText("Label", parent, text, size, TextAnchor.MiddleCenter, ShellArt.Ink, FontStyle.Bold);
        t.RectTransform.Place(BottomLeft, position, box, new Vector2(0, 0.5f));
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button of the bar, <paramref name="x"/> from its left edge; returns its label.</summary>
    static Text Button(ReplayViewerView view, Transform bar, string label, float x, float width, ReplayViewer.Command command, bool primary = false)
    {
        var b = UiFactory.CreateButton(label, bar, label, primary ? new Color(1f, 1f, 1f, 0.12f) : new Color(1f, 1f, 1f, 0.12f), 20f, primary ? ShellArt.Accent : ShellArt.Ink);
        b.GetComponent<Image>()!.CornerRadius = 20f;
        // With the pivot at mid-height, a button covers 9 to 51 above the bar's bottom edge, clear
        // of the timeline row in a bar 104 high.
        b.GetComponent<RectTransform>()!.Place(BottomLeft, new Vector2(x, -30), new Vector2(width, 42), new Vector2(0, 0.5f));
        // Space and the arrow keys are the viewer's shortcuts, as the header says; a focused
        // button could take them for itself.
        b.Navigable = false;
        view.Buttons.Add((b, command));
        // The label is returned because the captions of Pause, Chase cam and HUD on have to be
        // changeable later. This relies on the factory giving the button a Text child.
        return b.Object.GetComponentInChildren<Text>()!;
    }
}
