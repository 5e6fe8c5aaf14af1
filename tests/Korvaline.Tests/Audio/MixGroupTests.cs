/*
 * Starts a sedan and a sport bike in a full session and checks the bus of each sound source, then
 * mutes the engine bus to see that the bus gain reaches engine sources and leaves wind audible.
 * The frames must run before the sources are inspected.
 */
using Korvaline.Content;
using Korvaline.Desktop.Telemetry;
using Korvaline.Engine;

namespace Korvaline.Tests.Audio;

/// <summary>Every sound of a running vehicle plays through the mixer group the player's volume for it sets.</summary>
public class MixGroupTests
{
    [Theory]
    [InlineData(VehicleTemplates.SedanName)]
    [InlineData(BikeTemplates.SportBikeName)]
    public void A_driven_vehicle_puts_each_sound_on_its_group(string vehicle)
    {
        using var t = new TestHost(SceneCatalog.Create(), rethrow: false);
        var session = DriveSession.Create(vehicle, out var error, host: t.Host) ?? throw new InvalidOperationException(error);
        using var _ = session;
        var car = session.Car;
        car.StartEngine();
        for (int i = 0; i < 30; i++) session.Frame();
        var sfx = car.Object.GetComponentInChildren<CarSFX>()!;
        Assert.NotEmpty(sfx.EngineSources);
        Assert.All(sfx.EngineSources, s => Assert.Equal(AudioBus.Engine, s.Bus));
        Assert.Equal(AudioBus.Engine, sfx.TurboSource!.Bus);
        Assert.Equal(AudioBus.Engine, sfx.BoostSource!.Bus);
        Assert.Equal(AudioBus.Ambience, sfx.SpeedWindSource!.Bus);
        Assert.Equal(AudioBus.Effects, sfx.FrictionEffectSourceRef!.Bus);
        foreach (var g in sfx.WheelSounds.Values)
        {
            Assert.Equal(AudioBus.Tyres, g.Source!.Bus);
            Assert.Equal(AudioBus.Tyres, g.SkidSource!.Bus);
        }

        // The player's engine volume at 0 silences the engine and nothing else.
        var mixer = AudioMixer.For(t.Host);
        mixer.SetBusGain(AudioBus.Engine, 0f);
        mixer.ComputeGains(sfx.EngineSources[0], 1f, out float l, out float r);
        // Gains are summed, so one comparison covers both ears.
        Assert.Equal(0f, l + r);
        // Wind volume is forced to full because a vehicle that has barely moved could have silent
        // wind, which would fail the check for a reason unrelated to the engine bus.
        sfx.SpeedWindSource.Volume = 1f;
        mixer.ComputeGains(sfx.SpeedWindSource, 1f, out l, out r);
        Assert.True(l + r > 0f);
    }
}
