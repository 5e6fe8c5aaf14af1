/*
 * Runs the command line's headless drive and checks its exit code, its messages and the telemetry
 * file. Most tests go through the Run helper, which parses the arguments and calls TelemetryRun
 * directly with string writers in place of the console. The test on keeping the user's file calls
 * Program.Run instead, so that refusals at any stage are covered.
 */
using Korvaline.Content;
using Korvaline.Desktop;
using Korvaline.Desktop.Telemetry;
using Korvaline.Engine;

namespace Korvaline.Tests.Vehicle;

public class TelemetryRunTests
{
    /// <summary>
    /// The arguments must parse and must ask for a telemetry run, or the test fails here. That
    /// makes the helper unfit for cases where a parse error is expected.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var cl = CommandLine.Parse(args);
        Assert.True(cl.Error == null, cl.Error);
        Assert.True(TelemetryRun.Wants(cl));
        var o = new StringWriter();
        var e = new StringWriter();
        int code = TelemetryRun.Run(cl, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void An_unknown_start_point_is_refused_after_the_scene_loads_with_exit_code_2()
    {
        var (code, output, error) = Run("--headless", "--car", "sedan", "--start", "Start Moon");
        Assert.Equal(2, code);
        Assert.StartsWith("Korvaline: no start point \"Start Moon\" in \"Proving Ground\"; start points: Start Straight, ", error);
        // The refusal has to be a single line, with nothing on standard output.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", output);
    }

    /// <summary>Refused runs leave the user's file alone; a good run replaces it whole.</summary>
    [Theory]
    [InlineData("--scene", "Nowhere", 2)]
    [InlineData("--start", "Start Moon", 2)]
    [InlineData("--car", "tractor", 2)]
    [InlineData("--input", "0:gas=1", 2)]
    [InlineData("--seconds", "1", 0)]
    public void A_telemetry_file_is_replaced_only_by_a_run_that_succeeds(string option, string value, int expectedCode)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"korvaline-keep-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            string keep = Path.Combine(dir, "keep.csv");
            File.WriteAllText(keep, "the user's own data\n");
            var args = new List<string> { "--headless", "--car", "sedan", "--seconds", "1", "--telemetry", keep };
            // An option already in the list gets its value replaced, so tractor takes the place of
            // sedan. One that is missing, such as --scene, is added at the end with its value.
            int at = args.IndexOf(option);
            if (at >= 0) args[at + 1] = value; else { args.Add(option); args.Add(value); }
            int code = Korvaline.Desktop.Program.Run(args, new StringWriter(), new StringWriter());
            Assert.Equal(expectedCode, code);
            if (expectedCode == 0) Assert.StartsWith("t,speed_kmh,", File.ReadAllText(keep));
            else Assert.Equal("the user's own data\n", File.ReadAllText(keep));
            Assert.Equal(new[] { keep }, Directory.GetFiles(dir));   // no temporary file left behind
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_run_writes_one_row_per_physics_step_and_prints_a_summary()
    {
        // The random name keeps test runs that share the temporary folder from writing to the same
        // file.
        var file = Path.Combine(Path.GetTempPath(), $"korvaline-telemetry-{Guid.NewGuid():N}.csv");
        try
        {
            var (code, output, error) = Run("--headless", "--car", "Sports Car", "--seconds", "3", "--seed", "7",
                "--input", "0:throttle=1;2:throttle=0,brake=1,steer=-0.5", "--telemetry", file);
            Assert.True(code == 0, error);
            var lines = File.ReadAllLines(file);
            Assert.Equal("t,speed_kmh,rpm,gear,throttle,brake,steer_deg,x,y,z,yaw_deg,velocity_angle,grounded,abs,tcs," +
                "fl_slip,fl_suspension,fr_slip,fr_suspension,rl_slip,rl_suspension,rr_slip,rr_suspension", lines[0]);
            Assert.Equal(150, lines.Length - 1); // 3 s of 0.02 s steps
            Assert.Equal("3.000", lines[^1].Split(',')[0]);
            // The header is at index 0 and the first row is at 0.02 s, so index 105 is the row for
            // 2.100 s, just after the input switches from throttle to brake.
            var row = lines[105].Split(',');
            Assert.Equal(23, row.Length);
            Assert.Equal("2.100", row[0]);
            Assert.Equal("1", row[5]); // braking after 2 s
            // The file has decimal points whatever the machine's language, so parsing must not
            // depend on the current culture.
            Assert.True(float.Parse(row[6], System.Globalization.CultureInfo.InvariantCulture) < 0f); // steering left
            Assert.StartsWith("Sports Car (Sports Car): 3 s, 150 steps, top ", output);
            Assert.Contains(", 0 errors, telemetry in " + file, output);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Without_telemetry_a_car_run_prints_the_summary_only()
    {
        var (code, output, _) = Run("--headless", "--car", "pickup", "--seconds", "1", "--start", ProvingGround.StartGravel);
        Assert.Equal(0, code);
        // The anchors make this the whole output, so a mention of telemetry would fail. One second
        // gives 50 steps of 0.02 s. The gear is a single digit without a sign, so a run ending in
        // reverse fails, while the heading change may be negative.
        Assert.Matches(@"^Pickup \(pickup\): 1 s, 50 steps, top [0-9.]+ km/h, 0-100 not reached, distance [0-9.]+ m, final [0-9.]+ km/h in gear \d, \d+ gear changes, heading change -?[0-9.]+ deg, max roll [0-9.]+ deg, 0 errors\r?\n$", output);
    }
}
