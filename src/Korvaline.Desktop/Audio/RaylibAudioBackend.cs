using Korvaline.Engine;
using Raylib_cs;

namespace Korvaline.Desktop.Audio;

/// <summary>
/// Feeds the engine mixer to the sound card through one Raylib audio stream (48 kHz, stereo, float).
/// The stream is double-buffered; each frame every sub-buffer the device has finished is refilled from the
/// mixer, on the main thread, so the game's sound state and the mix never race. Latency is about two
/// sub-buffers (~43 ms). When frames come too slowly for that (the device keeps running dry), the stream is
/// rebuilt with larger sub-buffers, trading latency for unbroken sound.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int SampleRate = 48000;
    /// <summary>Frames per sub-buffer: a little more than one 60 Hz frame, so a slow frame does not starve it.</summary>
    public const int BufferFrames = 1024;
    /// <summary>Largest sub-buffer the stream grows to for slow frames (~171 ms).</summary>
    public const int MaxBufferFrames = 8192;

    AudioStream _stream;
    float[] _buffer = new float[BufferFrames * 2];
    int _bufferFrames = BufferFrames;
    // Times (real seconds) the device was found with both halves played: it ran or is about to run dry.
    double _starve0 = double.NegativeInfinity, _starve1 = double.NegativeInfinity, _starve2 = double.NegativeInfinity;
    double _openedAt;
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    bool _open;
    AudioMixer? _mixer;

    /// <summary>Sub-buffers filled since start (tests and the frame-rate read-out).</summary>
    public long BuffersFilled { get; private set; }
    /// <summary>Current sub-buffer size in frames.</summary>
    public int SubBufferFrames => _bufferFrames;

    RaylibAudioBackend() { }

    /// <summary>
    /// Opens the default sound device. When there is none (or the audio library cannot be loaded), logs one
    /// line with the reason and returns a <see cref="NullAudio"/>, so the game goes on silent.
    /// </summary>
    public static IAudioBackend TryCreate()
    {
        try
        {
            if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("Audio: no sound device could be opened; the game runs silent");
                return new NullAudio();
            }
            var b = new RaylibAudioBackend();
            if (!b.OpenStream(BufferFrames))
            {
                Raylib.CloseAudioDevice();
                Log.Warning("Audio: the sound device refused a 48 kHz stereo stream; the game runs silent");
                return new NullAudio();
            }
            return b;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Audio: the audio library is not available ({e.GetType().Name}); the game runs silent");
            return new NullAudio();
        }
    }

    bool OpenStream(int frames)
    {
        Raylib.SetAudioStreamBufferSizeDefault(frames);
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream)) return false;
        _bufferFrames = frames;
        _buffer = new float[frames * 2];
        _open = true;
        _openedAt = _clock.Elapsed.TotalSeconds;
        // Prime both halves so playback starts at once: silence at start-up, the mix itself after a rebuild.
        for (int i = 0; i < 2; i++)
        {
            if (_mixer != null) _mixer.Mix(_buffer, frames);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, frames);
        }
        Raylib.PlayAudioStream(_stream);
        return true;
    }

    public void Update(GameHost host)
    {
        if (!_open) return;
        if (_mixer == null || host.GetSystem<AudioMixer>() != _mixer)
        {
            _mixer = AudioMixer.For(host);
            _mixer.DeviceDriven = true;
        }
        // Both halves may be free after a long frame.
        int filled = 0;
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _mixer.Mix(_buffer, _bufferFrames);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, _bufferFrames);
            BuffersFilled++;
            filled++;
        }
        if (filled == 2) NoteStarved();
    }

    /// <summary>
    /// Four dry spells within two seconds, past the first seconds of play (loading and start-up stalls do not
    /// count): the frames are slower than the buffer; double it.
    /// </summary>
    void NoteStarved()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (now - _openedAt < 3.0) return;
        if (now - _starve0 < 2.0 && _bufferFrames < MaxBufferFrames)
        {
            int next = _bufferFrames * 2;
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _open = false;
            if (OpenStream(next)) Log.Info($"Audio: frames are slow for the sound buffer; it now holds {next} frames ({next * 1000 / SampleRate} ms per half)");
            else Log.Warning("Audio: the sound stream could not be rebuilt; the game runs silent");
            _starve0 = _starve1 = _starve2 = double.NegativeInfinity;
            return;
        }
        _starve0 = _starve1;
        _starve1 = _starve2;
        _starve2 = now;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        if (_mixer != null) _mixer.DeviceDriven = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
