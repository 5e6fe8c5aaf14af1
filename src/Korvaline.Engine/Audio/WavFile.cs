/*
 * Turns WAV bytes into an AudioClip of interleaved floats, and float samples back into 16-bit WAV
 * bytes. Load reads the whole file and hands it to Parse, which touches no disk and reports a
 * rejection through its problem text, which Load then logs. In the other direction Write calls
 * TryWrite, which builds the complete file in memory with Encode before AtomicFile replaces the
 * target. The methods share no state.
 */
using System.Buffers.Binary;
using System.Text;

namespace Korvaline.Engine;

/// <summary>RIFF WAVE reading (PCM 8/16/24/32-bit, float 32-bit) and writing (PCM 16-bit).</summary>
public static class WavFile
{
    /// <summary>Loads a clip; a missing or malformed file logs an error and gives null.</summary>
    public static AudioClip? Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (IOException e) { Log.Error($"Cannot read sound file '{path}': {e.Message}"); return null; }
        catch (UnauthorizedAccessException e) { Log.Error($"Cannot read sound file '{path}': {e.Message}"); return null; }
        var clip = Parse(Path.GetFileNameWithoutExtension(path), bytes, out string problem);
        if (clip == null) Log.Error($"Sound file '{path}' rejected: {problem}");
        return clip;
    }

    /// <summary>
    /// Walks the chunks for format and data, checks the format, then converts. On success problem
    /// is empty; on a null result it holds the reason.
    /// </summary>
    public static AudioClip? Parse(string name, ReadOnlySpan<byte> b, out string problem)
    {
        problem = "";
        // The length test comes first so that the slices stay in range. The RIFF size field at
        // offset 4 is not checked.
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) { problem = "not a RIFF/WAVE file"; return null; }
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFmt = false, haveData = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            // A chunk may claim more bytes than the file holds; the clamp keeps later slices
            // inside the buffer, so a truncated data chunk still yields the samples present.
            long avail = Math.Min(size, (long)b.Length - body);
            // A fmt chunk under 16 bytes is skipped like an unknown chunk, so such a file ends as
            // "no fmt chunk".
            if (id.SequenceEqual("fmt "u8) && avail >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format field at offset 24.
                if (format == 0xFFFE && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Streams written live carry a placeholder size; take what is there.
                data = b.Slice(body, (int)(size == 0 || size == 0xFFFFFFFF ? b.Length - body : avail));
                haveData = true;
            }
            // Chunks are padded to even length and the size leaves out the pad byte: size 5
            // advances 6. The inner Min keeps the sum from overflowing before the pad is added.
            pos = body + (int)Math.Min(avail, int.MaxValue - body) + (int)(size & 1);
            // The two chunks may come in either order; nothing after the second is read.
            if (haveData && haveFmt) break;
        }
        if (!haveFmt) { problem = "no fmt chunk"; return null; }
        if (!haveData) { problem = "no data chunk"; return null; }
        if (channels < 1 || channels > 8 || rate <= 0) { problem = $"bad channel count {channels} or rate {rate}"; return null; }
        int bps = bits / 8;
        if (!((format == 1 && bps is 1 or 2 or 3 or 4) || (format == 3 && bps == 4))) { problem = $"unsupported sample format {format}/{bits} bit"; return null; }
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames.
        int frames = data.Length / (bps * channels);
        // Beyond two channels only the first two are kept, not mixed down; the read index still
        // steps over all of them.
        int outCh = Math.Min(channels, 2);
        var samples = new float[frames * outCh];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < outCh; c++)
            {
                var s = data.Slice((f * channels + c) * bps, bps);
                // Integers scale to -1 up to just under 1. 8-bit is unsigned around 128; 24-bit is
                // loaded into the top three bytes so that the shift back extends the sign: 00 00
                // 80 becomes -8388608, hence -1.
                samples[f * outCh + c] = format == 3 ? BinaryPrimitives.ReadSingleLittleEndian(s) : bps switch
                {
                    1 => (s[0] - 128) / 128f,
                    2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    3 => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
        return new AudioClip(name, rate, outCh, samples);
    }

    /// <summary>Interleaved float samples as the bytes of a 16-bit PCM WAV file.</summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        int bytes = interleaved.Length * 2;
        var buf = new byte[44 + bytes];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(buf, 0);
        // The RIFF size leaves out its own 8-byte header: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(4), (uint)(36 + bytes));
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(buf, 8);
        BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(24), (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(28), (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(buf, 36);
        BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(40), (uint)bytes);
        for (int i = 0; i < interleaved.Length; i++)
        {
            // Without the clamp, a sample beyond full scale would not fit the short. 1 becomes
            // 32767 and -1 becomes -32767.
            float v = Math.Clamp(interleaved[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(buf.AsSpan(44 + i * 2), (short)MathF.Round(v * 32767f));
        }
        return buf;
    }

    /// <summary>
    /// Writes interleaved float samples as 16-bit PCM, atomically (temp file, flush, rename) and only over a
    /// regular file or a new path: a device, pipe or folder is refused, a link is followed. False (logged) on failure.
    /// </summary>
    public static bool Write(string path, ReadOnlySpan<float> interleaved, int channels, int sampleRate) =>
        TryWrite(path, interleaved, channels, sampleRate, out _);

    /// <summary>Like <see cref="Write"/>, with the reason of a failure instead of a log line only.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<float> interleaved, int channels, int sampleRate, out string error)
    {
        // On success error is the empty string that AtomicFile set.
        if (AtomicFile.TryWrite(path, Encode(interleaved, channels, sampleRate), out error)) return true;
        Log.Error($"Cannot write sound file '{path}': {error}");
        return false;
    }
}
