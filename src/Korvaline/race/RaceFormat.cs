using System.Globalization;

namespace Korvaline;

/// <summary>
/// Race times as the player reads them. The running clocks come from tables made once, so showing them every frame
/// writes no new strings; the exact times of laps and splits are made when they are set.
/// </summary>
public static class RaceFormat
{
    public const string NoTime = "--:--.---";

    /// <summary>"1:23.456"; <see cref="NoTime"/> for none (infinite or not a number).</summary>
    public static string Time(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) return NoTime;
        long ms = (long)MathF.Round(seconds * 1000f, MidpointRounding.AwayFromZero);
        return string.Create(CultureInfo.InvariantCulture, $"{ms / 60000}:{ms / 1000 % 60:00}.{ms % 1000:000}");
    }

    /// <summary>"+0.42" slower, "-0.42" faster, to the hundredth.</summary>
    public static string Delta(float seconds)
    {
        if (!float.IsFinite(seconds)) return "";
        long cs = (long)MathF.Round(MathF.Abs(seconds) * 100f, MidpointRounding.AwayFromZero);
        char sign = seconds < 0f && cs > 0 ? '-' : '+';
        return string.Create(CultureInfo.InvariantCulture, $"{sign}{cs / 100}.{cs % 100:00}");
    }

    // Whole minutes "0:" … "99:" and seconds with tenths "00.0" … "59.9": a clock is shown as the two side by side.
    static readonly string[] Minutes = MakeMinutes();
    static readonly string[] SecondsTenths = MakeSeconds();

    static string[] MakeMinutes()
    {
        var a = new string[100];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString(CultureInfo.InvariantCulture) + ":";
        return a;
    }

    static string[] MakeSeconds()
    {
        var a = new string[600];
        for (int i = 0; i < a.Length; i++) a[i] = string.Create(CultureInfo.InvariantCulture, $"{i / 10:00}.{i % 10}");
        return a;
    }

    /// <summary>The two halves of a running clock to the tenth ("12:" and "34.5"), from the tables.</summary>
    public static void Clock(float seconds, out string minutes, out string secondsAndTenths)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        long tenths = Math.Min((long)(seconds * 10f), Minutes.Length * 600L - 1);
        minutes = Minutes[tenths / 600];
        secondsAndTenths = SecondsTenths[tenths % 600];
    }

    // "1/6" … "9/9": places and laps out of a small total.
    static readonly string[] Fractions = MakeFractions();
    const int FractionMax = 16;

    static string[] MakeFractions()
    {
        var a = new string[(FractionMax + 1) * (FractionMax + 1)];
        for (int n = 0; n <= FractionMax; n++)
            for (int d = 0; d <= FractionMax; d++)
                a[n * (FractionMax + 1) + d] = n.ToString(CultureInfo.InvariantCulture) + "/" + d.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>"2/6", from a table for totals up to 16.</summary>
    public static string Fraction(int n, int total)
    {
        if ((uint)n <= FractionMax && (uint)total <= FractionMax) return Fractions[n * (FractionMax + 1) + total];
        return n.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
    }

    static readonly string[] Numbers = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>A whole number as text, from a table below 100.</summary>
    public static string Number(int n) => (uint)n < Numbers.Length ? Numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"1st", "2nd", "3rd", "4th" … "11th", "12th", "13th", "21st".</summary>
    public static string Ordinal(int n)
    {
        int tens = n % 100;
        string suffix = tens is >= 11 and <= 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
