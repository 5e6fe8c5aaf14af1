/*
 * Plays a recorded drive back through a windowless game host and reports, as text and an exit
 * code, whether the simulation still matches the recording. Run reads the replay, builds the host,
 * begins playback and then runs frames until playback says it is finished. When telemetry is asked
 * for, a Sampler component inside the scene writes one CSV row per physics step through
 * TelemetryCsv. That CSV stays in a temporary file until the outcome is known, and is then either
 * committed to its target or discarded.
 */
using System.Text;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Desktop.Replays;

/// <summary>
/// A recorded drive re-simulated without a window: <c>--verify</c> checks every stored state hash,
/// <c>--telemetry</c> writes the recorded car's CSV (the telemetry run's columns), <c>--state-hash</c> prints the hash
/// at the end. A file that cannot be played is refused with its reason.
/// </summary>
public static class ReplayRun
{
    /// <summary>
    /// Returns 0 only for a replay that neither diverged nor raised counted exceptions. An
    /// unopenable telemetry target gives 2; an unreadable or refused replay, a failed CSV commit, a
    /// divergence or any counted exception gives 1.
    /// </summary>
    public static int Run(CommandLine cl, TextWriter stdout, TextWriter stderr)
    {
        int Fail(string message, int code)
        {
            stderr.WriteLine("Korvaline: " + LogText.Clean(message, 400));
            return code;
        }

        string file = cl.ReplayFile!;
        if (!ReplayFile.TryRead(file, out var replay, out var problem)) return Fail($"cannot play \"{file}\": {problem}", 1);

        var options = Program.CreateHostOptions(cl);
        // The replay brings the preferences its simulation reads; the player's own file is left alone.
        options.InMemoryPreferences = true;
        using var host = new GameHost(options);
        host.MakeCurrent();
        InputManager.Install(host);
        GameContent.Register(host);

        // Playback begins before the telemetry file is opened, so a refused replay leaves no
        // temporary file behind.
        var playback = ReplayPlayback.Begin(host, replay, now: true);
        if (playback.Error != null) return Fail($"cannot play \"{file}\": {playback.Error}", 1);

        TelemetryCsv? csv = null;
        if (cl.TelemetryFile != null)
        {
            csv = TelemetryCsv.Open(cl.TelemetryFile, out var error);
            if (csv == null) return Fail(error, 2);
        }
        try
        {
            var progress = new RunProgress(stderr, replay.Seconds);
            // Made after the scene's objects: it samples the car after the car's own work in each step.
            if (csv != null) new SceneObject("Replay Telemetry").AddComponent<Sampler>().Csv = csv;
            while (playback.RunFrame()) progress.Tick(playback.Seconds);
            playback.End();
            // Read after End, so exceptions counted while playback closes also decide the CSV's
            // fate and the exit code.
            int errors = host.ExceptionCount;
            if (csv != null)
            {
                // Rows from a diverged or faulty run don't describe the recorded drive, so they
                // never reach the target.
                if (errors > 0 || playback.Diverged) csv.Discard();
                else if (!csv.Commit(out var error)) return Fail(error, 1);
            }
            // Printed before the divergence check, so a diverged run still shows its final hash.
            if (cl.StateHash) stdout.WriteLine($"state hash: {GameState.Hash(host):X16}");
            string what = $"\"{replay.SceneTitle}\", {replay.Car}, {Replay.FormatLength(replay.Seconds)}";
            if (playback.Diverged)
            {
                var d = playback.Divergence!.Value;
                // The step number becomes seconds through the replay's own step length: step 150
                // at 0.02 s prints 3.00 s.
                stdout.WriteLine(FormattableString.Invariant($"replay diverged at {d.Step * replay.FixedDeltaTime:0.00} s: {playback.Matched} of {playback.CheckpointCount} checkpoints matched ({what})"));
                return 1;
            }
            if (cl.Verify) stdout.WriteLine($"replay verified: {playback.Matched} of {playback.CheckpointCount} checkpoints");
            else stdout.WriteLine($"Korvaline: replayed {what}: {playback.Matched} of {playback.CheckpointCount} checkpoints matched, {errors} errors"
                + (cl.TelemetryFile != null && errors == 0 ? $", telemetry in {cl.TelemetryFile}" : ""));
            return errors == 0 ? 0 : 1;
        }
        finally
        {
            // Covers early returns and exceptions; after a successful Commit or an earlier Discard
            // it does nothing.
            csv?.Discard();
        }
    }

