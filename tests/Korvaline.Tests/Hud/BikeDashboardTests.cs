namespace Korvaline.Tests.Hud;

/// <summary>The dashboard on the sport bike: its gear through every shift, its rev range on the dial.</summary>
public class BikeDashboardTests
{
    [Fact]
    public void The_gear_shown_is_the_bikes_gear_through_a_full_throttle_run()
    {
        using var d = new DashboardOnCar("bike");
        d.Car.StartEngine();
        d.Frames(60);
        d.Driver.Set(throttle: 1f);
        var shown = new List<string>();
        string? at124 = null;
        d.Frames(60 * 14, () =>
        {
            var bike = d.Car;
            string label = d.Ui.CurrentGearText!.Value;
            Assert.Equal(bike.InChangeGear ? "N" : DashboardMath.GearLabel(bike.CurrentGear), label);
            if (at124 == null && bike.SpeedInHour >= 124f && !bike.InChangeGear) at124 = label + " in gear " + bike.CurrentGear;
            if (shown.Count == 0 || shown[^1] != label) shown.Add(label);
        });
        Assert.Contains("1 N 2 N 3 N 4", string.Join(" ", shown));
        Assert.NotNull(at124);
        // Whatever gear the bike is in at 124 km/h, the dashboard shows that one.
        Assert.Matches(@"^(\d) in gear \1$", at124!);
    }
}
