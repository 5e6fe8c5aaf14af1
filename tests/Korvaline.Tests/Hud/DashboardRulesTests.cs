/*
 * Pins down the rules in DashboardMath that turn car values into labels, colours, fades and
 * positions. The tests call its functions directly with plain numbers, so they need no host, scene
 * or car, and the expected values include the edges of each rule.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Hud;

public class DashboardRulesTests
{
    /// <summary>
    /// Any negative gear tested reads R, whatever its number, and zero reads N.
    /// </summary>
    [Theory]
    [InlineData(-1, "R")]
    [InlineData(-3, "R")]
    [InlineData(0, "N")]
    [InlineData(1, "1")]
    [InlineData(3, "3")]
    [InlineData(21, "21")]
    public void Gear_label(int gear, string label) => Assert.Equal(label, DashboardMath.GearLabel(gear));

    /// <summary>
    /// With a cut-off of 7000, High begins above 6700 and Medium above 5500; the limits themselves
    /// belong to the lower band.
    /// </summary>
    [Theory]
    [InlineData(6701f, RpmState.High)]
    [InlineData(6700f, RpmState.Medium)]
    [InlineData(5501f, RpmState.Medium)]
    [InlineData(5500f, RpmState.Low)]
    [InlineData(0f, RpmState.Low)]
    [InlineData(9000f, RpmState.High)]
    public void Rev_state_bands_below_a_7000_cut_off(float rpm, RpmState state)
        => Assert.Equal(state, DashboardMath.ClassifyRpm(rpm, 7000f));

    [Fact]
    public void Released_lamp_fades_out_in_a_tenth_of_a_second()
    {
        float a = DashboardMath.LampAlpha(0f, true, 1f / 60f);
        Assert.Equal(1f, a);
        // Each frame takes 1/6 off the alpha, so three frames leave 0.5 and six leave at most a
        // rounding rest, which the seventh must turn into an exact 0.
        a = DashboardMath.LampAlpha(a, false, 1f / 60f);
        a = DashboardMath.LampAlpha(a, false, 1f / 60f);
        a = DashboardMath.LampAlpha(a, false, 1f / 60f);
        Assert.Equal(0.5f, a, 4);
        for (int i = 0; i < 3; i++) a = DashboardMath.LampAlpha(a, false, 1f / 60f);
        Assert.True(a < 1e-5f);
        Assert.Equal(0f, DashboardMath.LampAlpha(a, false, 1f / 60f));
    }

    [Theory]
    [InlineData(1f, "full")]
    [InlineData(1.5f, "full")]
    [InlineData(0f, "dead")]
    [InlineData(-0.2f, "dead")]
    [InlineData(0.5f, "mid")]
    [InlineData(0.999f, "blend")]
    [InlineData(float.NaN, "dead")]
    public void Part_colour_by_health(float health, string expected)
    {
        Vector4 full = new(0, 1, 0, 1), high = new(1, 1, 0, 1), low = new(1, 0, 0, 1), dead = new(0.2f, 0.2f, 0.2f, 1);
        var c = DashboardMath.PartColor(health, Color.FromVector4(full), Color.FromVector4(high), Color.FromVector4(low), Color.FromVector4(dead)).ToVector4();
        // Below full health the colour runs from low to high, so 0.5 gives (1, 0.5, 0). At 0.999
        // it is still nearly the high colour: the full colour appears only from 1 upwards. NaN
        // counts as dead.
        var want = expected switch
        {
            "full" => full,
            "dead" => dead,
            "mid" => new Vector4(1, 0.5f, 0, 1),
            _ => Vector4.Lerp(low, high, health),
        };
        Assert.True(Vector4.Distance(want, c) < 1e-5f, $"{health}: {c} vs {want}");
    }

    [Fact]
    public void Wheel_icons_spread_to_the_configured_distance()
    {
        Vector3[] wheels = { new(-3, 0, 4), new(3, 0, 4), new(-3, 0, -4), new(3, 0, -4) };
        // The farthest wheel is 5 from the centre (3, 4), so 20 / 5 = 4, and (-3, 0, 4) lands on
        // (-12, 16): x stays x and z becomes y.
        float s = DashboardMath.WheelLayoutScale(wheels, 20f);
        Assert.Equal(4f, s, 5);
        Assert.Equal(new Vector2(-12, 16), DashboardMath.WheelIconPosition(wheels[0], s));
        Assert.Equal(new Vector2(12, -16), DashboardMath.WheelIconPosition(wheels[3], s));

        // Height counts towards the farthest distance; all-zero positions stack at the centre instead of NaN.
        Assert.Equal(2f, DashboardMath.WheelLayoutScale(new[] { new Vector3(0, 6, 8) }, 20f), 5);
        Assert.Equal(0f, DashboardMath.WheelLayoutScale(new[] { Vector3.Zero, Vector3.Zero }, 20f));
        Assert.Equal(Vector2.Zero, DashboardMath.WheelIconPosition(Vector3.Zero, 0f));
    }

    [Fact]
    public void Tachometer_follows_at_rate_15()
    {
        // The target is 3500 / 7000 = 0.5, and 15 * 1/30 covers half the way to it, giving 0.25. A
        // whole second would overshoot, so the step stops at the target; a zero maximum gives 0
        // instead of a division by zero.
        Assert.Equal(0.25f, DashboardMath.FollowRpm(0f, 3500f, 7000f, 1f / 30f), 4);
        Assert.Equal(0.5f, DashboardMath.FollowRpm(0f, 3500f, 7000f, 1f), 4);
        Assert.Equal(0f, DashboardMath.FollowRpm(0f, 3500f, 0f, 1f));
    }
}
