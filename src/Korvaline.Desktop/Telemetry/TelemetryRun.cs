using System.Globalization;
using System.Text;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Desktop.Telemetry;

/// <summary>
/// The headless telemetry run: a scripted driver in a named car on a scene, one CSV row per physics step,
/// or a one-line summary without --telemetry. Bad arguments give a message and exit code 2.
/// </summary>
public static class TelemetryRun
{
    public const string DefaultScript = "0:throttle=1;14:throttle=0,brake=1;22:brake=0";
    public const float DefaultSeconds = 30f;
    /// <summary>Extra option naming the start point (default "Start Straight").</summary>
    public const string StartOption = "--start";

    public const string Usage =
        "Telemetry: Korvaline.Desktop --headless --car NAME [--scene \"Proving Ground\"] [--start \"Start Straight\"]\n" +
        "           [--seconds S] [--input SCRIPT] [--seed N] [--telemetry out.csv]\n" +
        "  cars: " + "Sedan, \"Sports Car\", Pickup, \"Sport Bike\"\n" +
        "  script keys: throttle, brake (0..1), steer, pitch (-1..1), handbrake, boost (0/1); default \"" + DefaultScript + "\"";

    public static bool Wants(CommandLine cl) => cl.Headless && (cl.TelemetryFile != null || cl.Car != null);

