using System.Diagnostics;

namespace Korvaline.Tests.Desktop;

/// <summary>
/// Runs the desktop program as a child process in a private home with a silent sound device, optionally on a
/// virtual X server of its own. The X server is started directly (<c>Xvfb -displayfd</c> picks a free display
/// and names it) rather than through <c>xvfb-run</c>, whose clean-up can fail on a busy temporary folder and then
/// replaces the program's exit code with its own.
/// </summary>
public static class DesktopRun
{
    public sealed record Result(int ExitCode, string Output, string Dir);

    static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Korvaline.Desktop.dll");

    public static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static bool HasXvfb => Which("Xvfb") != null;

    /// <summary>Starts the program and waits for it. The caller deletes <see cref="Result.Dir"/> when done with it.</summary>
    /// <param name="display">"virtual" for a private Xvfb of the given size, "none" to take the display away, "inherit" to keep the caller's.</param>
    public static Result Launch(string display, int width, int height, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"korvaline-run-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

        Process? xvfb = null;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(DesktopDll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = dir;
            psi.Environment["KORVALINE_CONFIG_DIR"] = dir;
            psi.Environment.Remove("ALSA_CONFIG_PATH");
            psi.Environment.Remove("XAUTHORITY");
            if (display == "virtual")
            {
                xvfb = StartXvfb(width, height, out string number);
                psi.Environment["DISPLAY"] = ":" + number;
                psi.Environment.Remove("WAYLAND_DISPLAY");
            }
            else if (display == "none")
            {
                psi.Environment.Remove("DISPLAY");
                psi.Environment.Remove("WAYLAND_DISPLAY");
            }
            if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;

            using var p = Process.Start(psi)!;
            var so = p.StandardOutput.ReadToEndAsync();
            var se = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000)) p.Kill(true);
            p.WaitForExit();
            return new Result(p.ExitCode, so.Result + se.Result, dir);
        }
        finally
        {
            if (xvfb != null)
            {
                try { if (!xvfb.HasExited) xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
                xvfb.Dispose();
            }
        }
    }

    /// <summary>An X server with no access control on its local socket, on the first free display it finds.</summary>
    static Process StartXvfb(int width, int height, out string number)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var x = Process.Start(psi)!;
        _ = x.StandardError.ReadToEndAsync();
        var line = x.StandardOutput.ReadLineAsync();
        if (!line.Wait(20_000) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { x.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report a display number");
        }
        number = line.Result.Trim();
        _ = x.StandardOutput.ReadToEndAsync();
        return x;
    }
}
