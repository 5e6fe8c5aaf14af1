using System.IO.Compression;
using System.Numerics;
using System.Text;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>Where a ghost's car and its wheels were at one moment of the lap (wheels relative to the car).</summary>
public struct GhostPose
{
    public const int MaxWheels = 4;
    /// <summary>Seconds since the lap began.</summary>
    public float Time;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 W0, W1, W2, W3;
    public Quaternion R0, R1, R2, R3;

    public readonly Vector3 WheelPosition(int i) => i switch { 0 => W0, 1 => W1, 2 => W2, _ => W3 };
    public readonly Quaternion WheelRotation(int i) => i switch { 0 => R0, 1 => R1, 2 => R2, _ => R3 };

    public void SetWheel(int i, Vector3 p, Quaternion r)
    {
        switch (i)
        {
            case 0: W0 = p; R0 = r; break;
            case 1: W1 = p; R1 = r; break;
            case 2: W2 = p; R2 = r; break;
            default: W3 = p; R3 = r; break;
        }
    }

    public static GhostPose Lerp(in GhostPose a, in GhostPose b, float t)
    {
        var p = new GhostPose
        {
            Time = a.Time + (b.Time - a.Time) * t,
            Position = Vector3.Lerp(a.Position, b.Position, t),
            Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t),
        };
        for (int i = 0; i < MaxWheels; i++) p.SetWheel(i, Vector3.Lerp(a.WheelPosition(i), b.WheelPosition(i), t), Quaternion.Slerp(a.WheelRotation(i), b.WheelRotation(i), t));
        return p;
    }
}

/// <summary>
/// The best lap of a car on a route, kept to be raced against: the lap time, how the car moved through it (a pose
/// every 1/20 s), and the replay of the drive it was set in. A lap begun on the grid and a flying lap are kept apart.
/// </summary>
public sealed class GhostLap
{
    public const int FormatVersion = 1;
    public const float SampleRate = 20f;
    static readonly byte[] Magic = "KRVLGHST"u8.ToArray();
    const int MaxSamples = 20 * 3600;

    public string Route = "";
    public string Car = "";
    /// <summary>The lap began on the grid at GO (the first lap), not at the line.</summary>
    public bool StandingStart;
    public float LapTime;
    public DateTime SetAtUtc;
    public string GameVersion = "";
    /// <summary>File name of the kept replay of the drive the lap was set in (in the replays' kept folder), or empty.</summary>
    public string ReplayFile = "";
    public int Wheels;
    public GhostPose[] Samples = Array.Empty<GhostPose>();

    /// <summary>The pose at <paramref name="time"/> seconds into the lap (held at the ends).</summary>
    public GhostPose PoseAt(float time)
    {
        var s = Samples;
        if (s.Length == 0) return default;
        float f = time * SampleRate;
        if (!(f > 0f)) return s[0];
        int i = (int)f;
        if (i >= s.Length - 1) return s[^1];
        return GhostPose.Lerp(s[i], s[i + 1], f - i);
    }

    /// <summary>Evenly spaced poses (1/<see cref="SampleRate"/> s apart) from poses taken at the frames' own times.</summary>
    public static GhostPose[] Resample(ChunkList<GhostPose> taken, float lapTime)
    {
        int n = Math.Clamp((int)MathF.Ceiling(lapTime * SampleRate) + 1, 1, MaxSamples);
        var result = new GhostPose[n];
        if (taken.Count == 0) return result;
        int j = 0;
        for (int k = 0; k < n; k++)
        {
            float t = k / SampleRate;
            while (j + 1 < taken.Count && taken[j + 1].Time <= t) j++;
            var a = taken[j];
            if (j + 1 >= taken.Count || t <= a.Time) { result[k] = a; result[k].Time = t; continue; }
            var b = taken[j + 1];
            float u = b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 0f;
            result[k] = GhostPose.Lerp(a, b, u);
            result[k].Time = t;
        }
        return result;
    }

    // ---- file ----

