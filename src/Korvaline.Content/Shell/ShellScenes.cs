/*
 * Builds the shell's screens in code, one static method per scene, each marked with a Scene
 * attribute that carries its name and build index. A builder starts the music, makes a canvas with
 * ShellArt, adds the elements, then puts behaviour components on plain objects and hands them the
 * elements they work on. Screens reach each other only by scene name, through the components' load
 * methods or Scenes.LoadScene. Build order matters within a screen: later elements lie over
 * earlier ones, and buttons made before their targets find them through captured variables that
 * are filled in later.
 */
using System.Numerics;
using Korvaline.Engine;
using static Korvaline.Content.ShellArt;

namespace Korvaline.Content;

/// <summary>The application shell's screens: start-up, mode menu, loading, countdown and the offline screen.</summary>
public static class ShellScenes
{
    /// <summary>
    /// These names are used in the Scene attributes, so they must stay compile-time constants, and
    /// also as load targets: Modes sends cards to LoadingName and CountdownName, and the offline
    /// screen goes back to StartName.
    /// </summary>
    public const string StartName = "Giris Ekrani";
    public const string ModeMenuName = "Mod Secimi";
    public const string LoadingName = "Yukleme Ekrani";
    public const string CountdownName = "Geri Sayim";
    public const string OfflineName = "Cevrimdisi";

    /// <summary>
    /// Anchors as shares of the parent, with y counted downwards: Top has y 0 and Bottom y 1.
    /// Positive offsets therefore move down, and things hung from Bottom or from a right-hand
    /// corner need negative ones to stay inside.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 0f);
    static readonly Vector2 Bottom = new(0.5f, 1f);
    static readonly Vector2 BottomLeft = new(0f, 1f);
    static readonly Vector2 BottomRight = new(1f, 1f);
    static readonly Vector2 TopRight = new(1f, 0f);

    /// <summary>Background music that keeps playing from the first screen on.</summary>
    static void Music()
    {
        // Each scene method here calls this first, so there is music whichever screen is loaded. A
        // call makes a new object under no parent and generates the clip afresh.
        var o = new SceneObject("Music");
        o.AddComponent<MusicControl>();
        var src = o.AddComponent<AudioSource>();
        src.Bus = AudioBus.Music;
        src.Clip = ShellArt.MusicLoop();
        src.Loop = true;
        src.Volume = 0.35f;
        src.Bus = AudioBus.Music;
        src.PlayOnAwake = true;
    }

