/*
 * Checks the dashboard that DashboardLayout builds, without binding it to a car. Spawn builds it
 * under a template and returns the CarStateUI of an instantiated copy; the tests then read the
 * unit label, the references and the dial limits from that copy without running a frame.
 */
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Hud;

public class DashboardLayoutTests
{
    static CarStateUI Spawn(TestHost t, MeasurementSystem units)
    {
        // The settings must be registered before the copy is made, since the label is checked with
        // no frame in between.
        t.Host.Resources.Register("Settings", () => new Settings { GameSettings = { EnumMeasurementSystem = units } });
        var template = SceneObject.CreateTemplate("Player");
        DashboardLayout.Build(template.Transform);
        var copy = SceneObject.Instantiate(template);
        return copy.GetComponentInChildren<CarStateUI>(includeInactive: true)!;
    }

    [Theory]
    [InlineData(MeasurementSystem.KM, "kmh")]
    [InlineData(MeasurementSystem.Mile, "mph")]
    public void Unit_label_follows_the_measurement_system(MeasurementSystem units, string label)
    {
        using var t = new TestHost();
        var ui = Spawn(t, units);
        Assert.Equal(label, ui.MeasurementUnits!.Value);
    }

    [Fact]
    public void Every_required_element_is_wired_and_inside_the_copy()
    {
        using var t = new TestHost();
        var ui = Spawn(t, MeasurementSystem.KM);
        var root = ui.Transform.Root;
        Component?[] required =
        {
            ui.CurrentSpeedText, ui.CurrentGearText, ui.MeasurementUnits, ui.GearCircleImage, ui.ArrowImage, ui.ArrowRotateTransform,
            ui.FillTachometrImage, ui.TurboArrowTransform, ui.BoostFillImage, ui.ABSIcon, ui.TCSIcon, ui.HandbrakeIcon,
            ui.WheelImageRef, ui.EngineImage, ui.HeadlightsIcon, ui.LeftTurnIcon, ui.RightTurnIcon, ui.HazardIcon,
            ui.RevFigureRef, ui.RevMajorTickRef, ui.RevMinorTickRef, ui.RedlineImage, ui.NoticeText,
        };
        foreach (var c in required)
        {
            Assert.NotNull(c);
            // The layout wires elements of the template; a reference that still led there after
            // Instantiate would make the copy drive an element outside its own tree.
            Assert.True(c!.Transform.IsChildOf(root), $"{c} points outside the copy");
        }
        Assert.True(ui.TurboStateGO!.Transform.IsChildOf(root));
        Assert.True(ui.BoostStateGO!.Transform.IsChildOf(root));
        Assert.Equal(BodyDamageZones.Count, ui.BodyZoneImages.Length);
        Assert.All(ui.BodyZoneImages, i => Assert.True(i.Transform.IsChildOf(root)));
        Assert.NotNull(ui.GetComponentInParent<Canvas>(includeInactive: true));
        // Both ranges must rise from zero to maximum rpm, which also rules out a range of no
        // width.
        Assert.True(ui.MaxRpmFill > ui.ZeroRpmFill && ui.MaxRpmArrowAnle > ui.ZeroRpmArrowAngle);
    }
}
