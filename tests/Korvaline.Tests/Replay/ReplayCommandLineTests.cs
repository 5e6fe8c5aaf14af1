/*
 * Feeds argument lists to the desktop program's entry point and checks what it refuses and what it
 * would start. Main calls Program.Run with a start callback that keeps the parsed CommandLine and
 * runs nothing, so no window or simulation is needed. The constructor writes a real replay file
 * for the cases to name. Refused cases must give exit code 2 and one exact message, and accepted
 * ones must reach the callback with the right kind of run.
 */
using Korvaline.Desktop;
using DesktopProgram = Korvaline.Desktop.Program;

namespace Korvaline.Tests.Replay;

/// <summary>The replay options of the command line: where each belongs, what a replay run refuses, what reaches the run.</summary>
public class ReplayCommandLineTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), $"korvaline-replaycl-{Guid.NewGuid():N}");
    readonly string _file;

    /// <summary>
    /// The replay on disk is a valid one, so a case meant to fail for its combination of options
    /// does not fail for a missing file.
    /// </summary>
    public ReplayCommandLineTests()
    {
        Directory.CreateDirectory(_dir);
        _file = Path.Combine(_dir, "drive" + ReplayFile.Extension);
        File.WriteAllBytes(_file, ReplayFile.Encode(ReplayFileTests.Sample()));
    }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// The callback returns 99 and Run hands that back, so 99 means the arguments were accepted.
    /// After a refusal Started stays null and Err holds the message.
    /// </summary>
    static (int Code, string Err, CommandLine? Started) Main(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        CommandLine? started = null;
        int code = DesktopProgram.Run(args, o, e, cl => { started = cl; return 99; });
        return (code, e.ToString().Trim(), started);
    }

    [Fact]
    public void Replay_options_belong_to_their_runs_and_a_replay_refuses_what_would_change_its_drive()
    {
        // Messages are listed without the "Korvaline: " prefix, which the loop adds. --verify
        // needs both --headless and --replay, so the first three cases leave out both, then the
        // replay, then --headless.
        var refused = new (string[] Args, string Line)[]
        {
            (["--verify"], "--verify checks a replay without a window: add --headless --replay FILE"),
            (["--headless", "--verify"], "--verify checks a replay without a window: add --headless --replay FILE"),
            (["--replay", _file, "--verify"], "--verify checks a replay without a window: add --headless --replay FILE"),
            (["--state-hash"], "--state-hash is printed at the end of a headless run; add --headless"),
            (["--headless", "--car", "sedan", "--record", "x.kvreplay"], "--record records a drive in a window or a headless run of a scene"),
            (["--headless", "--replay", _file, "--record", "x.kvreplay"], "--record records a drive in a window or a headless run of a scene"),
            (["--headless", "--replay", _file, "--scene", "Free Ride"], "--scene cannot go with --replay: a replay runs its own recorded drive"),
            (["--headless", "--replay", _file, "--seed", "3"], "--seed cannot go with --replay: a replay runs its own recorded drive"),
            (["--headless", "--replay", _file, "--input", "0:throttle=1"], "--input cannot go with --replay: a replay runs its own recorded drive"),
            (["--replay", _file, "--seconds", "5"], "--seconds cannot go with --replay: a replay runs its own recorded drive"),
            (["--replay", _file, "--scene", "Free Ride"], "--scene cannot go with --replay: a replay runs its own recorded drive"),
            (["--headless", "--replay", Path.Combine(_dir, "missing.kvreplay")], $"--replay: no file \"{Path.Combine(_dir, "missing.kvreplay")}\""),
            (["--headless", "--replay", _dir], $"--replay: \"{_dir}\" is a folder, not a replay"),
            (["--headless", "--record", "/no/such/folder/a.kvreplay"], "--record: cannot write \"/no/such/folder/a.kvreplay\": the folder '/no/such/folder' does not exist"),
        };
        foreach (var (args, line) in refused)
        {
            var r = Main(args);
            // Started must be null as well: the refusal has to come before anything is started.
            Assert.True(r.Code == 2 && r.Started == null, $"{string.Join(' ', args)}: exit {r.Code}");
            // The whole trimmed error text is compared, so an extra line of output would fail too.
            Assert.Equal("Korvaline: " + line, r.Err);
        }

        // Each case carries its own check of the parsed options. A replay with --headless is
        // RunKind.Replay, while one without it is an ordinary RunKind.Window.
        var accepted = new (string[] Args, Action<CommandLine> Check)[]
        {
            (["--headless", "--replay", _file, "--verify", "--state-hash", "--telemetry", Path.Combine(_dir, "t.csv")],
                c => { Assert.Equal(RunKind.Replay, c.Run); Assert.True(c.Verify && c.StateHash); Assert.Equal(_file, c.ReplayFile); }),
            (["--replay", _file, "--screenshot", Path.Combine(_dir, "s.png"), "--frames", "90"], c => Assert.Equal(RunKind.Window, c.Run)),
            (["--headless", "--scene", "Free Ride", "--seconds", "60", "--record", Path.Combine(_dir, "r.kvreplay"), "--state-hash"],
                c => { Assert.Equal(RunKind.Headless, c.Run); Assert.True(c.StateHash); }),
            (["--scene", "Race", "--record", Path.Combine(_dir, "w.kvreplay")], c => Assert.Equal(RunKind.Window, c.Run)),
        };
        foreach (var (args, check) in accepted)
        {
            var r = Main(args);
            Assert.True(r.Code == 99, $"{string.Join(' ', args)}: {r.Err}");
            // Started is set by now, since the code 99 can only come from the callback.
            check(r.Started!);
        }
    }
}
