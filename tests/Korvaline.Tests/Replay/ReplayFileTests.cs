/*
 * Writes replay files, reads them back and damages them on purpose to pin down the file format and
 * its refusals. Sample builds the replay used throughout, also by the command line tests, with
 * values that a careless encoding would lose. One test compares each list and header value after a
 * round trip. The theory turns a good file into a bad one of each kind with WithVersion, Flip,
 * BadHeader and Resealed, and expects the same reason from the full reader and the header reader.
 */
using Korvaline.Engine;

namespace Korvaline.Tests.Replay;

/// <summary>The replay file: what goes in comes out bit for bit, and a file that cannot be played is refused with its reason.</summary>
public class ReplayFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), $"korvaline-replayfile-{Guid.NewGuid():N}");

    public ReplayFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>A small replay with awkward floats everywhere a float goes.</summary>
    internal static Korvaline.Replay Sample()
    {
        // Built from constants alone, without clock or random numbers, so each call gives equal
        // content in a new object that a caller may change, as BadHeader does.
        var r = new Korvaline.Replay
        {
            GameVersion = "1.2.3", Scene = "Oyun Sahnesi", SceneTitle = "Free Ride", Car = "Korvaline Avena", Note = "Best lap 1:23.45",
            RecordedUtc = new DateTime(2026, 12, 24, 21, 30, 5, DateTimeKind.Utc), Seed = -7,
            StartGameTime = 12.345678901234, StartFixedTime = 12.34, StartAccumulator = 0.0056789, StartUnscaledTime = 99.5,
            StartFrameCount = 740, StartTimeScale = 1f, FixedDeltaTime = 0.02f, MaximumDeltaTime = 1f / 3f,
        };
        r.Settings.Add(new ReplaySetting(0, "RaceCar", PreferenceKind.String, "Sports Car"));
        r.Settings.Add(new ReplaySetting(0, "RaceLaps", PreferenceKind.Int, "3"));
        // The same key comes twice, first with no value and then with a number, so the file has to
        // keep both entries, their order and the None kind.
        r.Settings.Add(new ReplaySetting(0, "TrafficDensity", PreferenceKind.None, ""));
        r.Settings.Add(new ReplaySetting(40, "TrafficDensity", PreferenceKind.Int, "1"));
        // Includes negative zero, which compares equal to zero, and 1.4e-45, the smallest positive
        // float. Rounding or a comparison by value would lose them.
        float[] awkward = { 0f, -0f, 1f / 60f, 1.4e-45f, 0.33333334f, 1e-7f, 0.25f };
        // Every seventh frame, from 3 on, takes the next awkward value: frame 3 gets 0, frame 10
        // gets -0, frame 45 gets 0.25 and frame 52 starts over. The rest are 1/60 s.
        for (int i = 0; i < 300; i++) r.Frames.Add(i % 7 == 3 ? awkward[i / 7 % awkward.Length] : 1f / 60f);
        // The steps mix long runs of one value with values that change at each step, some by only
        // a millionth. After step 200 Pitch turns from 0 to -0, a change in the sign bit alone,
        // and the last ten steps are not player-driven.
        for (int i = 0; i < 250; i++)
            r.Steps.Add(new DriverSample
            {
                Acceleration = i < 100 ? 1f : 0.5f + i * 1e-6f,
                BrakeReverse = i % 50 == 0 ? 1f : 0f,
                Horizontal = MathF.Sin(i * 0.1f) * (i % 3 == 0 ? -1f : 1f),
                Pitch = i > 200 ? -0f : 0f,
                HandBrake = i % 17 == 0,
                Boost = i % 23 < 4,
                PlayerDriven = i < 240,
            });
        // Two events share the number 10, so their order has to survive as well. The last one, at
        // 299, belongs to the final index of the 300 frames.
        r.Events.Add(new ReplayEvent(10, ReplayEventKind.Reset));
        r.Events.Add(new ReplayEvent(10, ReplayEventKind.Headlights, 1));
        r.Events.Add(new ReplayEvent(120, ReplayEventKind.TimeScale, 0, 1.1f));
        r.Events.Add(new ReplayEvent(299, ReplayEventKind.Indicators, (int)TurnsStates.Alarm));
        // Both hashes have their top bit set, which would show a mix-up of signed and unsigned.
        // The second checkpoint stands at the very end, 300 frames and 250 steps.
        r.Checkpoints.Add(new ReplayCheckpoint(62, 50, 0xDEADBEEF01234567UL));
        r.Checkpoints.Add(new ReplayCheckpoint(300, 250, ulong.MaxValue));
        return r;
    }

    [Fact]
    public void What_is_written_is_read_back_bit_for_bit()
    {
        var r = Sample();
        string path = Path.Combine(_dir, "a" + ReplayFile.Extension);
        Assert.True(ReplayFile.TryWrite(path, r, out var error), error);
        Assert.True(ReplayFile.TryRead(path, out var back, out error), error);

        Assert.Equal((r.GameVersion, r.Scene, r.SceneTitle, r.Car, r.Note, r.RecordedUtc, r.Seed), (back.GameVersion, back.Scene, back.SceneTitle, back.Car, back.Note, back.RecordedUtc, back.Seed));
        Assert.Equal((r.StartGameTime, r.StartFixedTime, r.StartAccumulator, r.StartUnscaledTime, r.StartFrameCount),
            (back.StartGameTime, back.StartFixedTime, back.StartAccumulator, back.StartUnscaledTime, back.StartFrameCount));
        Assert.Equal((r.StartTimeScale, r.FixedDeltaTime, r.MaximumDeltaTime), (back.StartTimeScale, back.FixedDeltaTime, back.MaximumDeltaTime));
        Assert.Equal(r.Settings, back.Settings);
        Assert.Equal(r.Frames.Count, back.Frames.Count);
        // Compared as bits, because 0 and -0 are equal as floats and a lost sign would go
        // unnoticed.
        for (int i = 0; i < r.Frames.Count; i++) Assert.Equal(BitConverter.SingleToUInt32Bits(r.Frames[i]), BitConverter.SingleToUInt32Bits(back.Frames[i]));
        Assert.Equal(r.Steps.Count, back.Steps.Count);
        for (int i = 0; i < r.Steps.Count; i++) Assert.True(r.Steps[i].Equals(back.Steps[i]), $"step {i}");
        Assert.Equal(r.Events, back.Events);
        Assert.Equal(r.Checkpoints, back.Checkpoints);
        // 250 steps of 0.02 s make 5 s.
        Assert.Equal(5.0, back.Seconds, 6);

        // a list reads the header alone and still knows the length
        Assert.True(ReplayFile.TryReadHeader(path, out var header, out error), error);
        // The steps are not loaded here, so the length below cannot come from counting them and
        // has to be known from the header.
        Assert.Equal(0, header.Steps.Count);
        Assert.Equal(5.0, header.Seconds, 6);
        Assert.Equal("Free Ride", header.SceneTitle);
    }

    /// <summary>Files that must not be played, each with the reason the player is told.</summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "older", "it was saved by an older version of Korvaline (replay format 0); this version plays format 1 only" },
        { "newer", "it was saved by a newer version of Korvaline (replay format 2); this version plays format 1 only" },
        { "text", "it is not a Korvaline replay" },
        { "empty", "it is not a Korvaline replay" },
        { "cut", "the file is damaged (its check sum does not match)" },
        { "flipped", "the file is damaged (its check sum does not match)" },
        { "header", "the file is damaged (its header makes no sense)" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_cannot_be_played_is_refused_with_the_reason(string kind, string reason)
    {
        byte[] good = ReplayFile.Encode(Sample());
        // The cases also fix the order of the checks. Both changed versions keep a stale check sum
        // but are refused for their version, so that comes first. Half a file still has its
        // opening bytes and fails on the sum. The header case has a correct sum, so only its
        // values can give it away.
        byte[] bytes = kind switch
        {
            "older" => WithVersion(good, 0),
            "newer" => WithVersion(good, 2),
            "text" => "{\"this\": \"is json\"}"u8.ToArray(),
            "empty" => Array.Empty<byte>(),
            "cut" => good[..(good.Length / 2)],
            "flipped" => Flip(good, good.Length - 40),
            "header" => Resealed(BadHeader(good)),
            _ => throw new ArgumentException(kind),
        };
        string path = Path.Combine(_dir, kind + ReplayFile.Extension);
        File.WriteAllBytes(path, bytes);
        Assert.False(ReplayFile.TryRead(path, out _, out var error));
        Assert.Equal(reason, error);
        // The header reader has to refuse damage beyond the header too: the flipped byte lies 40
        // from the end of the file.
        Assert.False(ReplayFile.TryReadHeader(path, out _, out error));
        Assert.Equal(reason, error);
    }

    /// <summary>
    /// Overwrites the two version bytes at offset 8 in a copy and leaves the check sum as it was.
    /// </summary>
    static byte[] WithVersion(byte[] b, ushort version)
    {
        var c = (byte[])b.Clone();
        BitConverter.TryWriteBytes(c.AsSpan(8, 2), version);
        return c;
    }

    /// <summary>
    /// Turns over a single bit of one byte in a copy; the array passed in stays whole for the other
    /// cases.
    /// </summary>
    static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x40;
        return c;
    }

    // A step length of zero in the header: the sums add up, the values do not.
    static byte[] BadHeader(byte[] b)
    {
        // Encode writes the zero step length without complaint, so it is the reader that has to
        // turn it down.
        var r = Sample();
        r.FixedDeltaTime = 0f;
        return ReplayFile.Encode(r);
    }

    /// <summary>
    /// The last four bytes are the CRC-32 of all bytes before them. Computing it anew makes sure
    /// that a refusal of the result is not about the sum.
    /// </summary>
    static byte[] Resealed(byte[] b)
    {
        var c = (byte[])b.Clone();
        BitConverter.TryWriteBytes(c.AsSpan(c.Length - 4), Crc32.Compute(c.AsSpan(0, c.Length - 4)));
        return c;
    }
}
