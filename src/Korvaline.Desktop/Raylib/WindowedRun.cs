using System.Diagnostics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Desktop.RaylibBackend;

/// <summary>The program with a window: Raylib window, renderer, input and sound around one game host.</summary>
public static class WindowedRun
{
    public static int Run(CommandLine cl)
    {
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
            int scene = Math.Max(0, cl.SceneIndex);
            options.Window = window;
            options.Renderer = renderer;
            options.Input = new RaylibInput(cl.Mobile);
            options.Audio = Audio.RaylibAudioBackend.TryCreate();
            PlatformServices.DefaultClipboard = static () => new RaylibClipboard();
            PlatformServices.DefaultBrowser = static () => new SystemBrowser();

            using var host = new GameHost(options);
            host.MakeCurrent();
            InputManager.Install(host);
            GameContent.Register(host);
            if (cl.QualityLevel >= 0) host.App.QualityLevel = cl.QualityLevel;
            host.Scenes.LoadNow(scene);
            ScriptedPlayer.Install(cl);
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
