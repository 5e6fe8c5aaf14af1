/*
 * Drives a car headless for a set time and reports it as CSV rows, a one-line summary and an exit
 * code. Run settles the car, script, duration and scene, opens the session, and only then creates
 * the temporary CSV file. While the session runs, the Stepped handler passes each sample to a
 * Summary and, when a file was asked for, through Row to the CSV. Header and Row are separate
 * methods that must agree on the columns and their order. Once the run ends, the temporary file is
 * committed or discarded before the summary line is printed.
 */
using System.Globalization;
using System.Text;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Desktop.Telemetry;

/// <summary>
/// The headless telemetry run: a scripted driver in a named car on a scene, one CSV row per physics step,
/// or a one-line summary without --telemetry. The command line has checked the options; the CSV goes to a
/// temporary file beside the target, which replaces the target only when the run succeeds.
/// </summary>
public static class TelemetryRun
{
    /// <summary>
    /// Full throttle for 14 s, full brake until 22 s, then coasting; with DefaultSeconds that
    /// leaves 8 s to roll out.
    /// </summary>
    public const string DefaultScript = "0:throttle=1;14:throttle=0,brake=1;22:brake=0";
    public const float DefaultSeconds = 30f;

    public static bool Wants(CommandLine cl) => cl.Run == RunKind.Telemetry;

    /// <summary>
    /// Returns 0 for a clean run, 1 when the run had errors or writing failed during it, and 2 when
    /// the request is refused before the script starts.
    /// </summary>
    public static int Run(CommandLine cl, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        int Fail(string message, int code)
        {
            stderr.WriteLine("Korvaline: " + LogText.Clean(message, 400));
            return code;
        }

        if (cl.Car == null) return Fail("--telemetry needs --car NAME", 2);
        var script = cl.Script;
        if (script == null && !DriverScript.TryParse(DefaultScript, out script, out var scriptError)) return Fail(scriptError, 2);
        // Zero or negative seconds count as not given and select the default length.
        float seconds = cl.Seconds > 0f ? cl.Seconds : DefaultSeconds;
        // A negative index means no scene was chosen; an index the catalogue has no name for falls
        // back to the proving ground too.
        string scene = cl.SceneIndex >= 0 ? SceneCatalog.Create().NameOf(cl.SceneIndex) ?? ProvingGround.SceneName : ProvingGround.SceneName;

        // Everything that can refuse the run is settled before the file is touched.
        var session = DriveSession.Create(cl.Car, out var error, scene, cl.Start, cl.Seed);
        if (session == null) return Fail(error, 2);
        using (session)
        {
            string? target = null, temporary = null;
            FileStream? file = null;
            StreamWriter? csv = null;
            if (cl.TelemetryFile != null)
            {
                target = AtomicFile.ResolveTarget(cl.TelemetryFile, out var problem);
                if (target == null) return Fail($"--telemetry: cannot write \"{cl.TelemetryFile}\": {problem}", 2);
                try
                {
                    file = AtomicFile.CreateTemporary(target, out temporary);
                    // leaveOpen keeps the FileStream open when the writer is disposed: disposal
                    // flushes the last rows, and Commit or Discard still gets the stream. The
                    // encoding writes no byte order mark, so the file begins with the first column
                    // name.
                    csv = new StreamWriter(file, new UTF8Encoding(false), 1 << 16, leaveOpen: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    AtomicFile.Discard(file, temporary);
                    return Fail($"--telemetry: cannot write \"{cl.TelemetryFile}\": {e.Message}", 2);
                }
            }
            try
            {
                session.UseScript(script!);
                var summary = new Summary();
                csv?.WriteLine(Header(session.Car));
                var line = new StringBuilder(256);
                var progress = new RunProgress(stderr, seconds);
                // Runs inside the physics step, so the wheel values that Row reads from the car
                // belong to the same step as the sample. The one StringBuilder is reused for all
                // rows.
                session.Stepped += s =>
                {
                    summary.Add(s);
                    progress.Tick(s.Time);
                    if (csv == null) return;
                    line.Clear();
                    Row(line, s, session.Car);
                    csv.WriteLine(line);
                };
                // These frames are shorter than the default physics step of 1/50 s, so some hold
                // no step: 30 s make 1800 frames but about 1500 rows.
                session.Run(seconds, frameSeconds: 1f / 60f);
                int errors = session.Host.ExceptionCount;
                if (csv != null)
                {
                    // Flushes the buffered rows before the file is committed; a failure here goes
                    // to the catch below, and the target is not replaced. Clearing csv tells the
                    // finally block that the writer is done.
                    csv.Dispose();
                    csv = null;
                    if (errors > 0)
                    {
                        AtomicFile.Discard(file, temporary);
                        stdout.WriteLine(summary.Line(session.Car, cl.Car, seconds, errors, null));
                        return Fail($"the run had {errors} errors; \"{cl.TelemetryFile}\" is left as it was", 1);
                    }
                    AtomicFile.Commit(file!, temporary!, target!);
                }
                stdout.WriteLine(summary.Line(session.Car, cl.Car, seconds, errors, cl.TelemetryFile));
                return errors == 0 ? 0 : 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail($"--telemetry: cannot write \"{cl.TelemetryFile}\": {e.Message}", 1);
            }
            finally
            {
                // A run that failed or threw leaves the target as it was and no temporary file behind.
                if (csv != null) { try { csv.Dispose(); } catch (IOException) { } }
                // The existence test skips this once a commit or the discard above has removed the
                // temporary file; after an exception it is still there and goes here.
                if (temporary != null && File.Exists(temporary)) AtomicFile.Discard(file, temporary);
            }
        }
    }

    /// <summary>
    /// Each wheel adds two columns in the order of car.Wheels, the order Row follows as well. A new
    /// column has to go into both methods at the same position.
    /// </summary>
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
        // Takes the part after the last underscore in lower case, so "Wheel_FL" gives "fl"; a name
        // without an underscore is used whole.
        string n = w.Object.Name;
        int u = n.LastIndexOf('_');
        return (u >= 0 ? n[(u + 1)..] : n).ToLowerInvariant();
    }