    public static int Run(CommandLine cl, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        int Fail(string message)
        {
            stderr.WriteLine("Korvaline telemetry: " + message);
            stderr.WriteLine(Usage);
            return 2;
        }

        if (cl.Car == null) return Fail("--telemetry needs --car NAME");
        if (cl.Frames > 0) return Fail("a telemetry run is timed with --seconds, not --frames");
        if (!DriverScript.TryParse(cl.InputScript ?? DefaultScript, out var script, out var scriptError))
            return Fail("bad --input: " + scriptError);
        if (VehicleTemplates.Find(cl.Car) == null)
            return Fail($"no car \"{cl.Car}\"; cars: {string.Join(", ", VehicleTemplates.Names)}");
        float seconds = cl.Seconds > 0f ? cl.Seconds : DefaultSeconds;
        if (seconds > 3600f) return Fail("--seconds is limited to 3600 for a telemetry run");
        cl.Extra.TryGetValue(StartOption, out var start);
        foreach (var key in cl.Extra.Keys)
            if (key != StartOption) return Fail($"unknown option {key}");

        StreamWriter? csv = null;
        if (cl.TelemetryFile != null)
        {
            try
            {
                var full = Path.GetFullPath(cl.TelemetryFile);
                csv = new StreamWriter(full, false, new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Fail($"cannot write \"{cl.TelemetryFile}\": {e.Message}");
            }
        }

        using (csv)
        {
            var session = DriveSession.Create(cl.Car, out var error, cl.Scene ?? ProvingGround.SceneName, start, cl.Seed);
            if (session == null)
            {
                csv?.Dispose();
                if (cl.TelemetryFile != null) TryDelete(cl.TelemetryFile);
                return Fail(error);
            }
            using (session)
            {
                session.UseScript(script);
                var summary = new Summary();
                if (csv != null) csv.WriteLine(Header(session.Car));
                var line = new StringBuilder(256);
                session.Stepped += s =>
                {
                    summary.Add(s);
                    if (csv == null) return;
                    line.Clear();
                    Row(line, s, session.Car);
                    csv.WriteLine(line);
                };
                session.Run(seconds, frameSeconds: 1f / 60f);
                csv?.Flush();
                stdout.WriteLine(summary.Line(session.Car, cl.Car, seconds, session.Host.ExceptionCount, cl.TelemetryFile));
                return session.Host.ExceptionCount == 0 ? 0 : 1;
            }
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static string Header(CarController car)
    {
        var sb = new StringBuilder("t,speed_kmh,rpm,gear,throttle,brake,steer_deg,x,y,z,yaw_deg,velocity_angle,grounded,abs,tcs");
        foreach (var w in car.Wheels)
        {
            string id = WheelId(w);
            sb.Append(',').Append(id).Append("_slip,").Append(id).Append("_suspension");
        }
        // A bike's lean is what its ride is about; cars keep their columns as other tools read them.
        if (car is BikeController) sb.Append(",roll_deg,pitch_deg");
        return sb.ToString();
    }

    static string WheelId(Wheel w)
    {
        string n = w.Object.Name;
        int u = n.LastIndexOf('_');
        return (u >= 0 ? n[(u + 1)..] : n).ToLowerInvariant();
    }

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Row(StringBuilder sb, in TelemetrySample s, CarController car)
    {
        sb.Append(s.Time.ToString("0.000", Inv)).Append(',')
          .Append(s.SpeedKmh.ToString("0.00", Inv)).Append(',')
          .Append(s.Rpm.ToString("0", Inv)).Append(',')
          .Append(s.Gear.ToString(Inv)).Append(',')
          .Append(s.Throttle.ToString("0.###", Inv)).Append(',')
          .Append(s.Brake.ToString("0.###", Inv)).Append(',')
          .Append(s.SteerDeg.ToString("0.00", Inv)).Append(',')
          .Append(s.Position.X.ToString("0.000", Inv)).Append(',')
          .Append(s.Position.Y.ToString("0.000", Inv)).Append(',')
          .Append(s.Position.Z.ToString("0.000", Inv)).Append(',')
          .Append(s.YawDeg.ToString("0.00", Inv)).Append(',')
          .Append(s.VelocityAngle.ToString("0.00", Inv)).Append(',')
          .Append(s.Grounded ? '1' : '0').Append(',')
          .Append(s.Abs ? '1' : '0').Append(',')
          .Append(s.Tcs ? '1' : '0');
        foreach (var w in car.Wheels)
        {
            sb.Append(',').Append(w.SlipNormalized.ToString("0.000", Inv))
              .Append(',').Append(w.SuspensionPos.ToString("0.000", Inv));
        }
        if (car is BikeController)
            sb.Append(',').Append(s.RollDeg.ToString("0.00", Inv)).Append(',').Append(s.PitchDeg.ToString("0.00", Inv));
    }

    /// <summary>Figures of a whole run for the one-line summary.</summary>
    public sealed class Summary
    {
        public float TopSpeedKmh;
        public float ZeroTo100 = float.NaN;
        public float Distance;
        public int GearChanges;
        public float MaxAbsRoll;
        public TelemetrySample First, LastSample;
        int _n;
        int _gear;

        public void Add(in TelemetrySample s)
        {
            if (_n == 0) { First = s; _gear = s.Gear; }
            else Distance += System.Numerics.Vector3.Distance(LastSample.Position, s.Position);
            if (s.Gear != _gear) { GearChanges++; _gear = s.Gear; }
            TopSpeedKmh = MathF.Max(TopSpeedKmh, s.SpeedKmh);
            if (float.IsNaN(ZeroTo100) && s.SpeedKmh >= 100f) ZeroTo100 = s.Time;
            MaxAbsRoll = MathF.Max(MaxAbsRoll, MathF.Abs(s.RollDeg));
            LastSample = s;
            _n++;
        }

        public string Line(CarController car, string name, float seconds, int errors, string? file)
        {
            string z100 = float.IsNaN(ZeroTo100) ? "not reached" : ZeroTo100.ToString("0.00", Inv) + " s";
            float heading = Mathx.DeltaAngle(First.YawDeg, LastSample.YawDeg);
            return FormattableString.Invariant($"{car.Object.Name} ({name}): {seconds:0.##} s, {_n} steps, top {TopSpeedKmh:0.0} km/h, 0-100 {z100}, distance {Distance:0.0} m, final {LastSample.SpeedKmh:0.0} km/h in gear {LastSample.Gear}, {GearChanges} gear changes, heading change {heading:0.0} deg, max roll {MaxAbsRoll:0.0} deg, {errors} errors") + (file != null ? ", telemetry in " + file : "");
        }
    }
}
