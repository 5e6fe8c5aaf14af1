using Korvaline.Content;
using Korvaline.Desktop;
using Korvaline.Desktop.Telemetry;
using Korvaline.Engine;

namespace Korvaline.Tests.Vehicle;

public class TelemetryRunTests
{
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var cl = CommandLine.Parse(args);
        Assert.Null(cl.Error);
        Assert.True(TelemetryRun.Wants(cl));
        var o = new StringWriter();
        var e = new StringWriter();
        int code = TelemetryRun.Run(cl, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData(new[] { "--headless", "--telemetry", "x.csv" }, "--telemetry needs --car NAME")]
    [InlineData(new[] { "--headless", "--car", "tractor" }, "no car \"tractor\"; cars: Sedan, Sports Car, Pickup, Sport Bike")]
    [InlineData(new[] { "--headless", "--car", "sedan", "--input", "0:gas=1" }, "bad --input: entry \"0:gas=1\": unknown key \"gas\"")]
    [InlineData(new[] { "--headless", "--car", "sedan", "--input", "3:brake=1;1:brake=0" }, "comes before")]
    [InlineData(new[] { "--headless", "--car", "sedan", "--frames", "10" }, "timed with --seconds")]
    [InlineData(new[] { "--headless", "--car", "sedan", "--start", "Start Moon" }, "no start point \"Start Moon\" in \"Proving Ground\"; start points: Start Straight")]
    [InlineData(new[] { "--headless", "--car", "sedan", "--scene", "Nowhere" }, "no scene \"Nowhere\"")]
    [InlineData(new[] { "--headless", "--car", "sedan", "--wheels", "3" }, "unknown option --wheels")]
    [InlineData(new[] { "--headless", "--car", "sedan", "--telemetry", "/no/such/folder/out.csv" }, "cannot write \"/no/such/folder/out.csv\"")]
    public void Bad_arguments_get_a_clear_message_and_exit_code_2(string[] args, string expected)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(expected, error);
        Assert.Contains("Telemetry: Korvaline.Desktop --headless --car NAME", error);
        Assert.DoesNotContain("   at ", error); // no stack trace
        Assert.Equal("", output);
    }

    [Fact]
    public void A_run_writes_one_row_per_physics_step_and_prints_a_summary()
    {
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
            var row = lines[105].Split(',');
            Assert.Equal(23, row.Length);
            Assert.Equal("2.100", row[0]);
            Assert.Equal("1", row[5]); // braking after 2 s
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
        Assert.Matches(@"^Pickup \(pickup\): 1 s, 50 steps, top [0-9.]+ km/h, 0-100 not reached, distance [0-9.]+ m, final [0-9.]+ km/h in gear \d, \d+ gear changes, heading change -?[0-9.]+ deg, max roll [0-9.]+ deg, 0 errors\r?\n$", output);
    }
}
