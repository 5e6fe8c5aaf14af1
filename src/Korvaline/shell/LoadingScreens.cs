using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>A bar that grows by a fixed step each frame, with a percentage text and an optional slideshow; then scene 2.</summary>
public sealed class LoadingScreenBarSystem : Component
{
    /// <summary>Object whose horizontal scale is the bar's fill (1 = full).</summary>
    public SceneObject? bar;
    public Text? loadingText;
    public bool backGroundImageAndLoop;
    public float LoopTime;
    public SceneObject[] backgroundImages = Array.Empty<SceneObject>();
    public float delay = 4f;
    public float timer;
    public bool sceneChangeInitiated;

    protected override void OnStart()
    {
        if (bar == null) Log.Error($"[{Name}] LoadingScreenBarSystem without bar");
        if (backGroundImageAndLoop) StartSequence(Slideshow());
    }

    IEnumerator Slideshow()
    {
        int i = 0;
        while (i < (backgroundImages?.Length ?? 0))
        {
            yield return Wait.Seconds(LoopTime);
            foreach (var picture in backgroundImages!) picture?.SetActive(false);
            backgroundImages[i]?.SetActive(true);
            i++;
        }
    }

    protected override void OnUpdate()
    {
        timer += Time.DeltaTime;
        if (timer >= delay && !sceneChangeInitiated)
        {
            sceneChangeInitiated = true;
            Scenes.LoadScene(2);
            return;
        }
        if (bar == null) return;
        var t = bar.Transform;
        if (t.LocalScale.X >= 1f && !sceneChangeInitiated)
        {
            sceneChangeInitiated = true;
            Scenes.LoadScene(2);
            return;
        }
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X + 0.001f, s.Y, s.Z);
        if (loadingText != null)
            loadingText.Value = "%" + (t.LocalScale.X * 100f).ToString("####", CultureInfo.InvariantCulture);
    }
}

/// <summary>A slider that fills over <see cref="duration"/> seconds; past five seconds scene 2 loads.</summary>
public sealed class LoadingScreen : Component
{
    public Slider? slider;
    public float duration = 5f;
    public float currentTime;

    protected override void OnUpdate() => TimedSlider.Step(ref currentTime, duration, slider);
}

/// <summary>Same behaviour as <see cref="LoadingScreen"/>, used on other screens.</summary>
public sealed class SliderController : Component
{
    public Slider? slider;
    public float duration = 5f;
    public float currentTime;

    protected override void OnUpdate() => TimedSlider.Step(ref currentTime, duration, slider);
}

static class TimedSlider
{
    // The scene change waits a fixed five seconds whatever the slider's duration.
    const float SceneChangeAfter = 5f;

    public static void Step(ref float currentTime, float duration, Slider? slider)
    {
        currentTime += Time.DeltaTime;
        if (slider != null)
        {
            float v = duration > 0f ? currentTime / duration : 1f;
            slider.Value = Math.Clamp(v, 0f, 1f);
        }
        if (currentTime > SceneChangeAfter) Scenes.LoadScene(2);
    }
}

/// <summary>Counts down and then enters the driving scene by name.</summary>
public sealed class Timer1 : Component
{
    public float timeLeft = 10f;

    protected override void OnUpdate()
    {
        timeLeft -= Time.DeltaTime;
        if (timeLeft <= 0f) Scenes.LoadScene("Oyun Sahnesi");
    }
}

/// <summary>Spins its object about its own depth axis.</summary>
public sealed class RotateBar : Component
{
    public float speed = 3f;

    protected override void OnUpdate() => Spin.About(Transform, speed * Time.DeltaTime);
}

/// <summary>Spins its object about its own depth axis.</summary>
public sealed class RotateCircle : Component
{
    public float rotationSpeed = 30f;

    protected override void OnUpdate() => Spin.About(Transform, rotationSpeed * Time.DeltaTime);
}

static class Spin
{
    public static void About(Transform t, float degrees)
    {
        if (!float.IsFinite(degrees) || degrees == 0f) return;
        t.LocalRotation = t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
    }
}

/// <summary>
/// Shows random messages one after another, each fading in, staying, and fading out; the next message is
/// never the one just shown. A single message is shown and kept.
/// </summary>
public sealed class TextDisplay : Component
{
    public string[] messages = Array.Empty<string>();
    public float fadeDuration = 1f;
    public float messageDuration = 4f;
    public Text? textComponent;
    public int currentIndex = -1;
    public float timer;

    [NonSerialized] int _previousIndex = -1;

    protected override void OnStart()
    {
        textComponent = GetComponent<Text>();
        if (textComponent == null)
        {
            Log.Error($"[{Name}] TextDisplay without Text on its object");
            Enabled = false;
            return;
        }
        textComponent.CrossFadeAlpha(0f, 0f, false);
    }

