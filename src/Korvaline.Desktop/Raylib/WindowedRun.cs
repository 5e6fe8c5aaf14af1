using System.Diagnostics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Desktop.RaylibBackend;

/// <summary>The program with a window: Raylib window, renderer, input and sound around one game host.</summary>
public static class WindowedRun
{
    /// <summary>Starts at this graphics quality level (name or index); a quality button in the scene may change it.</summary>
    public const string QualityOption = "--quality";

    public static int Run(CommandLine cl)
    {
        if (cl.Extra.TryGetValue(RaylibWindow.ProbeOption, out var probeMode)) return RaylibWindow.RunProbe(probeMode);
        using var window = RaylibWindow.Open(cl.Width, cl.Height, "Korvaline", cl.Fullscreen);
        if (window == null) return 1;
        var renderer = new RaylibRenderer();
        if (!renderer.Initialize()) return 1;
        try
        {
            Ui.UiDrawer.Initialize();
            Action<GameHost, int, int> ui = Ui.UiDrawer.Draw;
            if (!RaylibRenderer.OverlayDrawers.Contains(ui)) RaylibRenderer.OverlayDrawers.Add(ui);

            var options = Program.CreateHostOptions(cl);
            int scene = Program.ResolveScene(options.Scenes!, cl.Scene);
            if (scene < 0) return 2;
            options.Window = window;
            options.Renderer = renderer;
            options.Input = new RaylibInput(cl.Mobile);
            options.Audio = Audio.RaylibAudioBackend.TryCreate();
            PlatformServices.DefaultClipboard = static () => new RaylibClipboard();
            PlatformServices.DefaultBrowser = static () => new SystemBrowser();
            BestLapStores.Factory = Storage.SqliteBestLapStore.OpenDefault;

            using var host = new GameHost(options);
            host.MakeCurrent();
            InputManager.Install(host);
            GameContent.Register(host);
            if (cl.Extra.TryGetValue(QualityOption, out var quality))
            {
                int q = Array.FindIndex(host.App.QualityNames, n => string.Equals(n, quality, StringComparison.OrdinalIgnoreCase));
                if (q < 0 && (!int.TryParse(quality, out q) || q < 0 || q >= host.App.QualityNames.Length))
                {
                    Console.Error.WriteLine($"Korvaline: {QualityOption} wants one of {string.Join(", ", host.App.QualityNames)} or 0..{host.App.QualityNames.Length - 1}, not \"{quality}\"");
                    return 2;
                }
                host.App.QualityLevel = q;
            }
            host.Scenes.LoadNow(scene);
            if (!ScriptedPlayer.TryInstall(cl, out var scriptError))
            {
                Console.Error.WriteLine("Korvaline: " + scriptError);
                return 2;
            }
            return Loop(host, window, renderer, cl);
        }
        finally
        {
            Ui.UiDrawer.Shutdown();
            renderer.Dispose();
        }
    }

    static int Loop(GameHost host, RaylibWindow window, RaylibRenderer renderer, CommandLine cl)
    {
        string? shot = cl.ScreenshotFile;
        int shotFrame = cl.Frames > 0 ? cl.Frames : 60;
        bool shotOk = false, shotDone = false;
        if (shot != null) renderer.RequestScreenshot(shot, shotFrame, (path, ok) => { shotOk = ok; shotDone = true; if (ok) Console.WriteLine($"Korvaline: saved frame {shotFrame} to {path}"); });
        int frameLimit = shot != null ? shotFrame : cl.Frames;
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        while (!window.CloseRequested && !host.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            // a screenshot run steps fixed frames so frame N always shows the same moment
            float dt = shot != null ? 1f / 60f : (float)Math.Clamp(now - last, 0, 0.25);
            last = now;
            host.RunFrame(dt);
            window.ApplyAppState(host.App);
            frames++;
            if (shotDone) break;
            if (frameLimit > 0 && frames >= frameLimit) break;
            if (cl.Seconds > 0 && host.TimeState.GameTime >= cl.Seconds) break;
        }
        (host.Audio as IDisposable)?.Dispose();
        if (shot != null)
        {
            if (!shotDone) Console.Error.WriteLine($"Korvaline: the window closed before frame {shotFrame}; no screenshot");
            return shotOk ? 0 : 1;
        }
        return host.ExceptionCount == 0 ? 0 : 1;
    }
}
