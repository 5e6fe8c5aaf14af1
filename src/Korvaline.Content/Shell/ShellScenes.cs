using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>The application shell's screens: start-up, mode menu, loading, countdown and the offline screen.</summary>
public static class ShellScenes
{
    public const string StartName = "Giris Ekrani";
    public const string ModeMenuName = "Mod Secimi";
    public const string LoadingName = "Yukleme Ekrani";
    public const string CountdownName = "Geri Sayim";
    public const string OfflineName = "Cevrimdisi";

    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 0f);
    static readonly Vector2 Bottom = new(0.5f, 1f);
    static readonly Vector2 BottomLeft = new(0f, 1f);
    static readonly Vector2 BottomRight = new(1f, 1f);
    static readonly Vector2 TopRight = new(1f, 0f);

    /// <summary>Background music that keeps playing from the first screen on.</summary>
    static void Music()
    {
        var o = new SceneObject("Music");
        o.AddComponent<MusicControl>();
        var src = o.AddComponent<AudioSource>();
        src.Clip = ShellArt.MusicLoop();
        src.Loop = true;
        src.Volume = 0.35f;
        src.PlayOnAwake = true;
    }

    [Scene(StartName, BuildIndex = 0)]
    static void Start(GameHost host)
    {
        Music();
        var canvas = ShellArt.Screen("Start Screen", ShellArt.Landscape(ShellArt.Mood.Dusk, seed: 3));
        var root = canvas.Transform;
        var shade = UiFactory.CreateImage("Shade", root, Color.White, new Sprite(ShellArt.Gradient(new Color(0, 0, 0, 0.05f), new Color(0, 0, 0, 0.65f))));
        shade.RaycastTarget = false;

        ShellArt.Title(root, "KORVALINE", 96f, Top, new Vector2(0, 150), new Vector2(1000, 120));
        ShellArt.Label(root, "Drive, crash, repair — a sandbox on four wheels", 26f, Top, new Vector2(0, 228), new Vector2(1000, 40), color: ShellArt.Ink);

        var gateObject = new SceneObject("Gate", root);
        gateObject.AddComponent<RectTransform>();
        var gate = gateObject.AddComponent<VeritabaniKontrol>();

        ShellArt.PrimaryButton(root, "PLAY", Centre, new Vector2(0, 40), new Vector2(320, 84), gate.ipgonder, 36f);
        var status = gateObject.AddComponent<GateStatus>();
        status.gate = gate;
        status.text = ShellArt.Label(root, "", 22f, Centre, new Vector2(0, 200), new Vector2(900, 34), color: ShellArt.Ink);

        panelcontrol2? toggle = null;
        ShellArt.SecondaryButton(root, "Write a review", Centre, new Vector2(0, 140), new Vector2(260, 56), () => toggle?.Panelopen());

        // Device address, bottom left.
        var ipObject = new SceneObject("Address", root);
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
        // Review screen (last, so it covers the rest): filled once with a random review, opened again from its button.
        var review = ShellArt.Modal(root, "Review Screen");
        var box = ShellArt.PanelBox(review.Transform, "Review Panel", Centre, Vector2.Zero, new Vector2(760, 420));
        ShellArt.Title(box.Transform, "Enjoying Korvaline?", 40f, Top, new Vector2(0, 52), new Vector2(700, 60));
        ShellArt.Label(box.Transform, "Copy this review and paste it on the page that opens:", 22f, Top, new Vector2(0, 104), new Vector2(700, 32));
        var quote = UiFactory.CreateImage("Quote", box.Transform, ShellArt.Ghost);
        quote.CornerRadius = 12f;
        quote.RectTransform.Place(Top, new Vector2(0, 200), new Vector2(680, 130), Centre);
        var reviewText = UiFactory.CreateText("Review Text", quote.Transform, "", 24f, TextAnchor.MiddleCenter, ShellArt.Ink);
        reviewText.RectTransform.Stretch(24, 12, 24, 12);
        reviewText.Object.Tag = "yorum";
        var copier = box.Object.AddComponent<Kopyala>();
        copier.YorumEkrani = review;
        copier.yorumText = reviewText;
        var filler = box.Object.AddComponent<RandomText>();
        filler.YorumEkrani = review;
        toggle = gateObject.AddComponent<panelcontrol2>();
        toggle.Panel = review;
        ShellArt.PrimaryButton(box.Transform, "COPY & OPEN", Bottom, new Vector2(-130, -62), new Vector2(300, 64), copier.YorumKopyalaveGit, 26f);
        ShellArt.SecondaryButton(box.Transform, "Not now", Bottom, new Vector2(170, -62), new Vector2(200, 64), toggle.Panelclose);

    }

    [Scene(ModeMenuName, BuildIndex = 1)]
    static void ModeMenu(GameHost host)
    {
        Music();
        var canvas = ShellArt.Screen("Mode Menu", ShellArt.Gradient(new Color(0.05f, 0.07f, 0.13f), new Color(0.11f, 0.17f, 0.28f)));
        var root = canvas.Transform;
        var logic = new SceneObject("Menu Logic", root);
        logic.AddComponent<RectTransform>();
        var scenes = logic.AddComponent<SahneDegis>();

        ShellArt.Title(root, "CHOOSE A MODE", 64f, Top, new Vector2(0, 90), new Vector2(1000, 90));
        Card(root, new Vector2(-300, 10), ShellArt.Landscape(ShellArt.Mood.Day, 320, 180, 5), "Free Ride",
            "Roam the town at your own pace.", () => scenes.LoadNextScene(LoadingName));
        Card(root, new Vector2(300, 10), ShellArt.Landscape(ShellArt.Mood.Night, 320, 180, 8), "Countdown Start",
            "Engines ready — go when the clock hits zero.", () => scenes.LoadNextScene(CountdownName));

        SceneObject? guideRef = null;
        panelcontrol3? stepsRef = null;
        ShellArt.SecondaryButton(root, "How to play", Bottom, new Vector2(-130, -70), new Vector2(230, 56), () => { guideRef?.SetActive(true); stepsRef?.panel1?.SetActive(true); });
        var back = logic.AddComponent<GeriGit>();
        ShellArt.SecondaryButton(root, "Back", Bottom, new Vector2(130, -70), new Vector2(230, 56), back.LoadPreviousScene);

        // A three-step guide.
        var guide = ShellArt.Modal(root, "Guide");
        var steps = guide.AddComponent<panelcontrol3>();
        string[] pages =
        {
            "W / S or the arrow keys drive and brake.\nA / D steer, Space is the hand brake.",
            "C changes the camera, R puts the car back on its wheels,\nF2 repairs it.",
            "Escape goes back a screen.\nHave fun — and mind the lamp posts!",
        };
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
        guide.SetActive(false);
        guideRef = guide;
        stepsRef = steps;
    }

    static void Card(Transform root, Vector2 position, Texture2D picture, string title, string text, Action onClick)
    {
        var card = ShellArt.PanelBox(root, title + " Card", Centre, position, new Vector2(480, 380));
        var button = card.Object.AddComponent<Button>();
        button.TargetGraphic = card;
        button.Colors.Highlighted = new Color(1.35f, 1.35f, 1.5f, 1f);
        button.OnClick.AddListener(onClick);
        var pic = UiFactory.CreateImage("Picture", card.Transform, Color.White, new Sprite(picture));
        pic.RaycastTarget = false;
        pic.RectTransform.Place(Top, new Vector2(0, 20), new Vector2(440, 248), Top);
        ShellArt.Title(card.Transform, title, 34f, Bottom, new Vector2(0, -82), new Vector2(440, 44));
        ShellArt.Label(card.Transform, text, 20f, Bottom, new Vector2(0, -40), new Vector2(440, 30));
    }

    [Scene(LoadingName, BuildIndex = 3)]
    static void Loading(GameHost host)
    {
        Music();
        var canvas = ShellArt.Screen("Loading Screen", ShellArt.Gradient(new Color(0.02f, 0.02f, 0.04f), new Color(0.06f, 0.08f, 0.12f)));
        var root = canvas.Transform;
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
        fill.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        var percent = UiFactory.CreateText("Percent", root, "%", 24f, TextAnchor.MiddleRight, ShellArt.Ink, FontStyle.Bold);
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
        var bar = logic.AddComponent<LoadingScreenBarSystem>();
        bar.bar = fill.Object;
        bar.loadingText = percent;
        bar.backGroundImageAndLoop = true;
        bar.LoopTime = 1.2f;
        bar.backgroundImages = pictures;
        bar.delay = 4f;
        logic.AddComponent<GeriGit>();
        pictures[0].SetActive(true);
    }

    [Scene(CountdownName, BuildIndex = 4)]
    static void Countdown(GameHost host)
    {
        // The race's countdown screen: car and laps chosen while the clock runs down, then the race.
        Music();
        var canvas = ShellArt.Screen("Countdown Screen", ShellArt.Landscape(ShellArt.Mood.Night, seed: 21));
        RaceLobbyLayout.Build(canvas.Transform, RaceScene.SceneName, ModeMenuName);
    }

    [Scene(OfflineName, BuildIndex = 5)]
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
        slider.Interactable = false;
        slider.Colors.Disabled = Color.White;
        slider.RectTransform().Place(Top, new Vector2(0, 240), new Vector2(620, 14), Centre);
        var logic = new SceneObject("Offline Logic", root);
        logic.AddComponent<RectTransform>();
        var progress = logic.AddComponent<SliderController>();
        progress.slider = slider;
        progress.duration = 10f;

        // "Report a problem" shows a warning sign and an alert a moment after the press.
        var warning = UiFactory.CreateImage("Warning", box.Transform, Color.White, new Sprite(ShellArt.Warning()));
        warning.RaycastTarget = false;
        warning.RectTransform.Place(TopRight, new Vector2(-70, 70), new Vector2(90, 90), Centre);
        warning.Object.SetActive(false);
        var report = ShellArt.SecondaryButton(box.Transform, "Report a problem", Bottom, new Vector2(-150, -56), new Vector2(260, 56), () => { });
        var alert = logic.AddComponent<HataSahneTimer>();
        alert.button = report;
        alert.image = warning;
        alert.audioSource = logic.AddComponent<AudioSource>();
        alert.audioSource.PlayOnAwake = false;
        alert.audioClip = ShellArt.Alert();

        var info = ShellArt.PanelBox(root, "Info", Bottom, new Vector2(0, -70), new Vector2(780, 70));
        ShellArt.Label(info.Transform, "Thanks — the report is on its way to the workshop.", 22f, Centre, Vector2.Zero, new Vector2(740, 40), color: ShellArt.Ink);
        info.Object.SetActive(false);
        var url = logic.AddComponent<Urlbutton>();
        url.targetObject = info.Object;
        report.OnClick.AddListener(url.OpenURL);
        var scenes = logic.AddComponent<SahneDegis>();
        ShellArt.PrimaryButton(box.Transform, "Main screen", Bottom, new Vector2(150, -56), new Vector2(240, 56), () => scenes.LoadNextScene(StartName), 24f);
    }

    static RectTransform RectTransform(this Component c) => c.Object.GetComponent<RectTransform>()!;
}