    public byte[] Encode()
    {
        var all = new MemoryStream();
        using (var w = new BinaryWriter(all, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((ushort)FormatVersion);
            w.Write(Route); w.Write(Car); w.Write(StandingStart); w.Write(LapTime); w.Write(SetAtUtc.ToUniversalTime().Ticks);
            w.Write(GameVersion); w.Write(ReplayFile); w.Write(Wheels); w.Write(Samples.Length);
            var body = new MemoryStream();
            using (var z = new DeflateStream(body, CompressionLevel.Optimal, leaveOpen: true))
            using (var bw = new BinaryWriter(z, Encoding.UTF8, leaveOpen: true))
            {
                foreach (var p in Samples)
                {
                    Write(bw, p.Position); Write(bw, p.Rotation);
                    // Wheels sit within a couple of metres of the car: half floats hold them to a millimetre.
                    for (int i = 0; i < Wheels; i++) { WriteHalf(bw, p.WheelPosition(i)); WriteHalf(bw, p.WheelRotation(i)); }
                }
            }
            w.Write((uint)body.Length);
            w.Write(body.GetBuffer(), 0, (int)body.Length);
            w.Flush();
            w.Write(Crc32.Compute(all.GetBuffer().AsSpan(0, (int)all.Length)));
        }
        return all.ToArray();
    }

    static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    static void Write(BinaryWriter w, Quaternion q) { w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W); }
    static void WriteHalf(BinaryWriter w, Vector3 v) { w.Write((Half)v.X); w.Write((Half)v.Y); w.Write((Half)v.Z); }
    static void WriteHalf(BinaryWriter w, Quaternion q) { w.Write((Half)q.X); w.Write((Half)q.Y); w.Write((Half)q.Z); w.Write((Half)q.W); }
    static Vector3 ReadHalfV(BinaryReader r) => new((float)r.ReadHalf(), (float)r.ReadHalf(), (float)r.ReadHalf());
    static Quaternion ReadHalfQ(BinaryReader r) => new((float)r.ReadHalf(), (float)r.ReadHalf(), (float)r.ReadHalf(), (float)r.ReadHalf());
    static Vector3 ReadV(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    static Quaternion ReadQ(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>Reads a ghost; null with the reason when the file is of another version, damaged or not a ghost.</summary>
    public static GhostLap? Decode(byte[] bytes, out string error)
    {
        if (bytes.Length < Magic.Length + 6 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) { error = "it is not a Korvaline ghost"; return null; }
        int version = BitConverter.ToUInt16(bytes, Magic.Length);
        if (version != FormatVersion)
        {
            error = $"it was saved by {(version < FormatVersion ? "an older" : "a newer")} version of Korvaline (ghost format {version}); this version reads format {FormatVersion} only";
            return null;
        }
        if (Crc32.Compute(bytes.AsSpan(0, bytes.Length - 4)) != BitConverter.ToUInt32(bytes, bytes.Length - 4)) { error = "the file is damaged (its check sum does not match)"; return null; }
        try
        {
            using var ms = new MemoryStream(bytes, 0, bytes.Length - 4, writable: false);
            using var r = new BinaryReader(ms, Encoding.UTF8);
            ms.Position = Magic.Length + 2;
            var g = new GhostLap
            {
                Route = r.ReadString(), Car = r.ReadString(), StandingStart = r.ReadBoolean(), LapTime = r.ReadSingle(),
                SetAtUtc = new DateTime(Math.Clamp(r.ReadInt64(), DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc),
                GameVersion = r.ReadString(), ReplayFile = r.ReadString(), Wheels = r.ReadInt32(),
            };
            int n = r.ReadInt32();
            if (g.Wheels < 0 || g.Wheels > GhostPose.MaxWheels || n < 1 || n > MaxSamples || !(g.LapTime > 0f) || !float.IsFinite(g.LapTime))
            {
                error = "the file is damaged (its header makes no sense)";
                return null;
            }
            uint bodyLength = r.ReadUInt32();
            if (ms.Position + bodyLength != ms.Length) { error = "the file is damaged (its body has the wrong length)"; return null; }
            using var z = new DeflateStream(new MemoryStream(bytes, (int)ms.Position, (int)bodyLength, writable: false), CompressionMode.Decompress);
            using var br = new BinaryReader(z);
            g.Samples = new GhostPose[n];
            for (int k = 0; k < n; k++)
            {
                ref var p = ref g.Samples[k];
                p.Time = k / SampleRate;
                p.Position = ReadV(br); p.Rotation = ReadQ(br);
                for (int i = 0; i < g.Wheels; i++) p.SetWheel(i, ReadHalfV(br), ReadHalfQ(br));
            }
            error = "";
            return g;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or ArgumentException)
        {
            error = "the file is damaged (" + e.Message.TrimEnd('.') + ")";
            return null;
        }
    }
}
