/*
 * Scripts revolutions, gear and speed straight into a car's sound component, so pitch errors can
 * be told apart from physics errors. Step advances the script by one frame and logs what it set;
 * AudioRender calls it while rendering, and EngineTrack later compares the log with the heard
 * pitch. ClickScan then runs twice, on the capture and on a copy with a deliberate step, to show
 * that a pass is not due to a blind detector.
 */
using System.Numerics;
using Korvaline.Content.Sounds;
using Korvaline.Engine;
using Xunit.Abstractions;
using static Korvaline.Tests.Audio.AudioAnalysis;

namespace Korvaline.Tests.Audio;

/// <summary>
/// The engine sound chain on its own (car sound component, synthesized clips, mixer): revolutions swept
/// through four gears by script, rendered offline, and the heard fundamental tracked.
/// </summary>
public class EngineSweepTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Sedan")]
    [InlineData("Sports")]
    [InlineData("Pickup")]
    public void The_heard_fundamental_follows_the_revolutions_and_drops_at_each_up_shift(string name)
    {
        var character = EngineCharacter.All.First(c => c.Name == name);
        using var t = new TestHost();
        t.Host.MakeCurrent();
        var root = new SceneObject(name);
        CarController car;
        // Both rev limits are set before the batch closes and before the sounds are attached.
        using (t.Host.Batch())
        {
            car = root.AddComponent<CarController>();
            car.Engine.MinRPM = character.IdleRpm;
            car.Engine.MaxRPM = character.RedlineRpm;
        }
        var sfx = (CarSFX)VehicleSounds.Attach(root, character);
        root.AddComponent<AudioListener>();
        SfxRig.Set(car, nameof(CarController.EngineIsOn), true);
        SfxRig.Set(car, nameof(VehicleController.IsPlayerVehicle), true);

        float[] ratios = { 3.4f, 2.1f, 1.45f, 1.1f };
        // With an idle of 800 and a redline of 6000, the sweep runs from 2100 to 5580 rpm.
        float lo = character.IdleRpm + 0.25f * (character.RedlineRpm - character.IdleRpm), hi = character.RedlineRpm * 0.93f;
        const float InGear = 1.6f, Dt = 1f / 60f;
        var rpms = new List<float>();
        var gears = new List<int>();
        float rpm = lo;
        int gear = 1;
        float inGear = 0, speed = 3;
        void Step()
        {
            inGear += Dt;
            // Climbs at a rate that covers lo to hi in 1.6 s, then holds at hi. After a shift it
            // starts above lo in that example, so it reaches hi early and leaves a steady stretch.
            rpm = Math.Min(hi, rpm + (hi - lo) / InGear * Dt);
            speed += 4f * Dt;
            if (inGear >= InGear && gear < ratios.Length)
            {
                // Road speed is continuous across a shift, so revolutions scale with the ratios:
                // first to second gives 2.1 / 3.4, about 0.62.
                rpm *= ratios[gear] / ratios[gear - 1];
                gear++;
                inGear = 0;
            }
            SfxRig.Set(car, nameof(CarController.EngineRPM), rpm);
            SfxRig.Set(car, nameof(VehicleController.CurrentSpeed), speed);
            rpms.Add(rpm);
            gears.Add(gear);
        }
        // Sets revolutions and speed before rendering starts, so the log begins with one entry
        // from outside the callback.
        Step();
        // Four gears of 1.6 s and a 0.6 s tail make 7 s.
        var mix = AudioRender.Run(t.Host, InGear * ratios.Length + 0.6f, Dt, _ => Step());
        string dir = Path.Combine(Path.GetTempPath(), "korvaline-audio");
        Directory.CreateDirectory(dir);
        WavFile.Write(Path.Combine(dir, $"engine-sweep-{name}.wav"), mix, 2, 48000);

        var mono = Channel(mix, -1);
        var track = EngineTrack.Analyse(mono, rpms, gears, Dt, character.Cylinders, latencySeconds: Dt);
        output.WriteLine(track.Table());
        var (worst, at, outlier) = ClickScan.Scan(mono);
        double share = track.ShareTracking(), steady = track.ShareTrackingSteady();
        output.WriteLine($"{name}: {share:P0} of windows within 6 % of the firing frequency ({steady:P0} of the {track.SteadyWindows} with steady revolutions); largest prediction error {worst:0.0} sigma at {at:0.000} s ({outlier:0.00}x the 99th percentile of windows); layers {string.Join(", ", sfx.EngineSources.Select(s => s.Clip!.Name))}");
        Assert.True(share > 0.9, $"tracking {share:P0}");
        // Four gears give three up-shifts; a missed or extra one would make the ratio checks below
        // meaningless.
        Assert.Equal(ratios.Length - 1, track.Shifts.Count);
        foreach (var s in track.Shifts)
        {
            Assert.True(s.After < s.Before * 0.92, $"shift {s.From}->{s.To}: {s.Before:0.0} -> {s.After:0.0} Hz");
            // ExpectedRatio comes from the logged revolutions around the shift, so it includes the
            // climb that has already resumed.
            Assert.InRange(s.After / s.Before, s.ExpectedRatio * 0.9, s.ExpectedRatio * 1.1);
        }
        // The scan does see a click: a step of 0.35 (under twice the engine RMS) put into the same capture stands out at once.
        var stepped = (float[])mono.Clone();
        // Offsetting everything from the midpoint on leaves exactly one added discontinuity, at
        // the midpoint.
        for (int i = stepped.Length / 2; i < stepped.Length; i++) stepped[i] += 0.35f;
        var probe = ClickScan.Scan(stepped);
        output.WriteLine($"with a 0.35 step at {stepped.Length / 2 / 48000.0:0.000} s: {probe.Worst:0.0} sigma at {probe.At:0.000} s, {probe.Outlier:0.00}x");
        Assert.True(probe.Outlier > 2);
        Assert.True(outlier < 2, $"an error of {worst:0.0} sigma at {at:0.000} s stands out {outlier:0.00}x");
    }
}
