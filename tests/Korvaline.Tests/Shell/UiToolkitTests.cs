/*
 * Tests the UI toolkit's layout, hit testing, pointer events, widgets, fills, fades and text
 * breaking against hand-computed numbers. Tests that need a screen get a host and canvas from
 * Setup, place elements, and then either call Layout directly or step frames with scripted mouse,
 * touch and key input. Screen coordinates are pixels of a 1280x720 window, with y growing
 * downwards. A change to an element shows in its bounds and hits after the next layout, so tests
 * run Layout or a frame before reading them.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Shell;

public class UiToolkitTests
{
    /// <summary>
    /// The caller owns the host and disposes it. It must be current before the canvas is created,
    /// as the factory call is not given a host.
    /// </summary>
    static (TestHost T, Canvas Canvas) Setup()
    {
        var t = new TestHost();
        t.Host.MakeCurrent();
        var canvas = UiFactory.CreateCanvas("Canvas");
        return (t, canvas);
    }

    /// <summary>
    /// ScreenBounds packs left, top, width and height into X, Y, Z and W, so Z and W are sizes and
    /// not the far corner.
    /// </summary>
    static void AssertBounds(RectTransform rt, float x, float y, float w, float h, float tol = 0.01f)
    {
        var b = rt.ScreenBounds;
        Assert.True(MathF.Abs(b.X - x) < tol && MathF.Abs(b.Y - y) < tol && MathF.Abs(b.Z - w) < tol && MathF.Abs(b.W - h) < tol,
            $"bounds {b}, expected ({x}, {y}, {w}, {h})");
    }

    [Fact]
    public void Anchored_elements_scale_with_the_window()
    {
        var (t, canvas) = Setup();
        using var _ = t;
        // Place uses its first argument as both anchor and pivot: at 1280x720 the far corner lands
        // at (1260, 700), and subtracting 200x100 gives (1060, 600).
        var corner = UiFactory.CreateRect("Corner", canvas.Transform).Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100));
        var bar = UiFactory.CreateRect("Bar", canvas.Transform).Stretch(10, 0, 30, 0);
        // These values replace what Stretch set. The width is the parent's 1280 minus 40, and the
        // centre is 640 - 10 = 630, so the left edge is at 10.
        bar.AnchorMin = new Vector2(0, 0); bar.AnchorMax = new Vector2(1, 0); bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(-40, 50); bar.AnchoredPosition = new Vector2(-10, 5);
        // Parented to corner, not to the canvas, so its offset counts from (1060, 600).
        var child = UiFactory.CreateRect("Child", corner.Transform).Place(new Vector2(0, 0), new Vector2(10, 10), new Vector2(20, 20));
        var ui = UiSystem.For(t.Host);

        ui.Layout(1280, 720);
        Assert.Equal(1f, canvas.ScaleFactor, 4);
        AssertBounds(corner, 1060, 600, 200, 100);
        AssertBounds(bar, 10, 5, 1240, 50);
        AssertBounds(child, 1070, 610, 20, 20);

        // Doubling both sides doubles the scale factor, so offsets and sizes double along with
        // positions.
        ui.Layout(2560, 1440);
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        AssertBounds(corner, 2120, 1200, 400, 200);
        AssertBounds(bar, 20, 10, 2480, 100);
        AssertBounds(child, 2140, 1220, 40, 40);

        // A wider window: half-way between matching width (1.5) and height (1) on a log scale.
        ui.Layout(1920, 720);
        // Halfway between 1.5 and 1 on a log scale is the square root of their product, about
        // 1.22. The corner's 220 and 120 are its size plus the margin of 20.
        float sf = MathF.Sqrt(1.5f);
        Assert.Equal(sf, canvas.ScaleFactor, 4);
        AssertBounds(corner, 1920 - 220 * sf, 720 - 120 * sf, 200 * sf, 100 * sf);
    }

    /// <summary>
    /// The plank covers x 440 to 840 and y 340 to 380. The two probe points are chosen so that one
    /// hits it lying flat and the other hits it upright.
    /// </summary>
    [Fact]
    public void Rotation_and_scale_apply_about_the_pivot_and_hit_tests_follow_them()
    {
        var (t, canvas) = Setup();
        using var _ = t;
        var img = UiFactory.CreateImage("Plank", canvas.Transform, Color.White);
        img.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        var ui = UiSystem.For(t.Host);
        ui.Layout(1280, 720);
        Assert.Same(img, ui.Raycast(new Vector2(640 + 180, 360)));
        Assert.Null(ui.Raycast(new Vector2(640, 360 + 150)));

        img.RectTransform.Rotation = 90f;
        ui.Layout(1280, 720);
        // A quarter turn about the centre swaps width and height. The wider tolerance allows for
        // rounding in the rotation.
        AssertBounds(img.RectTransform, 620, 160, 40, 400, 0.05f);
        Assert.Null(ui.Raycast(new Vector2(640 + 180, 360)));
        Assert.Same(img, ui.Raycast(new Vector2(640, 360 + 150)));

        // Scaling 400x40 by (0.5, 2) about the centre gives 200x80, starting at (540, 320).
        img.RectTransform.Rotation = 0f;
        img.RectTransform.Scale = new Vector2(0.5f, 2f);
        ui.Layout(1280, 720);
        AssertBounds(img.RectTransform, 540, 320, 200, 80);
    }

    /// <summary>
    /// Takes targets away one by one and checks what the same point hits next: front, then back,
    /// then nothing.
    /// </summary>
    [Fact]
    public void Hit_tests_take_the_topmost_target_and_respect_groups_flags_and_activity()
    {
        var (t, canvas) = Setup();
        using var _ = t;
        var back = UiFactory.CreateImage("Back", canvas.Transform, Color.White);
        var front = UiFactory.CreateImage("Front", canvas.Transform, Color.White);
        front.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var label = UiFactory.CreateText("Label", front.Transform, "hi");
        // The higher sort order puts this canvas above the first, so its overlay wins in the 50x50
        // corner although back lies there too.
        var top = UiFactory.CreateCanvas("Top", sortOrder: 5);
        var overlay = UiFactory.CreateImage("Overlay", top.Transform, Color.White);
        overlay.RectTransform.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(50, 50));
        var ui = UiSystem.For(t.Host);
        var centre = new Vector2(640, 360);
        t.Frame();

        Assert.Same(front, ui.Raycast(centre));            // text is not a raycast target by default
        Assert.Same(overlay, ui.Raycast(new Vector2(10, 10)));
        // The point is outside both front and overlay, so it is back that covers it; the same
        // point is free once back is inactive.
        Assert.True(ui.IsPointOverUi(new Vector2(5, 700)));

        front.RaycastTarget = false;
        ui.Layout(1280, 720);
        Assert.Same(back, ui.Raycast(centre));

        front.RaycastTarget = true;
        // The group takes front out of hit testing although its own RaycastTarget flag is on
        // again.
        front.Object.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ui.Layout(1280, 720);
        Assert.Same(back, ui.Raycast(centre));

        back.Object.SetActive(false);
        ui.Layout(1280, 720);
        Assert.Null(ui.Raycast(centre));
        Assert.False(ui.IsPointOverUi(new Vector2(5, 700)));
        GC.KeepAlive(label);
    }

    static Button MakeButton(Canvas canvas, out int[] clicks)
    {
        var b = UiFactory.CreateButton("Go", canvas.Transform, "Go", Color.White);
        b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
        b.Colors.Pressed = new Color(0.5f, 0.5f, 0.5f, 1f);
        // With no fade time the pressed tint does not have to ramp up over several frames before a
        // test can read it.
        b.Colors.FadeDuration = 0f;
        // A lambda cannot capture an out parameter, so the listener counts in a local array which
        // the caller also receives.
        var counter = new int[1];
        clicks = counter;
        b.OnClick.AddListener(() => counter[0]++);
        return b;
    }

    /// <summary>
    /// A click needs press and release over the same button, and it is counted at the release. The
    /// button covers x 540 to 740 and y 320 to 400.
    /// </summary>
    [Fact]
    public void A_button_clicks_when_pressed_and_released_over_it_from_scripted_input()
    {
        var (t, canvas) = Setup();
        using var _ = t;
        var b = MakeButton(canvas, out var clicks);
        var img = b.GetComponent<Image>()!;
        var inside = new Vector2(650, 370);
        var outside = new Vector2(100, 100);

        t.Input.SetMouse(inside);
        t.Frame();
        Assert.Equal(SelectionState.Highlighted, b.State);
        t.Input.SetMouse(inside, left: true);
        t.Frame();
        Assert.Equal(SelectionState.Pressed, b.State);
        // A second frame runs before the colour is read. White times the pressed tint gives 0.5,
        // and holding the button down must not count as a click.
        t.Frame();
        Assert.Equal(0.5f, img.DrawnColor.R, 3);
        Assert.Equal(0, clicks[0]);
        t.Input.SetMouse(inside, left: false);
        t.Frame();
        Assert.Equal(1, clicks[0]);

        // Pressed inside, released outside: no click.
        t.Input.SetMouse(inside, left: true); t.Frame();
        t.Input.SetMouse(outside, left: true); t.Frame();
        t.Input.SetMouse(outside, left: false); t.Frame();
        Assert.Equal(1, clicks[0]);
        // After the release outside, the button must not be stuck as pressed or highlighted.
        Assert.Equal(SelectionState.Normal, b.State);

        // Pressed outside, released inside: no click either.
        t.Input.SetMouse(outside, left: true); t.Frame();
        t.Input.SetMouse(inside, left: true); t.Frame();
        t.Input.SetMouse(inside, left: false); t.Frame();
        Assert.Equal(1, clicks[0]);

        // Not interactable: no click, disabled tint.
        b.Interactable = false;
        t.Input.SetMouse(inside, left: true); t.Frame();
        t.Input.SetMouse(inside, left: false); t.Frame();
        Assert.Equal(1, clicks[0]);
        Assert.Equal(SelectionState.Disabled, b.State);

        // A touch tap clicks too.
        b.Interactable = true;
        // The mouse is moved off the button first, so the click that follows can come from the
        // touch alone.
        t.Input.SetMouse(outside);
        t.Input.Touch(3, inside); t.Frame();
        t.Input.Lift(3); t.Frame();
        t.Frame();
        Assert.Equal(2, clicks[0]);
    }

    /// <summary>
    /// Keeps the events in arrival order so that a test can compare whole sequences. A drag records
    /// its X delta, which tells per-frame movement from total movement.
    /// </summary>
    sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter " + Name);
        public void OnPointerExit(PointerEventData e) => Events.Add("exit " + Name);
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add($"drag {e.Delta.X}");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    /// <summary>
    /// Moving from the parent onto its child must not raise an exit on the parent, since the
    /// pointer is still inside its hierarchy. The parent therefore gets one enter and one exit over
    /// the whole path.
    /// </summary>
    [Fact]
    public void Enter_and_exit_follow_the_hierarchy_and_drags_start_past_the_threshold()
    {
        var (t, canvas) = Setup();
        using var _ = t;
        var parent = UiFactory.CreateImage("Parent", canvas.Transform, Color.White);
        parent.RectTransform.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(400, 400));
        var child = UiFactory.CreateImage("Child", parent.Transform, Color.White);
        child.RectTransform.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(100, 100));
        var rp = parent.Object.AddComponent<Recorder>();
        var rc = child.Object.AddComponent<Recorder>();

        t.Input.SetMouse(new Vector2(300, 300)); t.Frame();
        t.Input.SetMouse(new Vector2(50, 50)); t.Frame();
        t.Input.SetMouse(new Vector2(300, 300)); t.Frame();
        t.Input.SetMouse(new Vector2(900, 600)); t.Frame();
        Assert.Equal(new[] { "enter Parent", "exit Parent" }, rp.Events);
        Assert.Equal(new[] { "enter Child", "exit Child" }, rc.Events);

        // The pointer has left both elements by now, so the cleared log begins with a new enter.
        rp.Events.Clear();
        t.Input.SetMouse(new Vector2(200, 200), left: true); t.Frame();
        t.Input.SetMouse(new Vector2(204, 200), left: true); t.Frame();   // under the threshold
        // 20 pixels from the press is past the threshold, so the drag begins here. Its first delta
        // is 16, counted from the last position at 204 and not from the press at 200.
        t.Input.SetMouse(new Vector2(220, 200), left: true); t.Frame();
        t.Input.SetMouse(new Vector2(230, 200), left: true); t.Frame();
        t.Input.SetMouse(new Vector2(230, 200), left: false); t.Frame();
        Assert.Equal(new[] { "enter Parent", "begin", "drag 16", "drag 10", "end" }, rp.Events);
    }

    /// <summary>
    /// The slider spans x 100 to 500, so pressing at 400 sets (400 - 100) / 400 = 0.75 and notifies
    /// the listener.
    /// </summary>
    [Fact]
    public void Slider_follows_the_pointer_and_places_its_fill()
    {
        var (t, canvas) = Setup();
        using var _ = t;
        var s = UiFactory.CreateSlider("S", canvas.Transform, Color.White, Color.White);
        s.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(400, 20));
        float changed = -1f;
        s.OnValueChanged.AddListener(v => changed = v);
        t.Input.SetMouse(new Vector2(400, 110), left: true); t.Frame();
        Assert.Equal(0.75f, s.Value, 3);
        Assert.Equal(0.75f, changed, 3);
        // While held, the pointer may run past the end at 500; the value stops at 1.
        t.Input.SetMouse(new Vector2(600, 110), left: true); t.Frame();
        Assert.Equal(1f, s.Value, 3);
        t.Input.SetMouse(new Vector2(600, 110), left: false); t.Frame();
        // With whole numbers on, 3.4 becomes 3. The fill is then 3 / 10 of 400, or 120 pixels
        // wide, once a frame has placed it.
        s.MaxValue = 10f; s.WholeNumbers = true;
        s.Value = 3.4f;
        Assert.Equal(3f, s.Value);
        t.Frame();
        AssertBounds(s.FillRect!, 100, 100, 120, 20);
        // NaN has to end up as the minimum of 0, since it would otherwise spread into the fill's
        // size.
        s.Value = float.NaN;
        Assert.Equal(0f, s.Value);
    }

    /// <summary>
    /// Points are in a unit square with y down, so Bottom fills y 0.5 to 1. Radial shapes start at
    /// the centre, go to the origin's edge and then along the border: a quarter clockwise from the
    /// top passes corner (1,0) to (1,0.5), and an eighth the other way ends exactly on (0,0). Zero
    /// gives no points, and a full circle is the plain rectangle without a centre point.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, true, 0.3f, "0,0 0.3,0 0.3,1 0,1")]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, true, 0.25f, "0.75,0 1,0 1,1 0.75,1")]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, true, 0.5f, "0,0.5 1,0.5 1,1 0,1")]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.25f, "0.5,0.5 0.5,0 1,0 1,0.5")]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, false, 0.125f, "0.5,0.5 0.5,0 0,0")]
    [InlineData(FillMethod.Radial360, FillOrigin.Left, true, 0.5f, "0.5,0.5 0,0.5 0,0 1,0 1,0.5")]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0f, "")]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 1f, "0,0 1,0 1,1 0,1")]
    public void Fill_polygons(FillMethod method, FillOrigin origin, bool clockwise, float amount, string expected)
    {
        Span<Vector2> p = stackalloc Vector2[8];
        // The method writes into the caller's buffer and returns how many points it used; entries
        // from n on are not part of the shape.
        int n = ImageFill.Polygon(ImageType.Filled, method, origin, clockwise, amount, p);
        var parts = new List<string>();
        for (int i = 0; i < n; i++) parts.Add($"{Math.Round(p[i].X, 3)},{Math.Round(p[i].Y, 3)}");
        Assert.Equal(expected, string.Join(" ", parts));
    }

    /// <summary>
    /// 1.7 is held at 1 and NaN becomes 0. A filled image at 0 has no polygon, while the same image
    /// as Simple has its four corners, although FillAmount is still 0.
    /// </summary>
    [Fact]
    public void Image_fill_amount_is_clamped_and_a_simple_image_ignores_it()
    {
        var img = new Image { Type = ImageType.Filled, FillAmount = 1.7f };
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
        Span<Vector2> p = stackalloc Vector2[8];
        Assert.Equal(0, img.GetFillPolygon(p));
        img.Type = ImageType.Simple;
        Assert.Equal(4, img.GetFillPolygon(p));
    }

    /// <summary>
    /// Runs two fades on different clocks at once: the text follows scaled time and the group real
    /// time. The drawn alpha is their product, 0.75 * 0.5 = 0.375.
    /// </summary>
    [Fact]
    public void Cross_fades_follow_their_clock()
    {
        var (t, canvas) = Setup();
        using var _ = t;
        var text = UiFactory.CreateText("T", canvas.Transform, "x");
        var group = text.Object.AddComponent<CanvasGroup>();
        text.CrossFadeAlpha(0f, 1f, ignoreTimeScale: false);
        group.FadeTo(0.5f, 0.5f, ignoreTimeScale: true);
        t.Host.TimeState.TimeScale = 0.5f;
        t.Frames(30);
        Assert.InRange(text.RenderAlpha, 0.74f, 0.76f);   // 30 frames at half speed = 0.25 s of a 1 s fade
        Assert.Equal(0.5f, group.Alpha, 3);                // real-time fade done
        Assert.InRange(text.DrawnAlpha, 0.37f, 0.38f);
        t.Host.TimeState.TimeScale = 1f;
        // At normal speed this adds 1 s to the 0.25 s already done, past the text's 1 s fade, so
        // it must be finished and resting at 0.
        t.Frames(60);
        Assert.Equal(0f, text.RenderAlpha, 3);
        Assert.False(text.IsFading);
    }

    /// <summary>
    /// A line is a start index, a length and a measured width. The limit is one unit above the
    /// width of the first three words, so the fourth has to wrap.
    /// </summary>
    [Fact]
    public void Text_wraps_on_spaces_and_breaks_long_words()
    {
        var lines = new List<(int, int, float)>();
        string s = "The quick brown fox jumps over the lazy dog";
        float word = TextMeasure.Width("The quick brown", 20f, FontStyle.Normal);
        Text.BreakLines(s, 20f, FontStyle.Normal, word + 1f, lines);
        Assert.Equal("The quick brown", s.Substring(lines[0].Item1, lines[0].Item2));
        Assert.All(lines, l => Assert.True(l.Item3 <= word + 1f));
        // With spaces removed from both sides, the joined lines must equal the text, so no
        // character is lost or repeated at a break.
        Assert.Equal(s.Replace(" ", ""), string.Concat(lines.Select(l => s.Substring(l.Item1, l.Item2))).Replace(" ", ""));

        // Twenty letters without a space do not fit in 50, so the word itself is split. The line
        // feed then puts "b" on a line of its own.
        Text.BreakLines("aaaaaaaaaaaaaaaaaaaa\nb", 20f, FontStyle.Normal, 50f, lines);
        Assert.True(lines.Count > 2);
        Assert.Equal("b", "aaaaaaaaaaaaaaaaaaaa\nb".Substring(lines[^1].Item1, lines[^1].Item2));
    }

    [Fact]
    public void Dropdown_and_input_field_work_from_pointer_and_keys()
    {
        var (t, canvas) = Setup();
        using var _ = t;
        var ddImg = UiFactory.CreateImage("Dropdown", canvas.Transform, Color.White);
        ddImg.RectTransform.Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 40));
        var dd = ddImg.Object.AddComponent<Dropdown>();
        dd.Options.AddRange(new[] { "Low", "Medium", "High" });
        dd.ItemHeight = 40f;
        dd.CaptionText = UiFactory.CreateText("Caption", ddImg.Transform, "");
        int chosen = -1;
        dd.OnValueChanged.AddListener(v => chosen = v);
        t.Frame();
        Assert.Equal("Low", dd.CaptionText.Value);

        // Press and release take a frame each, because the widgets react to the change between two
        // frames.
        void Click(Vector2 p) { t.Input.SetMouse(p, left: true); t.Frame(); t.Input.SetMouse(p, left: false); t.Frame(); }
        Click(new Vector2(200, 120));
        Assert.True(dd.IsExpanded);
        // The list opens below: items from the bottom up, "High" nearest the bottom edge.
        Click(new Vector2(200, 100 + 40 + 4 + 8 + 40 + 20));
        // The click was at y 212: the dropdown's lower edge at 140, 12 of spacing, one 40-high
        // item skipped and half of the next. That is the second of three items, index 1, and
        // choosing it also closes the list.
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, chosen);
        Assert.Equal("Medium", dd.CaptionText.Value);

        var fieldImg = UiFactory.CreateImage("Field", canvas.Transform, Color.White);
        fieldImg.RectTransform.Place(new Vector2(0, 0), new Vector2(500, 100), new Vector2(200, 40));
        var field = fieldImg.Object.AddComponent<InputField>();
        field.TextComponent = UiFactory.CreateText("Text", fieldImg.Transform, "");
        field.CharacterLimit = 5;
        string ended = "";
        field.OnEndEdit.AddListener(v => ended = v);
        t.Frame();
        Click(new Vector2(600, 120));
        Assert.True(field.IsFocused);
        // Seven letters are typed in one frame and the limit of 5 drops the last two. Typing works
        // because the click above gave the field focus.
        t.Input.Type("abcdefg"); t.Frame();
        Assert.Equal("abcde", field.Text);
        t.Input.Press(Key.Backspace); t.Frame(); t.Input.Release(Key.Backspace); t.Frame();
        Assert.Equal("abcd", field.TextComponent.Value);
        // Enter is handled in the frame in which it goes down: focus is gone and the end listener
        // has the final text without a further frame.
        t.Input.Press(Key.Enter); t.Frame(); t.Input.Release(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal("abcd", ended);
    }

    /// <summary>
    /// Guards the per-frame UI path against garbage. The twenty rotated buttons and a pointer
    /// resting on one of them give both layout and hit testing real work.
    /// </summary>
    [Fact]
    public void Layout_and_pointer_dispatch_do_not_allocate_in_steady_state()
    {
        var (t, canvas) = Setup();
        using var _ = t;
        for (int i = 0; i < 20; i++)
        {
            var b = UiFactory.CreateButton("B" + i, canvas.Transform, "Button " + i, Color.White);
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.1f + 0.04f * i, 0.5f), Vector2.Zero, new Vector2(60, 40));
            b.GetComponent<RectTransform>()!.Rotation = i * 7f;
        }
        var ui = UiSystem.For(t.Host);
        t.Input.SetMouse(new Vector2(300, 360));
        // A few frames run first so that set-up work on the new elements is not measured.
        t.Frames(5);
        // A measured window covers 100 passes. The assertion looks at the last window, so
        // allocations in earlier ones do not fail the test; they are printed when it does.
        var windows = Allocations.Measure(() => { for (int i = 0; i < 100; i++) ui.BeforeRender(1f / 60f); });
        Assert.True(windows.Last == 0, windows.ToString());
    }
}
