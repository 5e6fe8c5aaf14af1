/*
 * Pins the text RaceFormat returns for lap times, gaps, the running clock and places, using
 * literal cases around rounding, carries, limits and unusable input.
 */
namespace Korvaline.Tests.Race;

public class RaceFormatTests
{
    /// <summary>
    /// Rounding comes before the split into minutes, so 59.9996 carries to 1:00.000; negative,
    /// infinite and NaN times give NoTime.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.000")]
    [InlineData(59.9996f, "1:00.000")]
    [InlineData(83.4564f, "1:23.456")]
    [InlineData(134.5f, "2:14.500")]
    [InlineData(725.25f, "12:05.250")]
    [InlineData(float.PositiveInfinity, RaceFormat.NoTime)]
    [InlineData(float.NaN, RaceFormat.NoTime)]
    [InlineData(-1f, RaceFormat.NoTime)]
    public void Lap_times_read_minutes_seconds_and_thousandths(float seconds, string text) => Assert.Equal(text, RaceFormat.Time(seconds));

    /// <summary>
    /// The sign follows the rounded value: -0.004 rounds to zero and reads +0.00.
    /// </summary>
    [Theory]
    [InlineData(-0.454f, "-0.45")]
    [InlineData(0.456f, "+0.46")]
    [InlineData(0f, "+0.00")]
    [InlineData(-0.004f, "+0.00")]
    [InlineData(-12.3f, "-12.30")]
    public void A_gain_reads_minus_and_a_loss_plus(float seconds, string text) => Assert.Equal(text, RaceFormat.Delta(seconds));

    /// <summary>
    /// The clock cuts rather than rounds, so 9.99 stays 09.9. Negative time shows zero, and 7000 s,
    /// over 116 minutes, is held at 99:59.9.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:", "00.0")]
    [InlineData(9.99f, "0:", "09.9")]
    [InlineData(61.25f, "1:", "01.2")]
    [InlineData(725.35f, "12:", "05.3")]
    [InlineData(-3f, "0:", "00.0")]
    [InlineData(7000f, "99:", "59.9")]
    public void The_running_clock_is_shown_in_two_halves_to_the_tenth(float seconds, string minutes, string rest)
    {
        RaceFormat.Clock(seconds, out var m, out var s);
        Assert.Equal(minutes, m);
        Assert.Equal(rest, s);
        // from the tables: the same strings every frame
        RaceFormat.Clock(seconds, out var m2, out var s2);
        // Equal text would not be enough: Same fails if a call builds new strings.
        Assert.Same(m, m2);
        Assert.Same(s, s2);
    }

    /// <summary>
    /// 11 to 13 take "th" despite their last digit, while 21 and 102 follow it.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(102, "102nd")]
    public void Places_read_as_ordinals(int n, string text) => Assert.Equal(text, RaceFormat.Ordinal(n));
}