    [Scene(StartName, BuildIndex = 0, Shell = true)]
    static void Start(GameHost host)
    {
        Music();
        var canvas = ShellArt.Screen("Start Screen", ShellArt.Landscape(ShellArt.Mood.Dusk, seed: 3));
        var root = canvas.Transform;
        var shade = UiFactory.CreateImage("Shade", root, Color.White, new Sprite(ShellArt.Gradient(new Color(0, 0, 0, 0.05f), new Color(0, 0, 0, 0.65f))));
        shade.RaycastTarget = false;

        ShellArt.Title(root, "KORVALINE", 96f, Top, new Vector2(0, 150), new Vector2(1000, 120));
        ShellArt.Label(root, "Drive, crash, repair — a sandbox on four wheels", 26f, Top, new Vector2(0, 228), new Vector2(1000, 40), color: ShellArt.Ink);

        // A child without a picture that carries the screen's behaviour: the gate, its status,
        // quitting and the review toggle. Nothing here hides it, so these components do not depend
        // on a panel being open.
        var gateObject = new SceneObject("Gate", root);
        gateObject.AddComponent<RectTransform>();
        var gate = gateObject.AddComponent<VeritabaniKontrol>();

        // PLAY loads no scene itself; the press goes to the gate component, so what happens next
        // is decided there. The gate must exist by this line because its method is bound directly.
        var play = ShellArt.PrimaryButton(root, "PLAY", Centre, new Vector2(0, 40), new Vector2(320, 84), gate.ipgonder, 36f);
        canvas.Object.GetComponent<NavigationScope>()!.FirstSelected = play;
        // Shares the gate with the PLAY button and is given the empty line of text and the spinner
        // below that button, the two things it can use to show the gate's state.
        var status = gateObject.AddComponent<GateStatus>();
        status.gate = gate;
        status.text = ShellArt.Label(root, "", 22f, Centre, new Vector2(0, 200), new Vector2(900, 34), color: ShellArt.Ink);
        var waiting = UiFactory.CreateImage("Gate Spinner", root, ShellArt.Accent, new Sprite(ShellArt.Spinner(64)));
        waiting.RaycastTarget = false;
        waiting.RectTransform.Place(Centre, new Vector2(0, 240), new Vector2(36, 36), Centre);
        waiting.Object.AddComponent<RotateCircle>().rotationSpeed = 240f;
        status.spinner = waiting.Object;

        // The Options and review buttons are made before the things they open, because the review
        // has to be built last. Their lambdas capture these variables, not their present values,
        // so they see what is assigned further down. Until then the ?. makes a press do nothing.
        panelcontrol2? toggle = null;
        OptionsMenu? options = null;
        ShellArt.SecondaryButton(root, "Options", Centre, new Vector2(-140, 140), new Vector2(250, 56), () => options?.Open());
        ShellArt.SecondaryButton(root, "Write a review", Centre, new Vector2(140, 140), new Vector2(250, 56), () => toggle?.Panelopen());

        // Device address, bottom left.
        var ipObject = new SceneObject("Address", root);
        // The pivot (0, 1) is the box's bottom left corner, so it sits 24 in from both edges of
        // the screen. The two lines inside start at 0 and 30 and are 28 high, ending at 58 of the
        // box's 64.
        ipObject.AddComponent<RectTransform>().Place(BottomLeft, new Vector2(24, -24), new Vector2(560, 64), new Vector2(0, 1));
        var ipText = UiFactory.CreateText("IP", ipObject.Transform, "", 20f, TextAnchor.UpperLeft, ShellArt.Ink);
        ipText.RectTransform.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(560, 28), new Vector2(0, 0));
        var infoText = UiFactory.CreateText("Info", ipObject.Transform, "", 18f, TextAnchor.UpperLeft, ShellArt.Muted);
        infoText.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 30), new Vector2(560, 28), new Vector2(0, 0));
        var show = ipObject.AddComponent<ShowIp>();
        show.ipText = ipText;
        show.infoText = infoText;

        var quit = gateObject.AddComponent<KapatButonu>();
        ShellArt.SecondaryButton(root, "Quit", BottomRight, new Vector2(-100, -50), new Vector2(150, 52), quit.ExitGame);
        // Loads its scene directly, without the gate. It spans 370 to 190 from the right edge and
        // Quit 175 to 25, which leaves 15 between them.
        ShellArt.SecondaryButton(root, "Replays", BottomRight, new Vector2(-280, -50), new Vector2(180, 52), () => Scenes.LoadScene(ReplaysScreen.SceneName));
        // Review screen (last, so it covers the rest): filled once with a random review, opened again from its button.
        var review = ShellArt.Modal(root, "Review Screen", () => toggle?.Panelclose());
        var box = ShellArt.PanelBox(review.Transform, "Review Panel", Centre, Vector2.Zero, new Vector2(760, 420));
        ShellArt.Title(box.Transform, "Enjoying Korvaline?", 40f, Top, new Vector2(0, 52), new Vector2(700, 60));
        ShellArt.Label(box.Transform, "Copy this review and paste it on the page that opens:", 22f, Top, new Vector2(0, 104), new Vector2(700, 32));
        var quote = UiFactory.CreateImage("Quote", box.Transform, ShellArt.Ghost);
        quote.CornerRadius = 12f;
        quote.RectTransform.Place(Top, new Vector2(0, 200), new Vector2(680, 130), Centre);
        var reviewText = UiFactory.CreateText("Review Text", quote.Transform, "", 24f, TextAnchor.MiddleCenter, ShellArt.Ink);
        reviewText.RectTransform.Stretch(24, 12, 24, 12);
        // Kopyala is handed this text, but RandomText below gets only the review screen. Check how
        // it finds the text before changing or dropping the tag.
        reviewText.Object.Tag = "yorum";
        var copier = box.Object.AddComponent<Kopyala>();
        copier.YorumEkrani = review;
        copier.yorumText = reviewText;
        var filler = box.Object.AddComponent<RandomText>();
        filler.YorumEkrani = review;
        // Put on the gate object and not on the review, so it stays active and can open the panel
        // again after closing it. This assignment also brings the review button and the modal's
        // cancel action to life.
        toggle = gateObject.AddComponent<panelcontrol2>();
        toggle.Panel = review;
        ShellArt.PrimaryButton(box.Transform, "COPY & OPEN", Bottom, new Vector2(-130, -62), new Vector2(300, 64), copier.YorumKopyalaveGit, 26f);
        ShellArt.SecondaryButton(box.Transform, "Not now", Bottom, new Vector2(170, -62), new Vector2(200, 64), toggle.Panelclose);
        // Comes after the review, but the order is free here: the options have a canvas of their
        // own, with its own sort order.
        options = OptionsLayout.Create();
    }

    [Scene(ModeMenuName, BuildIndex = 1, Shell = true)]
    static void ModeMenu(GameHost host)
    {
        Music();
        var canvas = ShellArt.Screen("Mode Menu", ShellArt.Gradient(new Color(0.05f, 0.07f, 0.13f), new Color(0.11f, 0.17f, 0.28f)));
        var root = canvas.Transform;
        var logic = new SceneObject("Menu Logic", root);
        logic.AddComponent<RectTransform>();
        var scenes = logic.AddComponent<SahneDegis>();

        ShellArt.Title(root, "CHOOSE A MODE", 64f, Top, new Vector2(0, 86), new Vector2(1000, 90));
        var modes = Modes();
        // Cards get narrower as modes are added: 480 for up to two, 290 for three or four, 232
        // from five on. The width also picks the height below, 400 above a width of 300 and
        // otherwise 266.
        float cardW = modes.Count > 4 ? 232f : modes.Count > 2 ? 290f : 480f, gap = 16f;
        // The row is centred on the screen. Five cards take 5 × 232 + 4 × 16 = 1224, so the card
        // centres run from -612 + 116 = -496 in steps of 248 up to 496.
        float rowW = modes.Count * cardW + (modes.Count - 1) * gap;
        for (int i = 0; i < modes.Count; i++)
        {
            var m = modes[i];
            // Drawn at 320 by 180, since a card shows it at most 456 wide and the cost of drawing
            // grows with the number of pixels.
            var picture = ShellArt.Landscape(m.Mood, 320, 180, m.Seed);
            string target = m.Via;
            var card = Card(root, new Vector2(-rowW * 0.5f + cardW * 0.5f + i * (cardW + gap), 10), new Vector2(cardW, cardW > 300f ? 400f : 266f), picture, m.Title, m.Text, () => scenes.LoadNextScene(target));
            // The first card takes the starting focus. There is one to take it, because Modes adds
            // an entry of its own when no race is listed.
            if (i == 0) canvas.Object.GetComponent<NavigationScope>()!.FirstSelected = card;
        }

        // Stand for the guide and its steps until they are built at the end. The open button comes
        // earlier, and the cancel action is passed to the very call that returns the guide, so
        // neither can use the finished object directly.
        SceneObject? guideRef = null;
        panelcontrol3? stepsRef = null;
        bool dev = App.DevMode;
        // Two buttons 230 wide stand at -130 and 130 with 30 between them. In developer mode they
        // move out to -250 and 250, which leaves room for a third at 0 with gaps of 20.
        ShellArt.SecondaryButton(root, "How to play", Bottom, new Vector2(dev ? -250 : -130, -70), new Vector2(230, 56), () => { guideRef?.SetActive(true); stepsRef?.panel1?.SetActive(true); });
        var back = logic.AddComponent<GeriGit>();
        ShellArt.SecondaryButton(root, "Back", Bottom, new Vector2(dev ? 250 : 130, -70), new Vector2(230, 56), back.LoadPreviousScene);
        if (dev)
        {
            // developer mode: every scene of the build, the developer rooms among them
            SceneObject? roomsRef = null;
            ShellArt.SecondaryButton(root, "Developer rooms", Bottom, new Vector2(0, -70), new Vector2(230, 56), () => roomsRef?.SetActive(true));
            // Built like the guide: the cancel action reaches the modal through roomsRef, which is
            // set once the list is complete.
            var rooms = ShellArt.Modal(root, "Developer Rooms", () => roomsRef?.SetActive(false));
            var list = WidgetLayouts.SceneMenu(rooms.Transform, canHide: false, CursorLockMode.None, "Escape closes this list", 86f, out var roomsCard);
            ShellArt.SecondaryButton(roomsCard.Transform, "Close", Bottom, new Vector2(0, -48), new Vector2(200, 52), () => roomsRef?.SetActive(false));
            // SceneMenu returns the list component without it being on the card, so it is added
            // here, while the modal is still active; only then is the modal hidden.
            roomsCard.Object.AddComponent(list);
            rooms.SetActive(false);
            roomsRef = rooms;
        }

        // A three-step guide.
        var guide = ShellArt.Modal(root, "Guide", () => { stepsRef?.panelkapat(); guideRef?.SetActive(false); });
        var steps = guide.AddComponent<panelcontrol3>();
        string[] pages =
        {
            "W / S or the arrow keys drive and brake.\nA / D steer, Space is the hand brake.",
            "C changes the camera, R puts the car back on its wheels,\nF2 repairs it.",
            "Escape goes back a screen.\nHave fun — and mind the lamp posts!",
        };
        // The three panels lie on the same spot. Which one shows is left to the panelcontrol3
        // component, which gets them below and whose next1 and next2 the buttons call.
        var panels = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var p = ShellArt.PanelBox(guide.Transform, "Step " + (i + 1), Centre, Vector2.Zero, new Vector2(720, 320));
            ShellArt.Title(p.Transform, $"How to play  {i + 1}/3", 36f, Top, new Vector2(0, 50), new Vector2(660, 50));
            ShellArt.Label(p.Transform, pages[i], 24f, Centre, new Vector2(0, -5), new Vector2(640, 120), color: ShellArt.Ink);
            panels[i] = p.Object;
        }
        steps.panel1 = panels[0];
        steps.panel2 = panels[1];
        steps.panel3 = panels[2];
        ShellArt.PrimaryButton(panels[0].Transform, "Next", Bottom, new Vector2(0, -50), new Vector2(200, 56), steps.next1, 24f);
        ShellArt.PrimaryButton(panels[1].Transform, "Next", Bottom, new Vector2(0, -50), new Vector2(200, 56), steps.next2, 24f);
        ShellArt.PrimaryButton(panels[2].Transform, "Got it", Bottom, new Vector2(0, -50), new Vector2(200, 56), () => { steps.panelkapat(); guide.SetActive(false); }, 24f);
        // Hidden only after its panels and buttons are in place. The guide is also the last child
        // of the canvas, so when opened it covers the cards and buttons.
        guide.SetActive(false);
        guideRef = guide;
        stepsRef = steps;
    }

    /// <summary>A mode of the mode menu: the scene's title and a line about it, its picture, and the scene the card loads
    /// (the town through its loading screen, the race through the countdown).</summary>
    sealed record Mode(string Title, string Text, Mood Mood, int Seed, string Via);

    /// <summary>The player's scenes as modes, in their order.</summary>
    static List<Mode> Modes()
    {
        // Turns the catalogue's list into cards, keeping its order. Known scenes are matched by
        // name and get their own line, mood and seed; the town goes by way of the loading screen,
        // and the other named ones load directly.
        var modes = new List<Mode>();
        bool race = false;
        foreach (var s in SceneCatalog.Listed(dev: false))
        {
            switch (s.Name)
            {
                case SceneCatalog.GameScene: modes.Add(new Mode(s.Title, "Roam the town at your own pace.", Mood.Day, 5, LoadingName)); break;
                case ProvingGround.DriveSceneName: modes.Add(new Mode(s.Title, "Time your 0–100, your braking and your grip.", Mood.Storm, 14, s.Name)); break;
                case BikeRideScene.SceneName: modes.Add(new Mode(s.Title, "The sport bike on the long straight.", Mood.Dusk, 9, s.Name)); break;
                case OnFootScene.SceneName: modes.Add(new Mode(s.Title, "Walk the plaza, catch the bus, try the cars.", Mood.Day, 17, s.Name)); break;
                // Any other scene still gets a card, with no line of text. Its seed is 3 plus the
                // number of modes so far, so the third card would use 5 and neighbours of this
                // kind get different pictures.
                default:
                    // The race is known by its title, not its scene name. With another title it
                    // would be treated as an ordinary scene, loaded without the countdown, and the
                    // extra "Countdown Start" card would appear as well.
                    if (s.Title == "Race")
                    {
                        race = true;
                        modes.Add(new Mode(s.Title, "Line up with the town's racers and go for the best lap.", Mood.Night, 8, CountdownName));
                    }
                    else modes.Add(new Mode(s.Title, "", Mood.Dusk, 3 + modes.Count, s.Name));
                    break;
            }
        }
        // until the build has a race, the countdown screen is the second way into the town
        if (!race) modes.Insert(Math.Min(1, modes.Count), new Mode("Countdown Start", "Engines ready — go when the clock hits zero.", Mood.Night, 8, CountdownName));
        return modes;
    }

    /// <summary>
    /// The whole panel is the button: the Button component sits on the panel's own object and uses
    /// it as target graphic, so the highlight colours the card, and a press anywhere on it counts.
    /// </summary>
    static Button Card(Transform root, Vector2 position, Vector2 size, Texture2D picture, string title, string text, Action onClick)
    {
        var card = ShellArt.PanelBox(root, title + " Card", Centre, position, size);
        var button = card.Object.AddComponent<Button>();
        button.TargetGraphic = card;
        button.Colors.Highlighted = new Color(1.35f, 1.35f, 1.5f, 1f);
        button.OnClick.AddListener(onClick);
        // Keeps a margin of 12 on each side and the pictures' 16 to 9 shape. A card 232 wide has a
        // picture of 208 by 117, its title centred at 12 + 117 + 30 = 159 and its text at 213,
        // which ends at 243 of the 266.
        float inner = size.X - 24f, picH = inner * 9f / 16f;
        bool small = size.X < 300f;
        var pic = UiFactory.CreateImage("Picture", card.Transform, Color.White, new Sprite(picture));
        // Leaves the pointer to the card underneath, which is the one to be highlighted and
        // pressed.
        pic.RaycastTarget = false;
        pic.RectTransform.Place(Top, new Vector2(0, 12), new Vector2(inner, picH), Top);
        // title and line read down from the picture; the title stays on one line
        var t = ShellArt.Title(card.Transform, title, small ? 25f : 34f, Top, new Vector2(0, 12 + picH + 30), new Vector2(inner, 40));
        t.WordWrap = false;
        var label = ShellArt.Label(card.Transform, text, small ? 18f : 20f, Top, new Vector2(0, 12 + picH + 84), new Vector2(inner, 60));
        label.WordWrap = true;
        return button;
    }

    [Scene(LoadingName, BuildIndex = 3, Shell = true)]
    static void Loading(GameHost host)
    {
        Music();
        var canvas = ShellArt.Screen("Loading Screen", ShellArt.Gradient(new Color(0.02f, 0.02f, 0.04f), new Color(0.06f, 0.08f, 0.12f)));
        var root = canvas.Transform;
        // The slides fill the same place, so they start hidden; otherwise the last would cover the
        // others. They are made before the shade, the bar and the texts, so a slide switched on
        // later stays behind these.
        var pictures = new SceneObject[3];
        var moods = new[] { ShellArt.Mood.Dusk, ShellArt.Mood.Day, ShellArt.Mood.Night };
        for (int i = 0; i < 3; i++)
        {
            var p = UiFactory.CreateImage("Slide " + i, root, Color.White, new Sprite(ShellArt.Landscape(moods[i], seed: 11 + i)));
            p.RaycastTarget = false;
            pictures[i] = p.Object;
            p.Object.SetActive(false);
        }
        var shade = UiFactory.CreateImage("Shade", root, Color.White, new Sprite(ShellArt.Gradient(new Color(0, 0, 0, 0.0f), new Color(0, 0, 0, 0.8f))));
        shade.RaycastTarget = false;
        ShellArt.Title(root, "LOADING THE TOWN", 44f, Bottom, new Vector2(0, -190), new Vector2(900, 60));

        var track = UiFactory.CreateImage("Bar Track", root, new Color(1f, 1f, 1f, 0.14f));
        track.CornerRadius = 7f;
        track.RectTransform.Place(Bottom, new Vector2(0, -130), new Vector2(760, 14), Centre);
        var fill = UiFactory.CreateImage("Bar", track.Transform, ShellArt.Accent);
        fill.RectTransform.Stretch();
        // Grows from the left edge: the loading system drives its horizontal scale.
        fill.RectTransform.Pivot = new Vector2(0f, 0.5f);
        // Starts empty. With the pivot on the left edge, a horizontal scale of 0.5 fills the left
        // half of the track, 380 of its 760; with a centred pivot the bar would grow to both
        // sides.
        fill.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        var percent = UiFactory.CreateText("Percent", root, "%", 24f, TextAnchor.MiddleRight, ShellArt.Ink, FontStyle.Bold);
        // Centred at 330 and 100 wide, so its right edge is at 380, in line with the end of the
        // track.
        percent.RectTransform.Place(Bottom, new Vector2(330, -160), new Vector2(100, 32), Centre);

        var tip = UiFactory.CreateText("Tip", root, "", 24f, TextAnchor.MiddleCenter, ShellArt.Muted);
        tip.RectTransform.Place(Bottom, new Vector2(0, -80), new Vector2(1000, 40), Centre);
        var tips = tip.Object.AddComponent<TextDisplay>();
        tips.messages = new[]
        {
            "Tip: ease off the throttle in a slide — the tyres grip again.",
            "Tip: press R to put your car back on its wheels.",
            "Tip: F2 repairs every dent at once.",
            "Tip: hold Left Alt for a boost.",
            "Tip: C cycles through the camera views.",
            "Tip: brake before the corner, not in it.",
        };
        tips.fadeDuration = 0.6f;
        tips.messageDuration = 2.4f;

        var spinner = UiFactory.CreateImage("Spinner", root, ShellArt.Accent, new Sprite(ShellArt.Spinner()));
        spinner.RaycastTarget = false;
        spinner.RectTransform.Place(BottomRight, new Vector2(-80, -80), new Vector2(72, 72), Centre);
        spinner.Object.AddComponent<RotateCircle>().rotationSpeed = 240f;

        var logic = new SceneObject("Loading Logic", root);
        logic.AddComponent<RectTransform>();
        // Gets the bar, the percent text and the slides by reference and does the work from there;
        // this method only sets the starting state and the timings.
        var bar = logic.AddComponent<LoadingScreenBarSystem>();
        bar.bar = fill.Object;
        bar.loadingText = percent;
        bar.backGroundImageAndLoop = true;
        bar.LoopTime = 1.2f;
        bar.backgroundImages = pictures;
        bar.delay = 4f;
        logic.AddComponent<GeriGit>();
        // Shows the first slide, so there is a picture behind the bar before the loading system
        // changes anything.
        pictures[0].SetActive(true);
    }

    [Scene(CountdownName, BuildIndex = 4, Shell = true)]
    static void Countdown(GameHost host)
    {
        // The race's countdown screen: car and laps chosen while the clock runs down, then the race.
        Music();
        var canvas = ShellArt.Screen("Countdown Screen", ShellArt.Landscape(ShellArt.Mood.Night, seed: 21));
        // The arrows, Enter and the pad work the choices directly here (left/right the car, up/down the laps), so the
        // screen takes no focus navigation, which would move a focus with the same keys.
        if (canvas.Object.GetComponent<NavigationScope>() is { } scope) SceneObject.Destroy(scope);
        // The lobby fills the canvas and is given two scene names: the race, which comes after the
        // countdown, and the mode menu.
        RaceLobbyLayout.Build(canvas.Transform, RaceScene.SceneName, ModeMenuName);
    }

    [Scene(OfflineName, BuildIndex = 5, Shell = true)]
    static void Offline(GameHost host)
    {
        Music();
        var canvas = ShellArt.Screen("Offline Screen", ShellArt.Landscape(ShellArt.Mood.Storm, seed: 31));
        var root = canvas.Transform;
        UiFactory.CreateImage("Shade", root, new Color(0f, 0f, 0f, 0.35f)).RaycastTarget = false;
        var box = ShellArt.PanelBox(root, "Notice", Centre, new Vector2(0, -10), new Vector2(780, 400));
        ShellArt.Title(box.Transform, "OFFLINE MODE", 48f, Top, new Vector2(0, 60), new Vector2(700, 70));
        ShellArt.Label(box.Transform, "Our servers are busy right now, so Korvaline starts offline.\nYour game is ready in a moment.", 24f, Top, new Vector2(0, 150), new Vector2(700, 90), color: ShellArt.Ink);

        var slider = UiFactory.CreateSlider("Progress", box.Transform, new Color(1f, 1f, 1f, 0.14f), ShellArt.Teal);
        // Only shows progress, so the player must not move it. That puts it in the disabled state,
        // and white as the disabled colour keeps the bar from being greyed out.
        slider.Interactable = false;
        slider.Colors.Disabled = Color.White;
        slider.RectTransform().Place(Top, new Vector2(0, 240), new Vector2(620, 14), Centre);
        var logic = new SceneObject("Offline Logic", root);
        logic.AddComponent<RectTransform>();
        // Drives the slider over its duration of 10; the bar is tied to this component and not to
        // any real loading in this method.
        var progress = logic.AddComponent<SliderController>();
        progress.slider = slider;
        progress.duration = 10f;

        // "Report a problem" shows a warning sign and an alert a moment after the press.
        var warning = UiFactory.CreateImage("Warning", box.Transform, Color.White, new Sprite(ShellArt.Warning()));
        warning.RaycastTarget = false;
        warning.RectTransform.Place(TopRight, new Vector2(-70, 70), new Vector2(90, 90), Centre);
        warning.Object.SetActive(false);
        // The builder requires a handler, so it gets an empty one. The real work is attached
        // below: the alert component is given the button itself, and OpenURL is added as a
        // listener once its component exists.
        var report = ShellArt.SecondaryButton(box.Transform, "Report a problem", Bottom, new Vector2(-150, -56), new Vector2(260, 56), () => { });
        var alert = logic.AddComponent<HataSahneTimer>();
        alert.button = report;
        alert.image = warning;
        alert.audioSource = logic.AddComponent<AudioSource>();
        // The source is made for the alert only and must stay silent when the screen opens; the
        // clip is handed to the timer component, not to the source.
        alert.audioSource.PlayOnAwake = false;
        alert.audioSource.Bus = AudioBus.UI;
        alert.audioClip = ShellArt.Alert();

        var info = ShellArt.PanelBox(root, "Info", Bottom, new Vector2(0, -70), new Vector2(780, 70));
        ShellArt.Label(info.Transform, "Thanks — the report is on its way to the workshop.", 22f, Centre, Vector2.Zero, new Vector2(740, 40), color: ShellArt.Ink);
        // The thank-you notice starts hidden. Urlbutton gets this object as its target, and the
        // report button calls that component.
        info.Object.SetActive(false);
        var url = logic.AddComponent<Urlbutton>();
        url.targetObject = info.Object;
        report.OnClick.AddListener(url.OpenURL);
        var scenes = logic.AddComponent<SahneDegis>();
        ShellArt.PrimaryButton(box.Transform, "Main screen", Bottom, new Vector2(150, -56), new Vector2(240, 56), () => scenes.LoadNextScene(StartName), 24f);
    }

    /// <summary>
    /// Needed for the slider, whose rectangle is reached through its object; images and texts have
    /// a property for it. The object must have a RectTransform, as a missing one is not checked
    /// for.
    /// </summary>
    static RectTransform RectTransform(this Component c) => c.Object.GetComponent<RectTransform>()!;
}
