namespace Korvaline.Engine;

/// <summary>
/// Offline rendering: runs a host frame by frame and mixes each frame's share of sound right after it, as a
/// sound device would, so a scene's audio can be captured without a sound card (tests, tools).
/// </summary>
public static class AudioRender
{
    /// <summary>
    /// Runs <paramref name="seconds"/> of frames of <paramref name="frameSeconds"/> and returns the interleaved
    /// stereo mix at the mixer's rate. <paramref name="afterFrame"/> is called after each frame (frame index).
    /// </summary>
    public static float[] Run(GameHost host, float seconds, float frameSeconds = 1f / 60f, Action<int>? afterFrame = null)
    {
        var mixer = AudioMixer.For(host);
        bool wasDriven = mixer.DeviceDriven;
        mixer.DeviceDriven = true;
        int total = Math.Max(0, (int)(seconds * mixer.OutputRate));
        var buf = new float[total * 2];
        int done = 0, frame = 0;
        double debt = 0;
        try
        {
            while (done < total && !host.QuitRequested)
            {
                host.RunFrame(frameSeconds);
                afterFrame?.Invoke(frame++);
                debt += frameSeconds * mixer.OutputRate;
                int n = Math.Min((int)debt, total - done);
                debt -= n;
                mixer.Mix(buf.AsSpan(done * 2, n * 2), n);
                done += n;
            }
        }
        finally { mixer.DeviceDriven = wasDriven; }
        return done == total ? buf : buf[..(done * 2)];
    }

    /// <summary>Like <see cref="Run"/>, and writes the result as a 16-bit stereo WAV file.</summary>
    public static float[] RunToWav(GameHost host, float seconds, string path, float frameSeconds = 1f / 60f, Action<int>? afterFrame = null)
    {
        var buf = Run(host, seconds, frameSeconds, afterFrame);
        WavFile.Write(path, buf, 2, AudioMixer.For(host).OutputRate);
        return buf;
    }
}
