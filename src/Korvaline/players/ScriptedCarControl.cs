using System.Globalization;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// A time-keyed driver script such as "0:throttle=1;14:throttle=0,brake=1;22:brake=0". Each entry sets the
/// named values at its time; values hold until a later entry changes them. Keys: throttle, brake (0..1),
/// steer, pitch (−1..1), handbrake, boost (0/1, true/false, on/off). Times are seconds and must not go back.
/// </summary>
public sealed class DriverScript
{
    /// <summary>The six driver values in force from <see cref="Time"/> on.</summary>
    public readonly struct Entry(float time, float throttle, float brake, float steer, float pitch, bool handBrake, bool boost)
    {
        public readonly float Time = time;
        public readonly float Throttle = throttle;
        public readonly float Brake = brake;
        public readonly float Steer = steer;
        public readonly float Pitch = pitch;
        public readonly bool HandBrake = handBrake;
        public readonly bool Boost = boost;
    }

    readonly Entry[] _entries;

    DriverScript(Entry[] entries, string text) { _entries = entries; Text = text; }

    public string Text { get; }
    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>A script that never touches a pedal.</summary>
    public static readonly DriverScript Idle = new(Array.Empty<Entry>(), "");

    /// <summary>Time of the last entry (the script holds its last values after it).</summary>
    public float Duration => _entries.Length == 0 ? 0f : _entries[^1].Time;

    /// <summary>The values in force at <paramref name="t"/> seconds (all zero before the first entry).</summary>
    public Entry At(float t)
    {
        var e = _entries;
        int lo = 0, hi = e.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (e[mid].Time <= t) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found < 0 ? new Entry(0f, 0f, 0f, 0f, 0f, false, false) : e[found];
    }

