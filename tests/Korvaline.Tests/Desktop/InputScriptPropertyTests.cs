/*
 * Feeds generated text to DriverScript.TryParse and checks what comes back. ParsesSafely holds the
 * general rule: no exception, a reason for each refusal, and a stable round trip through Format
 * for what is accepted. The first test applies it to random strings. The second builds valid
 * scripts from Step values, writes them out as text, and compares the parsed entries with values
 * it tracks itself before applying the same rule.
 */
using System.Globalization;
using System.Text;
using CsCheck;

namespace Korvaline.Tests.Desktop;

/// <summary>The input-script parser against generated text: it never throws, and what it takes prints back to the same script.</summary>
public class InputScriptPropertyTests
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The text is used only in failure messages, so that a generated case can be reproduced.
    /// </summary>
    static void AssertSame(DriverScript expected, DriverScript actual, string text)
    {
        Assert.True(expected.Entries.Count == actual.Entries.Count, $"{expected.Entries.Count} vs {actual.Entries.Count} entries for \"{text}\"");
        for (int i = 0; i < expected.Entries.Count; i++)
        {
            var a = expected.Entries[i];
            var b = actual.Entries[i];
            // Floats are compared exactly, so Format must print enough digits for each value to
            // read back as the same float.
            Assert.True(a.Time == b.Time && a.Throttle == b.Throttle && a.Brake == b.Brake && a.Steer == b.Steer && a.Pitch == b.Pitch
                && a.HandBrake == b.HandBrake && a.Boost == b.Boost, $"entry {i} differs for \"{text}\"");
        }
    }

    /// <summary>Parses, and for a script it takes, checks that its printed form reads back the same and prints the same.</summary>
    static void ParsesSafely(string text)
    {
        bool ok;
        DriverScript script;
        string error;
        // Only the call under test sits inside the try, so later assertion failures are not
        // reported as parser exceptions. The new exception carries the text that caused it.
        try { ok = DriverScript.TryParse(text, out script, out error); }
        catch (Exception e) { throw new Xunit.Sdk.XunitException($"TryParse threw {e.GetType().Name} for \"{text}\": {e.Message}"); }
        if (!ok)
        {
            Assert.False(string.IsNullOrEmpty(error), $"no reason given for \"{text}\"");
            // A refused text yields the shared Idle instance itself, not null or a half-filled
            // script.
            Assert.Same(DriverScript.Idle, script);
            return;
        }
        string printed = script.Format();
        Assert.True(DriverScript.TryParse(printed, out var again, out var againError), $"\"{printed}\" (from \"{text}\") does not parse: {againError}");
        AssertSame(script, again, text);
        // Comparing the printed forms as well shows that Format has settled: printing, parsing and
        // printing again changes nothing.
        Assert.Equal(printed, again.Format());
    }

    // Characters scripts are made of, and a few that only appear in mistakes.
    const string ScriptChars = "0123456789.:;,=-+eE throttlebrakesteerpitchhandboostonfutrueTHROTTLE\t\n\u00a0\u2028٣";

    [Fact]
    public void Arbitrary_text_never_throws_and_what_parses_prints_back_to_an_equivalent_script()
    {
        Gen.String.Sample(ParsesSafely, iter: 20_000);
        // Drawing up to 60 characters from the script alphabet gets past the first checks more
        // often than the wholly random strings above.
        Gen.String[Gen.Char[ScriptChars], 0, 60].Sample(ParsesSafely, iter: 50_000);
    }

    /// <summary>
    /// Text is the spelling written into the script; Number or Flag is the value expected from it.
    /// Number stays 0 for flag keys and Flag stays false for numeric ones.
    /// </summary>
    sealed record Step(float Time, (string Key, string Text, float Number, bool Flag)[] Sets);

    /// <summary>
    /// Must stay above Scripts: static fields are initialised in textual order, and Scripts uses
    /// this generator while it is being built.
    /// </summary>
    static readonly Gen<(string Key, string Text, float Number, bool Flag)> Assignment = Gen.OneOf(
        Number("throttle", 0f, 1f), Number("brake", 0f, 1f), Number("steer", -1f, 1f), Number("pitch", -1f, 1f),
        FlagValue("handbrake"), FlagValue("boost"));

    /// <summary>
    /// Mixes random values with the ends of the range, 0 and the midpoint, then spells each in one
    /// of three ways: 0.5 can appear as 0.5 or as 5.000E-001.
    /// </summary>
    static Gen<(string, string, float, bool)> Number(string key, float min, float max) =>
        Gen.Select(Gen.OneOf(Gen.Float[min, max], Gen.OneOf(min, max, 0f, (min + max) / 2f)), Gen.OneOf("R", "0.###", "E3"), Gen.Bool,
            (v, format, upper) =>
            {
                string text = v.ToString(format, Inv);
                // a rounded spelling must still be in range; otherwise spell it exactly
                if (!float.TryParse(text, NumberStyles.Float, Inv, out float read) || read < min || read > max) text = v.ToString("R", Inv);
                // The expected value is read back from the final text, not taken from v: 0.12345
                // spelled as 0.123 must be parsed as 0.123.
                float.TryParse(text, NumberStyles.Float, Inv, out read);
                return (upper ? key.ToUpperInvariant() : key, text, read, false);
            });

    /// <summary>
    /// The spellings ON and Off check that flag words are taken in mixed case as well.
    /// </summary>
    static Gen<(string, string, float, bool)> FlagValue(string key) =>
        Gen.Select(Gen.Bool, Gen.OneOf(0, 1, 2), (on, spelling) =>
            (key, spelling switch { 0 => on ? "1" : "0", 1 => on ? "true" : "false", _ => on ? "ON" : "Off" }, 0f, on));

    /// <summary>
    /// Between 1 and 12 gaps are drawn, but always 12 assignment lists, so each gap has a list and
    /// the surplus is ignored.
    /// </summary>
    static readonly Gen<Step[]> Scripts =
        Gen.Select(Gen.Float[0.01f, 0.5f].Array[1, 12], Assignment.Array[1, 4].Array[12], (gaps, sets) =>
        {
            var steps = new Step[gaps.Length];
            float t = 0f;
            for (int i = 0; i < gaps.Length; i++)
            {
                // The first entry lands between 0.2 and 10 s. Each later one adds at least 0.01 s,
                // so the times strictly increase.
                t += i == 0 ? gaps[i] * 20f : gaps[i];
                steps[i] = new Step(t, sets[i]);
            }
            return steps;
        });

    /// <summary>
    /// Times use the round-trip format so that they can be compared exactly; the spaced form puts
    /// blanks around each separator.
    /// </summary>
    static string Write(Step[] steps, bool spaced) => string.Join(spaced ? " ; " : ";", steps.Select(s =>
        s.Time.ToString("R", Inv) + (spaced ? " : " : ":") + string.Join(spaced ? " , " : ",", s.Sets.Select(a => a.Key + (spaced ? " = " : "=") + a.Text))));

    [Fact]
    public void Every_well_formed_script_is_taken_holds_its_values_between_entries_and_prints_back_the_same()
    {
        Gen.Select(Scripts, Gen.Bool, Gen.Bool).Sample((steps, spaced, trailing) =>
        {
            string text = Write(steps, spaced) + (trailing ? ";" : "");
            Assert.True(DriverScript.TryParse(text, out var script, out var error), $"\"{text}\": {error}");
            // An optional trailing semicolon must not count as an empty extra entry.
            Assert.Equal(steps.Length, script.Entries.Count);
            // These live outside the loop because an entry inherits what it does not set:
            // throttle=1 in the first step still holds in a second step that sets only steer. A
            // key repeated within one step takes its last value.
            float throttle = 0, brake = 0, steer = 0, pitch = 0;
            bool hand = false, boost = false;
            for (int i = 0; i < steps.Length; i++)
            {
                foreach (var a in steps[i].Sets)
                {
                    switch (a.Key.ToLowerInvariant())
                    {
                        case "throttle": throttle = a.Number; break;
                        case "brake": brake = a.Number; break;
                        case "steer": steer = a.Number; break;
                        case "pitch": pitch = a.Number; break;
                        case "handbrake": hand = a.Flag; break;
                        case "boost": boost = a.Flag; break;
                    }
                }
                var e = script.Entries[i];
                Assert.Equal((steps[i].Time, throttle, brake, steer, pitch, hand, boost), (e.Time, e.Throttle, e.Brake, e.Steer, e.Pitch, e.HandBrake, e.Boost));
                // between this entry and the next the values hold
                Assert.Equal(e.Throttle, script.At(e.Time + (i + 1 < steps.Length ? (steps[i + 1].Time - e.Time) / 2f : 100f)).Throttle);
            }
            // This text is known to be accepted, so the round-trip half of the check runs for each
            // sample.
            ParsesSafely(text);
        }, iter: 5_000);
    }
}
