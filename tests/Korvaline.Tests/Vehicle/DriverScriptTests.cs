/*
 * Checks the text form of a timed driver script, where semicolons separate entries and each entry
 * is a time, a colon and key=value pairs. TryParse turns the text into a script or an error
 * message, and At gives the values in force at a given time.
 */
namespace Korvaline.Tests.Vehicle;

public class DriverScriptTests
{
    [Fact]
    public void Values_hold_until_a_later_entry_changes_them()
    {
        Assert.True(DriverScript.TryParse("0:throttle=1;14:throttle=0,brake=1;22:brake=0", out var s, out var error), error);
        // The duration is the time of the last entry, not the time until the values stop applying.
        Assert.Equal(22f, s.Duration);
        // An entry takes effect exactly at its own time: 13.99 still has full throttle, 14 already
        // has the brake. After the last entry its values hold without end, as 100 shows.
        var cases = new (float T, float Throttle, float Brake)[] { (0f, 1f, 0f), (13.99f, 1f, 0f), (14f, 0f, 1f), (21.9f, 0f, 1f), (22f, 0f, 0f), (100f, 0f, 0f) };
        foreach (var c in cases)
        {
            var e = s.At(c.T);
            Assert.Equal(c.Throttle, e.Throttle);
            Assert.Equal(c.Brake, e.Brake);
        }
        Assert.Equal(0f, s.At(-1f).Throttle); // before the first entry nothing is pressed
    }

    [Fact]
    public void All_six_keys_parse_with_spaces_and_flag_words()
    {
        Assert.True(DriverScript.TryParse(" 1.5 : throttle = 0.5 , steer=-1, pitch=0.25, handbrake=on, boost=true ; 3:handbrake=0 ;", out var s, out var error), error);
        var e = s.At(2f);
        Assert.Equal((0.5f, -1f, 0.25f, true, true), (e.Throttle, e.Steer, e.Pitch, e.HandBrake, e.Boost));
        // The entry at 3 names only the hand brake, so boost and steering carry over from 1.5.
        var later = s.At(3f);
        Assert.False(later.HandBrake);
        Assert.True(later.Boost);
        Assert.Equal(-1f, later.Steer);
    }

    /// <summary>
    /// An empty entry in the middle is an error, though the test above accepts a trailing
    /// semicolon. Entries are counted from 1 in messages, and a negative time gets the same message
    /// as text that is no number.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("throttle=1", "has no time")]
    [InlineData("x:throttle=1", "is not a number")]
    [InlineData("-1:throttle=1", "is not a number")]
    [InlineData("5:throttle=1;2:brake=1", "comes before")]
    [InlineData("0:gas=1", "unknown key \"gas\"")]
    [InlineData("0:throttle=2", "throttle wants a number in 0..1")]
    [InlineData("0:steer=-1.5", "steer wants a number in -1..1")]
    [InlineData("0:throttle", "is not key=value")]
    [InlineData("0:", "sets nothing")]
    [InlineData("0:boost=maybe", "boost wants 0/1")]
    [InlineData("0:throttle=1;;3:brake=1", "entry 2 is empty")]
    public void Bad_scripts_are_reported_clearly(string text, string expected)
    {
        Assert.False(DriverScript.TryParse(text, out var s, out var error));
        Assert.Contains(expected, error);
        // A failed parse hands back the shared Idle instance instead of null.
        Assert.Same(DriverScript.Idle, s);
    }
}