    protected override void OnUpdate()
    {
        var text = textComponent;
        if (text == null || messages == null || messages.Length == 0) return;
        if (currentIndex >= 0)
        {
            // With one message there is nothing to change to: it stays.
            if (messages.Length == 1) return;
            timer += Time.DeltaTime;
            if (timer < messageDuration) return;
            text.CrossFadeAlpha(0f, fadeDuration, false);
            _previousIndex = currentIndex;
            currentIndex = -1;
            timer = 0f;
        }
        // Wait until the text is fully transparent. A fade that never runs (text under an inactive canvas)
        // only holds the message back; no loop waits on it.
        if (text.RenderAlpha > 0f) return;
        // One draw among the other messages: nothing here waits for a lucky number.
        int n = messages.Length;
        bool skip = _previousIndex >= 0 && _previousIndex < n && n > 1;
        int r = Rng.Range(0, skip ? n - 1 : n);
        if (skip && r >= _previousIndex) r++;
        text.Value = messages[r] ?? "";
        text.CrossFadeAlpha(1f, fadeDuration, true);
        currentIndex = r;
    }
}

/// <summary>After its button is clicked, waits a moment and then shows a picture and plays a sound.</summary>
public sealed class HataSahneTimer : Component
{
    public Button? button;
    public Image? image;
    public AudioSource? audioSource;
    public AudioClip? audioClip;
    public bool timerStarted;
    public float timerDuration = 1f;
    public float timer;

    protected override void OnStart() => button?.OnClick.AddListener(StartTimer);

    protected override void OnDestroy() => button?.OnClick.RemoveListener(StartTimer);

    public void StartTimer()
    {
        timerStarted = true;
        timer = timerDuration;
    }

    protected override void OnUpdate()
    {
        if (!timerStarted) return;
        timer -= Time.DeltaTime;
        if (timer > 0f) return;
        timerStarted = false;
        image?.Object.SetActive(true);
        if (audioClip != null && audioSource != null) audioSource.PlayOneShot(audioClip);
    }
}

/// <summary>Shows and hides one panel; also opens the mode menu.</summary>
public sealed class panelcontrol2 : Component
{
    public SceneObject? Panel;

    protected override void OnStart() => Panel?.SetActive(false);

    public void Panelopen() => Panel?.SetActive(true);
    public void Panelclose() => Panel?.SetActive(false);
    public void Modsec() => Scenes.LoadScene(1);
}

/// <summary>Steps through three panels.</summary>
public sealed class panelcontrol3 : Component
{
    public SceneObject? panel1;
    public SceneObject? panel2;
    public SceneObject? panel3;

    protected override void OnStart()
    {
        panel2?.SetActive(false);
        panel3?.SetActive(false);
    }

    public void next1()
    {
        panel1?.SetActive(false);
        panel2?.SetActive(true);
    }

    public void next2()
    {
        panel2?.SetActive(false);
        panel3?.SetActive(true);
    }

    public void panelkapat()
    {
        panel1?.SetActive(false);
        panel2?.SetActive(false);
        panel3?.SetActive(false);
    }
}

/// <summary>Shows its target object (it opens no web address).</summary>
public sealed class Urlbutton : OyunBilgi
{
    public SceneObject? targetObject;

    public void OpenURL() => targetObject?.SetActive(true);
}

/// <summary>Background music that keeps playing across scene loads; copies from re-entered scenes remove themselves.</summary>
public sealed class MusicControl : Component
{
    [ThreadStatic] static MusicControl? _instance;

    /// <summary>The surviving music component of this run, or null.</summary>
    public static MusicControl? instance
    {
        get => _instance != null && _instance.IsAlive && _instance.Object.OwnerHost == GameHost.Current ? _instance : null;
        private set => _instance = value;
    }

    protected override void OnCreate()
    {
        Object.DontDestroyOnLoad = true;
        if (instance != null)
        {
            // Silence the copy at once so its player never starts alongside the surviving one.
            Object.SetActive(false);
            SceneObject.Destroy(Object);
            return;
        }
        instance = this;
    }
}

/// <summary>The back key returns to the previous scene of the build list.</summary>
public sealed class GeriGit : Component
{
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Back)) LoadPreviousScene();
    }

    public void LoadPreviousScene()
    {
        int previous = Scenes.ActiveSceneIndex - 1;
        if (previous >= 0) Scenes.LoadScene(previous);
    }
}

/// <summary>Quits the application.</summary>
public sealed class KapatButonu : Component
{
    public void ExitGame() => App.Quit();
}

/// <summary>Loads a scene by name.</summary>
public sealed class SahneDegis : Component
{
    public void LoadNextScene(string sceneName) => Scenes.LoadScene(sceneName);
}
