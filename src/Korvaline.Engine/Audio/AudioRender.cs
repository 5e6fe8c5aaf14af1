namespace Korvaline.Engine;

/// <summary>
/// Offline rendering: runs a host frame by frame and mixes each frame's share of sound right after it, as a
/// sound device would, so a scene's audio can be captured without a sound card (tests, tools).
/// </summary>
public static class AudioRender
{
    /// <summary>
    /// Mixes frame by frame for a loop the caller runs: call <see cref="AfterFrame"/> after each frame.
    /// While it lives, the mixer is driven by it (voices advance only as it mixes).
    /// </summary>
    public sealed class Recorder : IDisposable
    {
        readonly AudioMixer _mixer;
        readonly bool _wasDriven;
        float[] _buf;
        int _frames;
        double _debt;

        public Recorder(GameHost host, float expectedSeconds = 10f)
        {
            _mixer = AudioMixer.For(host);
            _wasDriven = _mixer.DeviceDriven;
            _mixer.DeviceDriven = true;
            _buf = new float[Math.Max(2, (int)(expectedSeconds * _mixer.OutputRate) * 2)];
        }

        public int SampleRate => _mixer.OutputRate;
        /// <summary>Stereo frames recorded so far.</summary>
        public int Frames => _frames;
        public float Seconds => _frames / (float)_mixer.OutputRate;

        /// <summary>Mixes the sound of a frame that lasted <paramref name="frameSeconds"/>.</summary>
        public void AfterFrame(float frameSeconds)
        {
            _debt += frameSeconds * _mixer.OutputRate;
            int n = (int)_debt;
            _debt -= n;
            if (n <= 0) return;
            if ((_frames + n) * 2 > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, (_frames + n) * 2));
            _mixer.Mix(_buf.AsSpan(_frames * 2, n * 2), n);
            _frames += n;
        }

        /// <summary>The interleaved stereo recording.</summary>
        public float[] ToArray() => _buf[..(_frames * 2)];

        public void Dispose() => _mixer.DeviceDriven = _wasDriven;
    }

    /// <summary>
    /// Runs <paramref name="seconds"/> of frames of <paramref name="frameSeconds"/> and returns the interleaved
    /// stereo mix at the mixer's rate. <paramref name="afterFrame"/> is called after each frame (frame index).
    /// </summary>
    public static float[] Run(GameHost host, float seconds, float frameSeconds = 1f / 60f, Action<int>? afterFrame = null)
    {
        using var rec = new Recorder(host, seconds);
        int total = Math.Max(0, (int)(seconds * rec.SampleRate));
        int frame = 0;
        while (rec.Frames < total && !host.QuitRequested)
        {
            host.RunFrame(frameSeconds);
            afterFrame?.Invoke(frame++);
            rec.AfterFrame(frameSeconds);
        }
        var all = rec.ToArray();
        return all.Length > total * 2 ? all[..(total * 2)] : all;
    }

    /// <summary>Like <see cref="Run"/>, and writes the result as a 16-bit stereo WAV file.</summary>
    public static float[] RunToWav(GameHost host, float seconds, string path, float frameSeconds = 1f / 60f, Action<int>? afterFrame = null)
    {
        var buf = Run(host, seconds, frameSeconds, afterFrame);
        WavFile.Write(path, buf, 2, AudioMixer.For(host).OutputRate);
        return buf;
    }
}