    /// <summary>
    /// Keeps the decimal point a dot under any system language; a decimal comma would split a
    /// number into two CSV columns.
    /// </summary>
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
        /// <summary>
        /// NaN means 100 km/h has not been reached; Add replaces it once, and Line prints "not
        /// reached" while it stands.
        /// </summary>
        public float ZeroTo100 = float.NaN;
        public float Distance;
        public int GearChanges;
        public float MaxAbsRoll;
        public TelemetrySample First, LastSample;
        int _n;
        int _gear;

        public void Add(in TelemetrySample s)
        {
            // The first sample only sets the baselines, so it adds no distance and no gear change.
            // Distance sums the straight lines between successive positions, height included, and
            // so measures the path driven.
            if (_n == 0) { First = s; _gear = s.Gear; }
            else Distance += System.Numerics.Vector3.Distance(LastSample.Position, s.Position);
            // Each change of value counts, so going from 1 through 0 to 2 adds two.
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
            // Compares just the first and last headings, so full turns in between do not show.
            float heading = Mathx.DeltaAngle(First.YawDeg, LastSample.YawDeg);
            return FormattableString.Invariant($"{car.Object.Name} ({name}): {seconds:0.##} s, {_n} steps, top {TopSpeedKmh:0.0} km/h, 0-100 {z100}, distance {Distance:0.0} m, final {LastSample.SpeedKmh:0.0} km/h in gear {LastSample.Gear}, {GearChanges} gear changes, heading change {heading:0.0} deg, max roll {MaxAbsRoll:0.0} deg, {errors} errors") + (file != null ? ", telemetry in " + file : "");
        }
    }
}
