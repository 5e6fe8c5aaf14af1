using System.Diagnostics;
using Korvaline.Engine;

namespace Korvaline.Desktop.Audio;

/// <summary>
/// Sound in headless runs (no window): "--audio device" plays the run through the sound card, with frames
/// paced in real time so game and sound keep step; "--audio FILE.wav" renders the run's mix offline into a file.
/// </summary>
public static class HeadlessAudio
{
    /// <summary>The backend a headless run should start with for this mode (null: the default silent one).</summary>
    public static IAudioBackend? BackendFor(string? mode) => mode == CommandLine.AudioDevice ? RaylibAudioBackend.TryCreate() : null;

    /// <summary>How a run with sound ended: its exit code (0, or 1 when the file could not be written) and the frames run.</summary>
    public readonly record struct Outcome(int ExitCode, int Frames);

    public static Outcome RunFrames(GameHost host, int frames, string mode, RunProgress? progress, TextWriter stdout, TextWriter stderr, float frameSeconds = 1f / 60f)
    {
        if (mode == CommandLine.AudioDevice)
        {
            var clock = Stopwatch.StartNew();
            int i = 0;
            for (; i < frames && !host.QuitRequested; i++)
            {
                host.RunFrame(frameSeconds);
                progress?.Tick(host.TimeState.GameTime);
                double due = (i + 1) * (double)frameSeconds;
                double wait = due - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            // Let the queued buffers reach the device before it closes.
            int half = (host.Audio as RaylibAudioBackend)?.SubBufferFrames ?? RaylibAudioBackend.BufferFrames;
            Thread.Sleep(2 * half * 1000 / RaylibAudioBackend.SampleRate + 20);
            (host.Audio as IDisposable)?.Dispose();
            return new Outcome(0, i);
        }
        int ran = 0;
        var buf = AudioRender.Run(host, frames * frameSeconds, frameSeconds, _ =>
        {
            ran++;
            progress?.Tick(host.TimeState.GameTime);
        });
        // The file is replaced only now, whole; a failed write leaves what was there and fails the run.
        if (!WavFile.TryWrite(mode, buf, 2, AudioMixer.For(host).OutputRate, out var error))
        {
            stderr.WriteLine($"Korvaline: cannot write \"{mode}\": {LogText.Clean(error)}");
            return new Outcome(1, ran);
        }
        stdout.WriteLine($"Korvaline: wrote {buf.Length / 2} stereo frames to {mode}");
        return new Outcome(0, ran);
    }
}