    /// <summary>Parses a script; on failure <paramref name="error"/> says which entry and why.</summary>
    public static bool TryParse(string? text, out DriverScript script, out string error)
    {
        script = Idle;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "the driver script is empty"; return false; }
        var list = new List<Entry>();
        float throttle = 0f, brake = 0f, steer = 0f, pitch = 0f;
        bool handBrake = false, boost = false;
        float lastTime = float.NegativeInfinity;
        var parts = text.Split(';');
        for (int i = 0; i < parts.Length; i++)
        {
            string part = parts[i].Trim();
            if (part.Length == 0)
            {
                // A trailing ";" is harmless; an empty entry in the middle is a typo worth reporting.
                if (i == parts.Length - 1 && i > 0) continue;
                error = $"entry {i + 1} is empty";
                return false;
            }
            int colon = part.IndexOf(':');
            if (colon < 0) { error = $"entry \"{part}\" has no time (expected TIME:key=value,...)"; return false; }
            string timeText = part[..colon].Trim();
            if (!float.TryParse(timeText, NumberStyles.Float, CultureInfo.InvariantCulture, out float time) || !float.IsFinite(time) || time < 0f)
            {
                error = $"entry \"{part}\": time \"{timeText}\" is not a number of seconds ≥ 0";
                return false;
            }
            if (time < lastTime) { error = $"entry \"{part}\": time {timeText} comes before the previous entry's {lastTime.ToString(CultureInfo.InvariantCulture)}"; return false; }
            lastTime = time;
            string body = part[(colon + 1)..].Trim();
            if (body.Length == 0) { error = $"entry \"{part}\" sets nothing"; return false; }
            foreach (var raw in body.Split(','))
            {
                string assignment = raw.Trim();
                int eq = assignment.IndexOf('=');
                if (eq <= 0) { error = $"entry \"{part}\": \"{assignment}\" is not key=value"; return false; }
                string key = assignment[..eq].Trim().ToLowerInvariant();
                string value = assignment[(eq + 1)..].Trim();
                switch (key)
                {
                    case "throttle": if (!Number(value, 0f, 1f, key, part, out throttle, out error)) return false; break;
                    case "brake": if (!Number(value, 0f, 1f, key, part, out brake, out error)) return false; break;
                    case "steer": if (!Number(value, -1f, 1f, key, part, out steer, out error)) return false; break;
                    case "pitch": if (!Number(value, -1f, 1f, key, part, out pitch, out error)) return false; break;
                    case "handbrake": if (!Flag(value, key, part, out handBrake, out error)) return false; break;
                    case "boost": if (!Flag(value, key, part, out boost, out error)) return false; break;
                    default:
                        error = $"entry \"{part}\": unknown key \"{key}\" (keys: throttle, brake, steer, handbrake, boost, pitch)";
                        return false;
                }
            }
            list.Add(new Entry(time, throttle, brake, steer, pitch, handBrake, boost));
        }
        script = new DriverScript(list.ToArray(), text);
        return true;
    }

    /// <summary>
    /// The script in canonical form: every entry with the values that changed since the one before (all six
    /// are zero before the first), numbers as short as they read back exactly. It parses to the same entries.
    /// </summary>
    public string Format()
    {
        var sb = new System.Text.StringBuilder();
        var previous = new Entry(0f, 0f, 0f, 0f, 0f, false, false);
        var inv = CultureInfo.InvariantCulture;
        foreach (var e in _entries)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(e.Time.ToString("R", inv)).Append(':');
            int start = sb.Length;
            void Put(string key, string value)
            {
                if (sb.Length > start) sb.Append(',');
                sb.Append(key).Append('=').Append(value);
            }
            if (e.Throttle != previous.Throttle) Put("throttle", e.Throttle.ToString("R", inv));
            if (e.Brake != previous.Brake) Put("brake", e.Brake.ToString("R", inv));
            if (e.Steer != previous.Steer) Put("steer", e.Steer.ToString("R", inv));
            if (e.Pitch != previous.Pitch) Put("pitch", e.Pitch.ToString("R", inv));
            if (e.HandBrake != previous.HandBrake) Put("handbrake", e.HandBrake ? "1" : "0");
            if (e.Boost != previous.Boost) Put("boost", e.Boost ? "1" : "0");
            // an entry that changes nothing still needs one value
            if (sb.Length == start) Put("throttle", e.Throttle.ToString("R", inv));
            previous = e;
        }
        return sb.ToString();
    }

    public override string ToString() => Format();

    static bool Number(string value, float min, float max, string key, string part, out float result, out string error)
    {
        error = "";
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out result) && float.IsFinite(result) && result >= min && result <= max)
            return true;
        error = $"entry \"{part}\": {key} wants a number in {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}, not \"{value}\"";
        return false;
    }

    static bool Flag(string value, string key, string part, out bool result, out string error)
    {
        error = "";
        switch (value.ToLowerInvariant())
        {
            case "1": case "true": case "on": result = true; return true;
            case "0": case "false": case "off": result = false; return true;
        }
        result = false;
        error = $"entry \"{part}\": {key} wants 0/1, true/false or on/off, not \"{value}\"";
        return false;
    }
}

/// <summary>
/// A driver that plays a <see cref="DriverScript"/>: its six values follow the script over game time since the
/// driver started (<see cref="ElapsedTime"/>). Used by telemetry runs, tests and benchmarks.
/// </summary>
public sealed class ScriptedCarControl : Component, ICarControl
{
    public DriverScript Script = DriverScript.Idle;

    [NonSerialized] float _startTime = float.NaN;

    /// <summary>Seconds of game time since the driver's creation (physics time inside a physics step).</summary>
    public float ElapsedTime => float.IsNaN(_startTime) ? 0f : MathF.Max(0f, Time.GameTime - _startTime);

    /// <summary>Starts the script again from its first entry.</summary>
    public void Restart() => _startTime = Time.GameTime;

    protected override void OnCreate() => _startTime = Time.GameTime;

    DriverScript.Entry Now => Script.At(ElapsedTime);

    public float Acceleration => Now.Throttle;
    public float BrakeReverse => Now.Brake;
    public float Horizontal => Now.Steer;
    public float Pitch => Now.Pitch;
    public bool HandBrake => Now.HandBrake;
    public bool Boost => Now.Boost;
}
