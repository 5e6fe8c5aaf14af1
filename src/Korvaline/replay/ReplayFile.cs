/*
 * Turns a Replay into one byte array and back, with a check sum over the whole. TryWrite encodes
 * in memory and hands the bytes to AtomicFile; TryRead and TryReadHeader share one path that loads
 * the file and passes it to TryDecode. WriteHeader pairs with ReadHeader and WriteBody with
 * ReadBody: header fields carry no names, so both sides must keep the same order and types. The
 * body holds no counts of its own; ReadBody gets them from the header, which is therefore read and
 * checked first.
 */
using System.IO.Compression;
using System.Text;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The replay file: a magic word and the format version first, so that a file of another version is refused with a
/// clear message before anything else is read; then a header that lists can read on its own (scene, car, date,
/// length); then the compressed frames, driver steps, actions and state hashes; then a CRC-32 of it all.
/// A file that is not whole is refused, never half played.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".kvreplay";
    static readonly byte[] Magic = "KRVLRPLY"u8.ToArray();

    /// <summary>Largest file read, bytes: an hour's drive is far below it.</summary>
    public const int MaxFileBytes = 64 << 20;
    /// <summary>
    /// Upper bounds for the counts a header may claim, checked before ReadBody reserves room for
    /// them. At the default step of 0.02 s a million steps is 20,000 s of driving, and four million
    /// frames over that time is 200 a second.
    /// </summary>
    public const int MaxFrames = 4_000_000;
    public const int MaxSteps = 1_000_000;
    const int MaxEvents = 1_000_000;
    /// <summary>
    /// Counted in UTF-16 characters, not bytes: Clip shortens to it when writing, and ReadText
    /// refuses more when reading.
    /// </summary>
    const int MaxText = 256;

    // ---- writing ----

    public static bool TryWrite(string path, Replay replay, out string error)
    {
        byte[] bytes;
        try { bytes = Encode(replay); }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            error = e.Message;
            return false;
        }
        return AtomicFile.TryWrite(path, bytes, out error);
    }

    /// <summary>
    /// Layout: magic (8 bytes), version (2), header length (4), header, body length (4), compressed
    /// body, CRC-32 (4). Header and body are built in streams of their own because their lengths go
    /// in front of them.
    /// </summary>
    public static byte[] Encode(Replay r)
    {
        var header = new MemoryStream();
        using (var w = new BinaryWriter(header, Encoding.UTF8, leaveOpen: true)) WriteHeader(w, r);
        var body = new MemoryStream();
        // The deflate stream writes its last data only when disposed, so body.Length is read after
        // this using has ended.
        using (var z = new DeflateStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(z, Encoding.UTF8, leaveOpen: true))
            WriteBody(w, r);

        var all = new MemoryStream();
        using (var w = new BinaryWriter(all, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            // The constant is written, not r.Version, since the writers produce just this layout.
            w.Write((ushort)Replay.FormatVersion);
            w.Write((uint)header.Length);
            w.Write(header.GetBuffer(), 0, (int)header.Length);
            w.Write((uint)body.Length);
            w.Write(body.GetBuffer(), 0, (int)body.Length);
            w.Flush();
            // The sum covers all bytes before itself. GetBuffer may be longer than the content, so
            // the span is cut to Length.
            w.Write(Crc32.Compute(all.GetBuffer().AsSpan(0, (int)all.Length)));
        }
        return all.ToArray();
    }

    static void WriteHeader(BinaryWriter w, Replay r)
    {
        w.Write(Clip(r.GameVersion)); w.Write(Clip(r.Scene)); w.Write(Clip(r.SceneTitle)); w.Write(Clip(r.Car));
        // Only the ticks are stored, and ReadHeader marks them as UTC again. A value of
        // unspecified kind is taken as local time here.
        w.Write(r.RecordedUtc.ToUniversalTime().Ticks);
        w.Write(r.Seed);
        w.Write(r.StartGameTime); w.Write(r.StartFixedTime); w.Write(r.StartAccumulator); w.Write(r.StartUnscaledTime);
        w.Write(r.StartFrameCount);
        w.Write(r.StartTimeScale); w.Write(r.FixedDeltaTime); w.Write(r.MaximumDeltaTime);
        w.Write(r.Frames.Count); w.Write(r.Steps.Count); w.Write(r.Events.Count); w.Write(r.Checkpoints.Count);
        w.Write(Clip(r.Note));
        w.Write(r.Settings.Count);
        foreach (var st in r.Settings) { w.Write7BitEncodedInt(st.Frame); w.Write(Clip(st.Key)); w.Write((byte)st.Kind); w.Write(Clip(st.Value)); }
    }

    static string Clip(string s) => s.Length <= MaxText ? s : s[..MaxText];

    static void WriteBody(BinaryWriter w, Replay r)
    {
        uint prevFrame = 0;
        for (int i = 0; i < r.Frames.Count; i++)
        {
            uint bits = BitConverter.SingleToUInt32Bits(r.Frames[i]);
            // A frame as long as the one before costs one byte, any other five: 0.016, 0.016, 0.02
            // takes 5 + 1 + 5 = 11 bytes before compression. The first is written in full, since
            // ReadBody refuses a repeat with nothing before it.
            if (i > 0 && bits == prevFrame) { w.Write((byte)0); continue; }
            w.Write((byte)1); w.Write(bits);
            prevFrame = bits;
        }
        var prev = default(DriverSample);
        for (int i = 0; i < r.Steps.Count; i++)
        {
            var s = r.Steps[i];
            // Bits 1 to 8 tell which of the four numbers changed and so follow the byte; bits 16
            // to 64 hold the switches themselves. Going from a default sample to Acceleration 1
            // with the handbrake on gives 1 + 16 = 17 and then one float, five bytes in all.
            int mask = 0;
            if (!Same(s.Acceleration, prev.Acceleration)) mask |= 1;
            if (!Same(s.BrakeReverse, prev.BrakeReverse)) mask |= 2;
            if (!Same(s.Horizontal, prev.Horizontal)) mask |= 4;
            if (!Same(s.Pitch, prev.Pitch)) mask |= 8;
            if (s.HandBrake) mask |= 16;
            if (s.Boost) mask |= 32;
            if (s.PlayerDriven) mask |= 64;
            w.Write((byte)mask);
            if ((mask & 1) != 0) w.Write(s.Acceleration);
            if ((mask & 2) != 0) w.Write(s.BrakeReverse);
            if ((mask & 4) != 0) w.Write(s.Horizontal);
            if ((mask & 8) != 0) w.Write(s.Pitch);
            prev = s;
        }
        int prevEventFrame = 0;
        foreach (var e in r.Events)
        {
            // Stored as the distance from the action before: frames 10, 10 and 250 become 10, 0
            // and 240, which take one, one and two bytes.
            w.Write7BitEncodedInt(e.Frame - prevEventFrame);
            w.Write((byte)e.Kind);
            w.Write7BitEncodedInt(e.Value);
            w.Write(e.Number);
            prevEventFrame = e.Frame;
        }
        int prevStep = 0, prevFrame2 = 0;
        foreach (var c in r.Checkpoints)
        {
            w.Write7BitEncodedInt(c.Frame - prevFrame2);
            w.Write7BitEncodedInt(c.Step - prevStep);
            w.Write(c.Hash);
            prevStep = c.Step;
            prevFrame2 = c.Frame;
        }
    }

    /// <summary>
    /// Compares bit patterns so that a replay feeds back exactly what was recorded: == would treat
    /// 0 and -0 as equal and lose the sign, and would call a NaN different from itself.
    /// </summary>
    static bool Same(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);

    // ---- reading ----

    /// <summary>Reads a whole replay; false with the reason (one line, for the player) when it cannot be played.</summary>
    public static bool TryRead(string path, out Replay replay, out string error) => TryRead(path, headerOnly: false, out replay, out error);

    /// <summary>Reads only what a list shows (counts included, the steps themselves left out).</summary>
    public static bool TryReadHeader(string path, out Replay replay, out string error) => TryRead(path, headerOnly: true, out replay, out error);

    /// <summary>
    /// The size is checked before the file is loaded. A header-only read still loads the whole
    /// file, because TryDecode needs the rest for the check sum.
    /// </summary>
    static bool TryRead(string path, bool headerOnly, out Replay replay, out string error)
    {
        replay = new Replay();
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "the file is not there"; return false; }
            if (info.Length > MaxFileBytes) { error = $"the file is too large for a replay ({info.Length / (1 << 20)} MB)"; return false; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "it cannot be read: " + e.Message;
            return false;
        }
        return TryDecode(bytes, headerOnly, out replay, out error);
    }

    /// <summary>
    /// When this returns false, replay may be partly filled, so callers should use only the error.
    /// </summary>
    public static bool TryDecode(byte[] bytes, bool headerOnly, out Replay replay, out string error)
    {
        replay = new Replay();
        if (bytes.Length < Magic.Length + 2 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            error = "it is not a Korvaline replay";
            return false;
        }
        // The version is judged before the length and the check sum, so a file with another layout
        // is reported by its version and not as damaged.
        int version = BitConverter.ToUInt16(bytes, Magic.Length);
        replay.Version = version;
        if (version < Replay.FormatVersion)
        {
            error = $"it was saved by an older version of Korvaline (replay format {version}); this version plays format {Replay.FormatVersion} only";
            return false;
        }
        if (version > Replay.FormatVersion)
        {
            error = $"it was saved by a newer version of Korvaline (replay format {version}); this version plays format {Replay.FormatVersion} only";
            return false;
        }
        // The smallest size that holds magic, version, two lengths and check sum: 8 + 2 + 4 + 4 +
        // 4 = 22 bytes.
        if (bytes.Length < Magic.Length + 2 + 4 + 4 + 4)
        {
            error = "the file is cut short";
            return false;
        }
        uint stored = BitConverter.ToUInt32(bytes, bytes.Length - 4);
        if (Crc32.Compute(bytes.AsSpan(0, bytes.Length - 4)) != stored)
        {
            error = "the file is damaged (its check sum does not match)";
            return false;
        }
        try
        {
            // The stream stops before the check sum, so ms.Length is where the body has to end.
            using var ms = new MemoryStream(bytes, 0, bytes.Length - 4, writable: false);
            using var rd = new BinaryReader(ms, Encoding.UTF8);
            ms.Position = Magic.Length + 2;
            uint headerLength = rd.ReadUInt32();
            // Held as a long, so a huge stored length cannot wrap round and pass the comparison
            // below.
            long headerEnd = ms.Position + headerLength;
            if (headerEnd > ms.Length) { error = "the file is cut short"; return false; }
            if (!ReadHeader(rd, replay, out int frames, out int steps, out int events, out int checkpoints, out error)) return false;
            if (ms.Position != headerEnd) { error = "the file is damaged (its header has the wrong length)"; return false; }
            if (headerOnly)
            {
                replay.HeaderCounts = (frames, steps, events, checkpoints);
                return true;
            }
            uint bodyLength = rd.ReadUInt32();
            if (ms.Position + bodyLength != ms.Length) { error = "the file is damaged (its body has the wrong length)"; return false; }
            using var z = new DeflateStream(new MemoryStream(bytes, (int)ms.Position, (int)bodyLength, writable: false), CompressionMode.Decompress);
            using var br = new BinaryReader(z, Encoding.UTF8);
            ReadBody(br, replay, frames, steps, events, checkpoints);
            // ReadBody stops once the header's counts are met, so a byte left over here means that
            // counts and body disagree.
            if (z.ReadByte() != -1) { error = "the file is damaged (data after its end)"; return false; }
            replay.HeaderCounts = (frames, steps, events, checkpoints);
            error = "";
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException or ArgumentException or OverflowException)
        {
            // A matching check sum does not prove that the records make sense, so errors from
            // unpacking and parsing also end here as a message.
            error = "the file is damaged (" + e.Message.TrimEnd('.') + ")";
            return false;
        }
    }

    static bool ReadHeader(BinaryReader rd, Replay r, out int frames, out int steps, out int events, out int checkpoints, out string error)
    {
        r.GameVersion = ReadText(rd); r.Scene = ReadText(rd); r.SceneTitle = ReadText(rd); r.Car = ReadText(rd);
        long ticks = rd.ReadInt64();
        // Ticks out of range would make the DateTime constructor throw; the date falls back to the
        // default and the file stays readable.
        r.RecordedUtc = ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks ? new DateTime(ticks, DateTimeKind.Utc) : default;
        r.Seed = rd.ReadInt32();
        r.StartGameTime = rd.ReadDouble(); r.StartFixedTime = rd.ReadDouble(); r.StartAccumulator = rd.ReadDouble(); r.StartUnscaledTime = rd.ReadDouble();
        r.StartFrameCount = rd.ReadInt32();
        r.StartTimeScale = rd.ReadSingle(); r.FixedDeltaTime = rd.ReadSingle(); r.MaximumDeltaTime = rd.ReadSingle();
        frames = rd.ReadInt32(); steps = rd.ReadInt32(); events = rd.ReadInt32(); checkpoints = rd.ReadInt32();
        r.Note = ReadText(rd);
        int settings = rd.ReadInt32();
        // Set ahead of the checks so that each return false below carries it.
        error = "the file is damaged (its header makes no sense)";
        // The ranges are written as !(x >= low) because NaN fails such comparisons and is refused
        // this way; x < low would let it through.
        if (r.Scene.Length == 0 || !(r.FixedDeltaTime >= 0.001f && r.FixedDeltaTime <= 0.1f) || !float.IsFinite(r.StartTimeScale) || r.StartTimeScale < 0f
            || !(r.MaximumDeltaTime > 0f) || !double.IsFinite(r.StartGameTime) || !double.IsFinite(r.StartFixedTime)
            || !double.IsFinite(r.StartAccumulator) || !double.IsFinite(r.StartUnscaledTime)) return false;
        // The cast turns a negative count into a huge one, -1 into 4,294,967,295, so one
        // comparison refuses both ends. State hashes share the limit of the steps.
        if ((uint)frames > MaxFrames || (uint)steps > MaxSteps || (uint)events > MaxEvents || (uint)checkpoints > MaxSteps || (uint)settings > 1000) return false;
        for (int i = 0; i < settings; i++)
        {
            int frame = rd.Read7BitEncodedInt();
            string key = ReadText(rd);
            var kind = (Engine.PreferenceKind)rd.ReadByte();
            string value = ReadText(rd);
            // Frame 0 is allowed here because a setting can hold from the start, while actions
            // begin at frame 1.
            if (frame < 0 || frame > frames || key.Length == 0 || !Enum.IsDefined(kind)) return false;
            r.Settings.Add(new ReplaySetting(frame, key, kind, value));
        }
        error = "";
        return true;
    }

    static string ReadText(BinaryReader rd)
    {
        string s = rd.ReadString();
        if (s.Length > MaxText) throw new InvalidDataException("a text in the header is too long");
        return s;
    }

    /// <summary>
    /// Reads the four runs in the order WriteBody wrote them. A record that makes no sense throws
    /// InvalidDataException, which TryDecode turns into its error text.
    /// </summary>
    static void ReadBody(BinaryReader br, Replay r, int frames, int steps, int events, int checkpoints)
    {
        r.Frames.Reserve(frames);
        float delta = 0f;
        for (int i = 0; i < frames; i++)
        {
            byte tag = br.ReadByte();
            // Tag 0 leaves delta as it was in the frame before, which is why it is refused for the
            // first frame.
            if (tag == 1) delta = br.ReadSingle();
            else if (tag != 0 || i == 0) throw new InvalidDataException("a frame record is unknown");
            if (!(delta >= 0f) || !float.IsFinite(delta)) throw new InvalidDataException("a frame has no valid length");
            r.Frames.Add(delta);
        }
        r.Steps.Reserve(steps);
        // One sample is carried through the loop: a number whose bit is clear keeps its last
        // value, while the three switches are set anew from each mask.
        var s = default(DriverSample);
        for (int i = 0; i < steps; i++)
        {
            int mask = br.ReadByte();
            if ((mask & 128) != 0) throw new InvalidDataException("a step record is unknown");
            if ((mask & 1) != 0) s.Acceleration = br.ReadSingle();
            if ((mask & 2) != 0) s.BrakeReverse = br.ReadSingle();
            if ((mask & 4) != 0) s.Horizontal = br.ReadSingle();
            if ((mask & 8) != 0) s.Pitch = br.ReadSingle();
            s.HandBrake = (mask & 16) != 0;
            s.Boost = (mask & 32) != 0;
            s.PlayerDriven = (mask & 64) != 0;
            r.Steps.Add(s);
        }
        int frame = 0;
        for (int i = 0; i < events; i++)
        {
            frame += br.Read7BitEncodedInt();
            var kind = (ReplayEventKind)br.ReadByte();
            if (!Enum.IsDefined(kind)) throw new InvalidDataException("an action is unknown");
            if (frame < 1 || frame > frames) throw new InvalidDataException("an action lies outside the drive");
            // Arguments are evaluated left to right, so the value is read before the number, as
            // WriteBody stored them.
            r.Events.Add(new ReplayEvent(frame, kind, br.Read7BitEncodedInt(), br.ReadSingle()));
        }
        int step = 0;
        // The state hashes have their own chain of differences, so the frame starts from zero
        // again.
        frame = 0;
        for (int i = 0; i < checkpoints; i++)
        {
            frame += br.Read7BitEncodedInt();
            step += br.Read7BitEncodedInt();
            // Unlike an action, a state hash may lie at frame 0 and step 0, before the first frame
            // has run.
            if (frame < 0 || frame > frames || step < 0 || step > steps) throw new InvalidDataException("a state hash lies outside the drive");
            r.Checkpoints.Add(new ReplayCheckpoint(frame, step, br.ReadUInt64()));
        }
    }
}
