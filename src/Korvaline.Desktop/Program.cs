using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args);
        if (cl.Error != null)
        {
            Console.Error.WriteLine("Korvaline: " + cl.Error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        try
        {
            // A telemetry run is a headless driving session: no web server, no window.
            if (Telemetry.TelemetryRun.Wants(cl)) return Telemetry.TelemetryRun.Run(cl);
            using var webServer = WebServerSetup.Install(cl);
            return cl.Headless ? RunHeadless(cl) : RunWindowed(cl);
        }
        catch (Exception e)
        {
            // Last line of defence: one readable line instead of a stack trace.
            Console.Error.WriteLine("Korvaline stopped: " + e.GetType().Name + ": " + e.Message);
            return 1;
        }
    }

    /// <summary>Host options shared by every mode: the build list, seed, mobile flag, preferences.</summary>
    public static HostOptions CreateHostOptions(CommandLine cl)
    {
        return new HostOptions
        {
            Scenes = SceneCatalog.Create(),
            Seed = cl.Seed,
            IsMobile = cl.Mobile,
        };
    }

    /// <summary>Resolves the scene argument to a build index; -1 with a message on stderr when unknown.</summary>
    public static int ResolveScene(SceneList scenes, string? scene)
    {
        if (scene == null) return 0;
        if (int.TryParse(scene, out int index))
        {
            if (index >= 0 && index < scenes.Count) return index;
        }
        else
        {
            int i = scenes.IndexOf(scene);
            if (i >= 0) return i;
        }
        var names = new List<string>();
        for (int i = 0; i < scenes.Count; i++) names.Add($"{i} \"{scenes.NameOf(i)}\"");
        Console.Error.WriteLine($"Korvaline: no scene \"{scene}\". Scenes: " + string.Join(", ", names));
        return -1;
    }

    static int RunHeadless(CommandLine cl)
    {
        var options = CreateHostOptions(cl);
        int scene = ResolveScene(options.Scenes!, cl.Scene);
        if (scene < 0) return 2;
        cl.Extra.TryGetValue(Audio.HeadlessAudio.Option, out var audioMode);
        options.Audio = Audio.HeadlessAudio.BackendFor(audioMode);
        using var host = new GameHost(options);
        host.MakeCurrent();
        InputManager.Install(host);
        GameContent.Register(host);
        host.Scenes.LoadNow(scene);
        int frames = cl.Frames > 0 ? cl.Frames : cl.Seconds > 0 ? (int)MathF.Ceiling(cl.Seconds * 60f) : 600;
        if (audioMode != null) Audio.HeadlessAudio.RunFrames(host, frames, audioMode);
        else for (int i = 0; i < frames && !host.QuitRequested; i++) host.RunFrame(1f / 60f);
        Console.WriteLine($"Korvaline: ran \"{host.Scenes.ActiveSceneName}\" headless for {frames} frames, {host.LiveObjectCount} objects, {host.ExceptionCount} errors");
        return host.ExceptionCount == 0 ? 0 : 1;
    }

    static int RunWindowed(CommandLine cl) => RaylibBackend.WindowedRun.Run(cl);
}
