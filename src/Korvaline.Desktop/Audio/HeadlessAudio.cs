using System.Diagnostics;
using Korvaline.Engine;

namespace Korvaline.Desktop.Audio;

/// <summary>
/// Sound in headless runs (no window): "--audio device" plays the run through the sound card, with frames
/// paced in real time so game and sound keep step; "--audio FILE.wav" renders the run's mix offline into a file.
/// </summary>
public static class HeadlessAudio
{
    public const string Option = "--audio";

    /// <summary>The backend a headless run should start with for this mode (null: the default silent one).</summary>
    public static IAudioBackend? BackendFor(string? mode) => mode == "device" ? RaylibAudioBackend.TryCreate() : null;

    public static void RunFrames(GameHost host, int frames, string mode, float frameSeconds = 1f / 60f)
    {
        if (mode == "device")
        {
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < frames && !host.QuitRequested; i++)
            {
                host.RunFrame(frameSeconds);
                double due = (i + 1) * (double)frameSeconds;
                double wait = due - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            // Let the queued buffers reach the device before it closes.
            int half = (host.Audio as RaylibAudioBackend)?.SubBufferFrames ?? RaylibAudioBackend.BufferFrames;
            Thread.Sleep(2 * half * 1000 / RaylibAudioBackend.SampleRate + 20);
            (host.Audio as IDisposable)?.Dispose();
            return;
        }
        var buf = AudioRender.RunToWav(host, frames * frameSeconds, mode, frameSeconds);
        Console.WriteLine($"Korvaline: wrote {buf.Length / 2} stereo frames to {mode}");
    }
}