    /// <summary>The recorded car, sampled after its own physics-step work, as the telemetry run samples it.</summary>
    sealed class Sampler : Component
    {
        [NonSerialized] public CarController? Car;
        [NonSerialized] public TelemetryCsv? Csv;
        [NonSerialized] float _time;
        readonly StringBuilder _line = new(256);

        protected override void OnPhysicsStep()
        {
            // The recorded car: the one the player sits in when the drive begins.
            if (Car == null && Csv != null && PlayerController.Instance?.Car is { } first)
            {
                Car = first;
                // The header goes out when the car is first found, ahead of any row.
                Csv.Begin(first);
            }
            var car = Car;
            if (car == null || !car.IsAlive || Csv == null) return;
            // Time advances before sampling, so with a 0.02 s step the first row reads 0.02, not
            // 0.
            _time += Time.DeltaTime;
            var s = Telemetry.DriveSession.Sample(car, _time);
            _line.Clear();
            Telemetry.TelemetryRun.Row(_line, s, car);
            Csv.WriteLine(_line);
        }
    }

    /// <summary>A CSV written beside its target and put in place only when the run succeeds.</summary>
    sealed class TelemetryCsv
    {
        /// <summary>
        /// _shown keeps the path as the user gave it, for error messages; _target is the resolved
        /// one.
        /// </summary>
        readonly string _target, _temporary, _shown;
        /// <summary>
        /// Non-null while the temporary file still awaits Commit or Discard.
        /// </summary>
        FileStream? _file;
        StreamWriter? _writer;

        TelemetryCsv(string target, string temporary, FileStream file, string shown)
        {
            _target = target; _temporary = temporary; _file = file; _shown = shown;
            // No byte order mark is written. The file stays open when the writer is disposed,
            // because AtomicFile still needs the stream to commit or discard it.
            _writer = new StreamWriter(file, new UTF8Encoding(false), 1 << 16, leaveOpen: true);
        }

        public static TelemetryCsv? Open(string path, out string error)
        {
            error = "";
            var target = AtomicFile.ResolveTarget(path, out var problem);
            if (target == null) { error = $"--telemetry: cannot write \"{path}\": {problem}"; return null; }
            FileStream? file = null;
            try
            {
                file = AtomicFile.CreateTemporary(target, out var temporary);
                return new TelemetryCsv(target, temporary, file, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AtomicFile.Discard(file, null);
                error = $"--telemetry: cannot write \"{path}\": {e.Message}";
                return null;
            }
        }

        public void Begin(CarController car) => _writer?.WriteLine(Telemetry.TelemetryRun.Header(car));

        public void WriteLine(StringBuilder line) => _writer?.WriteLine(line);

        public bool Commit(out string error)
        {
            error = "";
            try
            {
                // Disposing flushes the buffered rows, which must reach the file before it is
                // committed. If this or the commit throws, _file stays set and a later Discard
                // cleans up.
                _writer!.Dispose();
                _writer = null;
                AtomicFile.Commit(_file!, _temporary, _target);
                _file = null;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"--telemetry: cannot write \"{_shown}\": {e.Message}";
                return false;
            }
        }

        public void Discard()
        {
            if (_file == null) return;
            // Disposing flushes and can fail, on a full disk for example; that is ignored because
            // the rows are being thrown away.
            try { _writer?.Dispose(); } catch (IOException) { }
            _writer = null;
            AtomicFile.Discard(_file, _temporary);
            _file = null;
        }
    }
}
