/*
 * Builds the race overlay and the results screen on two separate canvases and returns the
 * components that run them. Add creates the RaceHud first, then makes the panels, lights, clocks
 * and messages and stores each changing text or image in its fields; it ends by calling Results
 * for the table. Both components point at the same RaceManager and sit on their canvas, not on the
 * parts they show or hide. The small helpers at the end keep fonts and offsets uniform, and their
 * positions count from the parent's top left corner.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>The race's overlay (place, laps, clocks, start lights, messages) and its results screen.</summary>
public static class RaceHudLayout
{
    public const string HudName = "Race HUD";
    public const string ResultsName = "Race Results";

    static readonly Color Ink = new(0.96f, 0.97f, 1f, 1f);
    static readonly Color Muted = new(0.70f, 0.75f, 0.84f, 1f);
    static readonly Color Accent = new(1f, 0.56f, 0.13f, 1f);
    static readonly Color Plate = new(0.03f, 0.04f, 0.07f, 0.62f);
    static readonly Color Card = new(0.07f, 0.09f, 0.14f, 0.97f);

    /// <param name="rows">Rows of the results table: the most cars a race of the scene has.</param>
    public static (RaceHud Hud, RaceResults Results) Add(RaceManager race, string setupScene, string menuScene, int rows)
    {
        // One above the map canvas at 30, and below the results at 45 and the pause menu at 50.
        var canvas = UiFactory.CreateCanvas("RaceCanvas", sortOrder: 31);
        var hud = canvas.Object.AddComponent<RaceHud>();
        hud.Race = race;
        var sound = canvas.Object.AddComponent<AudioSource>();
        // The source makes no sound by itself when the scene starts; the three clips are handed to
        // the RaceHud separately. A spatial blend of 0 makes it plain 2D sound, independent of
        // where the camera is.
        sound.PlayOnAwake = false;
        sound.SpatialBlend = 0f;
        sound.Bus = AudioBus.UI;
        hud.Sound = sound;
        hud.CountClip = RaceSounds.Count();
        hud.GoClip = RaceSounds.Go();
        hud.FinishClip = RaceSounds.Finish();
        var root = UiFactory.CreateRect(HudName, canvas.Transform);
        root.Stretch();
        hud.Root = root.Object;
        // a phone has its scheme button at the top left and its menu tab at the top right
        float top = App.IsMobile ? 78f : 18f;
        // and the lights and countdown sit lower there, clear of the message under the taller top row
        float middle = App.IsMobile ? 40f : 0f;

        // ---- place and lap, top left
        var left = Panel(root.Transform, "Standing", new Vector2(0f, 0f), new Vector2(18f, top), new Vector2(232f, 96f), Vector2.Zero);
        Small(left.Transform, "POS", new Vector2(18f, 10f));
        hud.PositionText = Big(left.Transform, "Position", new Vector2(14f, 30f), new Vector2(110f, 56f), 46f, TextAnchor.MiddleLeft);
        Small(left.Transform, "LAP", new Vector2(136f, 10f));
        hud.LapText = Big(left.Transform, "Lap", new Vector2(132f, 30f), new Vector2(96f, 56f), 34f, TextAnchor.MiddleLeft);

        // ---- clocks, top right
        var right = Panel(root.Transform, "Times", new Vector2(1f, 0f), new Vector2(-18f, top), new Vector2(268f, 150f), new Vector2(1f, 0f));
        Small(right.Transform, "TIME", new Vector2(18f, 10f));
        (hud.ClockMinutes, hud.ClockSeconds) = Clock(right.Transform, "Race Clock", new Vector2(18f, 26f), 40f);
        // Row writes the caption and returns the place for the value beside it: y 76 gives (92,
        // 76), which the lap clock then uses. The rows at 76, 100 and 124 are 24 apart.
        Row(right.Transform, "LAP", 76f, out var lapClockAt);
        (hud.LapClockMinutes, hud.LapClockSeconds) = Clock(right.Transform, "Lap Clock", lapClockAt, 22f);
        Row(right.Transform, "LAST", 100f, out var lastAt);
        // Shows the no-time text from the start, so the line is not blank before a lap has been
        // completed.
        hud.LastLapText = Value(right.Transform, "Last Lap", lastAt, RaceFormat.NoTime);
        Row(right.Transform, "BEST", 124f, out var bestAt);
        hud.BestLapText = Value(right.Transform, "Best Lap", bestAt, RaceFormat.NoTime);

        // ---- start lights and the countdown, middle
        var lights = new Image[3];
        // A common parent for the lights, so the RaceHud can switch all three with a single
        // object.
        var lightsRoot = UiFactory.CreateRect("Start Lights", root.Transform);
        lightsRoot.Stretch();
        hud.StartLightsRoot = lightsRoot.Object;
        for (int i = 0; i < lights.Length; i++)
        {
            var housing = UiFactory.CreateImage("Light Housing " + i, lightsRoot.Transform, new Color(0.02f, 0.02f, 0.03f, 0.85f), new Sprite(MapSprites.Disc()));
            housing.RaycastTarget = false;
            // i - 1 gives -78, 0 and 78, centring the row on the middle light; 76 wide housings
            // leave 2 between them. A different number of lights needs a different offset than 1.
            housing.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 78f, -170f + middle), new Vector2(76f, 76f));
            // The off colour is read from the RaceHud, so the lights start in the state it uses
            // itself. The inset of 9 leaves a 58 wide lens in the 76 wide housing.
            var l = UiFactory.CreateImage("Start Light " + i, housing.Transform, hud.LightOff, new Sprite(MapSprites.Disc()));
            l.RaycastTarget = false;
            l.RectTransform.Stretch(9f, 9f, 9f, 9f);
            lights[i] = l;
        }
        hud.StartLights = lights;
        var count = UiFactory.CreateText("Countdown", root.Transform, "", 150f, TextAnchor.MiddleCenter, Color.White, FontStyle.Bold);
        count.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f + middle), new Vector2(420f, 190f));
        count.ShadowColor = new Color(0f, 0f, 0f, 0.7f);
        count.ShadowOffset = new Vector2(5f, 5f);
        hud.CountdownText = count;

        // ---- messages, top middle, on a plate that fits them
        var plate = UiFactory.CreateImage("Message Plate", root.Transform, new Color(0.03f, 0.04f, 0.07f, 0.6f));
        plate.CornerRadius = 14f;
        plate.RaycastTarget = false;
        // The plate covers top + 58 to top + 112 and the message top + 62 to top + 108, so both
        // are centred on top + 85. The width of 400 is only a start; the RaceHud gets the plate as
        // well as the text.
        plate.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, top + 58f), new Vector2(400f, 54f), new Vector2(0.5f, 0f));
        hud.MessagePlate = plate;
        var message = UiFactory.CreateText("Race Message", root.Transform, "", 34f, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        message.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, top + 62f), new Vector2(700f, 46f), new Vector2(0.5f, 0f));
        // The plate is a single line high, so a long message has to run on sideways instead of
        // wrapping.
        message.WordWrap = false;
        message.ShadowColor = new Color(0f, 0f, 0f, 0.75f);
        message.ShadowOffset = new Vector2(3f, 3f);
        hud.MessageText = message;
        var delta = UiFactory.CreateText("Race Delta", root.Transform, "", 30f, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        delta.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, top + 104f), new Vector2(300f, 40f), new Vector2(0.5f, 0f));
        delta.ShadowColor = new Color(0f, 0f, 0f, 0.75f);
        delta.ShadowOffset = new Vector2(2f, 2f);
        hud.DeltaText = delta;
        var wrong = UiFactory.CreateText("Wrong Way", root.Transform, "WRONG WAY", 54f, TextAnchor.MiddleCenter, new Color(1f, 0.25f, 0.2f, 1f), FontStyle.Bold);
        wrong.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(600f, 70f));
        wrong.ShadowColor = new Color(0f, 0f, 0f, 0.8f);
        wrong.ShadowOffset = new Vector2(3f, 3f);
        hud.WrongWayText = wrong;

        // At least one row: zero or less would leave the table empty, and a negative count would
        // throw when the arrays are created.
        return (hud, Results(race, setupScene, menuScene, Math.Max(rows, 1)));
    }

    static RaceResults Results(RaceManager race, string setupScene, string menuScene, int rowCount)
    {
        // A canvas of its own above the race overlay (31) and the map (30), yet below the pause
        // menu (50), which can still cover the results.
        var canvas = UiFactory.CreateCanvas("ResultsCanvas", sortOrder: 45);
        var results = canvas.Object.AddComponent<RaceResults>();
        results.Race = race;
        results.SetupScene = setupScene;
        results.MenuScene = menuScene;
        var dim = UiFactory.CreateImage(ResultsName, canvas.Transform, new Color(0.01f, 0.02f, 0.04f, 0.55f));
        // The dimmed background is the parent of the card, so switching this one object shows or
        // hides the entire screen, while the component on the canvas stays active.
        results.Panel = dim.Object;
        var card = UiFactory.CreateImage("Card", dim.Transform, Card);
        card.CornerRadius = 20f;
        // The fixed 296 is 142 above the first row and 154 below the last for the record line and
        // the buttons. Eight rows give 296 + 320 = 616.
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880f, 296f + rowCount * 40f));
        var title = UiFactory.CreateText("Title", card.Transform, "RESULTS", 40f, TextAnchor.MiddleCenter, Accent, FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(820f, 52f), new Vector2(0.5f, 0f));
        results.TitleText = title;
        var summary = UiFactory.CreateText("Summary", card.Transform, "", 19f, TextAnchor.MiddleCenter, Muted);
        summary.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 76f), new Vector2(820f, 28f), new Vector2(0.5f, 0f));
        results.SummaryText = summary;

        // Three parallel arrays: index c is one column's left edge, width and heading. Each column
        // ends 6 to 10 before the next begins, and the last ends at 840, inside the row
        // background's 856. A new column needs an entry in all three and a cell in the loop below.
        float[] x = { 40f, 110f, 330f, 520f, 690f };
        float[] w = { 64f, 210f, 180f, 160f, 150f };
        string[] heads = { "POS", "DRIVER", "CAR", "TIME", "BEST LAP" };
        for (int c = 0; c < heads.Length; c++)
        {
            var h = UiFactory.CreateText("Head " + heads[c], card.Transform, heads[c], 15f, TextAnchor.MiddleLeft, Muted, FontStyle.Bold);
            h.RectTransform.Place(Vector2.Zero, new Vector2(x[c], 116f), new Vector2(w[c], 22f), Vector2.Zero);
        }
        // Index r means the same table row in all six arrays, and each has rowCount entries, so
        // code that fills the table can use one index throughout.
        var pos = new Text[rowCount];
        var name = new Text[rowCount];
        var car = new Text[rowCount];
        var time = new Text[rowCount];
        var best = new Text[rowCount];
        var rows = new Image[rowCount];
        for (int r = 0; r < rowCount; r++)
        {
            float y = 142f + r * 40f;
            // Created before the cells of its row, which lie over it. Its colour comes from the
            // RaceResults component, and 36 of the 40 step leaves a gap of 4 between rows.
            var bg = UiFactory.CreateImage("Row " + r, card.Transform, results.OtherRow);
            bg.CornerRadius = 8f;
            bg.RaycastTarget = false;
            bg.RectTransform.Place(Vector2.Zero, new Vector2(24f, y), new Vector2(832f, 36f), Vector2.Zero);
            pos[r] = Cell(card.Transform, "Pos " + r, x[0], y, w[0], FontStyle.Bold);
            name[r] = Cell(card.Transform, "Name " + r, x[1], y, w[1], FontStyle.Bold);
            car[r] = Cell(card.Transform, "Car " + r, x[2], y, w[2], FontStyle.Normal);
            time[r] = Cell(card.Transform, "Time " + r, x[3], y, w[3], FontStyle.Normal);
            best[r] = Cell(card.Transform, "Best " + r, x[4], y, w[4], FontStyle.Normal);
            rows[r] = bg;
        }
        results.PositionTexts = pos;
        results.NameTexts = name;
        results.CarTexts = car;
        results.TimeTexts = time;
        results.BestTexts = best;
        results.RowBackgrounds = rows;
        var record = UiFactory.CreateText("Record", card.Transform, "", 21f, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        // Anchored to the card's bottom, so the record line keeps its distance from the buttons
        // whatever the number of rows.
        record.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -104f), new Vector2(820f, 30f), new Vector2(0.5f, 1f));
        results.RecordText = record;

        // The three buttons get click actions that do nothing; what a click does is up to
        // RaceResults, which receives the buttons here and the two scene names above.
        results.RestartButton = ShellArt.PrimaryButton(card.Transform, "RESTART", new Vector2(0.5f, 1f), new Vector2(-230f, -50f), new Vector2(220f, 58f), static () => { }, 24f);
        results.SetupButton = ShellArt.SecondaryButton(card.Transform, "Change car / laps", new Vector2(0.5f, 1f), new Vector2(10f, -50f), new Vector2(240f, 58f), static () => { }, 20f);
        results.MenuButton = ShellArt.SecondaryButton(card.Transform, "Main menu", new Vector2(0.5f, 1f), new Vector2(240f, -50f), new Vector2(200f, 58f), static () => { }, 20f);
        // Hidden only once everything is built. Just the panel is switched off, not the canvas
        // that carries the component.
        dim.Object.SetActive(false);
        return results;
    }

    static Text Cell(Transform parent, string name, float x, float y, float w, FontStyle style)
    {
        var t = UiFactory.CreateText(name, parent, "", 20f, TextAnchor.MiddleLeft, Ink, style);
        // A 30 high cell moved down by 3 sits centred on the 36 high row background that starts at
        // the same y.
        t.RectTransform.Place(Vector2.Zero, new Vector2(x, y + 3f), new Vector2(w, 30f), Vector2.Zero);
        t.WordWrap = false;
        return t;
    }

    static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var p = UiFactory.CreateImage(name, parent, Plate);
        p.CornerRadius = 14f;
        p.RaycastTarget = false;
        p.RectTransform.Place(anchor, position, size, pivot);
        return p;
    }

    /// <summary>
    /// For captions that stay as they are: nothing is returned, and the label also names the
    /// object.
    /// </summary>
    static void Small(Transform parent, string label, Vector2 at)
    {
        var t = UiFactory.CreateText(label, parent, label, 14f, TextAnchor.MiddleLeft, Muted, FontStyle.Bold);
        t.RectTransform.Place(Vector2.Zero, at, new Vector2(90f, 18f), Vector2.Zero);
    }

    /// <summary>
    /// For values that change: the text starts empty and is returned so that the caller can store
    /// it in the RaceHud. Wrapping is off because the boxes hold one line.
    /// </summary>
    static Text Big(Transform parent, string name, Vector2 at, Vector2 size, float font, TextAnchor align)
    {
        var t = UiFactory.CreateText(name, parent, "", font, align, Ink, FontStyle.Bold);
        t.RectTransform.Place(Vector2.Zero, at, size, Vector2.Zero);
        t.WordWrap = false;
        return t;
    }

    static void Row(Transform parent, string label, float y, out Vector2 valueAt)
    {
        var t = UiFactory.CreateText(label, parent, label, 14f, TextAnchor.MiddleLeft, Muted, FontStyle.Bold);
        // The caption is 20 high and starts 3 lower, so its middle is at y + 13, the same as that
        // of a 26 high Value placed at y.
        t.RectTransform.Place(Vector2.Zero, new Vector2(18f, y + 3f), new Vector2(70f, 20f), Vector2.Zero);
        valueAt = new Vector2(92f, y);
    }

    static Text Value(Transform parent, string name, Vector2 at, string value)
    {
        var t = UiFactory.CreateText(name, parent, value, 20f, TextAnchor.MiddleLeft, Ink, FontStyle.Bold);
        t.RectTransform.Place(Vector2.Zero, at, new Vector2(160f, 26f), Vector2.Zero);
        t.WordWrap = false;
        return t;
    }

    // A clock in two halves that meet at the colon: minutes right-aligned, seconds left-aligned.
    static (Text Minutes, Text Seconds) Clock(Transform parent, string name, Vector2 at, float font)
    {
        // The colon's place follows from the font size: at 40 the minutes box is 62 wide, so the
        // race clock's seconds start at 18 + 62 = 80 and end at 200, inside the 268 wide panel.
        float split = font * 1.55f;
        // The colon is part of the minutes text, so whatever updates the minutes must write it
        // too. Aligned to the right, it stays put while the digits on either side change width.
        var m = UiFactory.CreateText(name + " Minutes", parent, "0:", font, TextAnchor.MiddleRight, Ink, FontStyle.Bold);
        m.RectTransform.Place(Vector2.Zero, at, new Vector2(split, font * 1.25f), Vector2.Zero);
        m.WordWrap = false;
        var s = UiFactory.CreateText(name + " Seconds", parent, "00.0", font, TextAnchor.MiddleLeft, Ink, FontStyle.Bold);
        s.RectTransform.Place(Vector2.Zero, at + new Vector2(split, 0f), new Vector2(font * 3f, font * 1.25f), Vector2.Zero);
        s.WordWrap = false;
        return (m, s);
    }
}
