using Korvaline.Engine;
using Raylib_cs;

namespace Korvaline.Desktop.Audio;

/// <summary>
/// Feeds the engine mixer to the sound card through one Raylib audio stream (48 kHz, stereo, float).
/// The stream is double-buffered; each frame every sub-buffer the device has finished is refilled from the
/// mixer, on the main thread, so the game's sound state and the mix never race. Latency is about two
/// sub-buffers (~43 ms).
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int SampleRate = 48000;
    /// <summary>Frames per sub-buffer: a little more than one 60 Hz frame, so a slow frame does not starve it.</summary>
    public const int BufferFrames = 1024;

    AudioStream _stream;
    readonly float[] _buffer = new float[BufferFrames * 2];
    bool _open;
    AudioMixer? _mixer;

    /// <summary>Sub-buffers filled since start (tests and the frame-rate read-out).</summary>
    public long BuffersFilled { get; private set; }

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
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var b = new RaylibAudioBackend { _stream = Raylib.LoadAudioStream(SampleRate, 32, 2) };
            if (!Raylib.IsAudioStreamValid(b._stream))
            {
                Raylib.CloseAudioDevice();
                Log.Warning("Audio: the sound device refused a 48 kHz stereo stream; the game runs silent");
                return new NullAudio();
            }
            b._open = true;
            // Prime both halves with silence so playback starts at once.
            fixed (float* p = b._buffer)
            {
                Raylib.UpdateAudioStream(b._stream, p, BufferFrames);
                Raylib.UpdateAudioStream(b._stream, p, BufferFrames);
            }
            Raylib.PlayAudioStream(b._stream);
            return b;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Audio: the audio library is not available ({e.GetType().Name}); the game runs silent");
            return new NullAudio();
        }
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
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _mixer.Mix(_buffer, BufferFrames);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
            BuffersFilled++;
        }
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
