using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Korvaline.Engine;

namespace Korvaline.Desktop.RaylibBackend;

/// <summary>
/// Whether a window with an OpenGL 3.3 context can be opened here. On X11 a window that cannot get its context
/// crashes inside the window library instead of failing, so a hidden trial window in a child process answers
/// first (<see cref="RaylibWindow.ProbeOption"/>). The trial costs most of a second, so its answer is kept
/// beside the preferences for this driver set-up (display server, GL libraries and drivers, the environment
/// that steers them); any change there asks again, and so does a "no". Should the real window crash after a kept "yes", the next
/// start finds the mark it left before opening and asks again too.
/// </summary>
public static class GlProbe
{
    const string FileName = "gl-probe.txt";

    /// <summary>Environment variables that change which GL driver answers or what it offers.</summary>
    static readonly string[] DriverVariables =
    {
        "DISPLAY", "WAYLAND_DISPLAY", "XDG_SESSION_TYPE", "LD_LIBRARY_PATH", "LIBGL_ALWAYS_SOFTWARE", "LIBGL_DRIVERS_PATH",
        "GALLIUM_DRIVER", "MESA_LOADER_DRIVER_OVERRIDE", "MESA_GL_VERSION_OVERRIDE", "MESA_GLSL_VERSION_OVERRIDE",
        "__GLX_VENDOR_LIBRARY_NAME", "__EGL_VENDOR_LIBRARY_FILENAMES", "__NV_PRIME_RENDER_OFFLOAD", "DRI_PRIME",
    };

    /// <summary>Files whose change means another driver: the GL dispatch libraries and the Mesa drivers.</summary>
    static readonly string[] DriverFiles =
    {
        "libGL.so.1", "libGLX.so.0", "libGLX_mesa.so.0", "libGLX_nvidia.so.0", "libEGL.so.1", "libGLdispatch.so.0",
    };

    static readonly string[] LibraryDirs = { "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib", "/lib/x86_64-linux-gnu" };

    /// <summary>Where the answer is kept: beside the preferences (tests point it elsewhere).</summary>
    internal static string? CacheFolder;
    static string CachePath => Path.Combine(CacheFolder ?? Path.GetDirectoryName(PreferenceStore.DefaultPath()) ?? Path.GetTempPath(), FileName);

    /// <summary>What identifies this driver set-up: a hash of the steering variables, the driver files and the display server.</summary>
    public static string DriverKey()
    {
        var sb = new StringBuilder();
        foreach (var v in DriverVariables) sb.Append(v).Append('=').Append(Environment.GetEnvironmentVariable(v)).Append('\n');
        foreach (var dir in LibraryDirs)
        {
            foreach (var f in DriverFiles) Stamp(sb, Path.Combine(dir, f));
            var dri = Path.Combine(dir, "dri");
            if (Directory.Exists(dri))
                foreach (var f in Directory.EnumerateFiles(dri, "*_dri.so").OrderBy(f => f, StringComparer.Ordinal)) Stamp(sb, f);
        }
        // the X server behind the display: a new server on the same number has a new lock file
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            var num = display.Split(':').LastOrDefault()?.Split('.').FirstOrDefault();
            if (!string.IsNullOrEmpty(num))
            {
                Stamp(sb, $"/tmp/.X{num}-lock");
                try { sb.Append(File.ReadAllText($"/tmp/.X{num}-lock").Trim()).Append('\n'); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        Stamp(sb, typeof(Raylib_cs.Raylib).Assembly.Location);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    static void Stamp(StringBuilder sb, string path)
    {
        try
        {
            var fi = new FileInfo(path);
            if (!fi.Exists) return;
            sb.Append(path).Append(' ').Append(fi.Length).Append(' ').Append(fi.LastWriteTimeUtc.Ticks).Append('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Starts answering in the background (the caller can prepare content meanwhile); the task's result is true
    /// when a window can be opened. Not on Linux, or without a display, the answer is true at once.
    /// </summary>
    public static Task<bool> StartAsync() =>
        OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? Task.Run(Answer) : Task.FromResult(true);

    static bool Answer() => Answer(DriverKey(), Trial);

    /// <summary>
    /// A kept "yes" when it is for <paramref name="key"/> and no crash followed it; else <paramref name="trial"/>'s
    /// answer, kept. A "no" is never taken on trust: the display may only have been away for a moment (a server
    /// restarting, a session not yet up), and a kept "no" would refuse every later start on a machine that can draw.
    /// </summary>
    internal static bool Answer(string key, Func<bool> trial)
    {
        var kept = Read();
        if (kept is { } k && k.Key == key && !k.Opening && k.Ok) return true;
        bool ok = trial();
        Write(key, ok, opening: false);
        return ok;
    }

    /// <summary>Marks that the real window is being opened after a kept answer (cleared by <see cref="Opened"/>).</summary>
    public static void Opening()
    {
        if (Read() is { Ok: true } k) Write(k.Key, true, opening: true);
    }

    /// <summary>The real window opened: the kept answer stands.</summary>
    public static void Opened()
    {
        if (Read() is { } k) Write(k.Key, k.Ok, opening: false);
    }

    /// <summary>Forgets the kept answer (tests, or after a driver problem was seen).</summary>
    public static void Forget()
    {
        try { File.Delete(CachePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    readonly record struct Kept(string Key, bool Ok, bool Opening);

    static Kept? Read()
    {
        try
        {
            var lines = File.ReadAllLines(CachePath);
            if (lines.Length < 3) return null;
            return new Kept(lines[0], lines[1] == "ok", lines[2] == "opening");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static void Write(string key, bool ok, bool opening)
    {
        try
        {
            var path = CachePath;
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, key + "\n" + (ok ? "ok" : "no") + "\n" + (opening ? "opening" : "done") + "\n");
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Graphics: the OpenGL check's answer could not be kept (" + e.Message + "); it runs again next time");
        }
    }

    /// <summary>Runs this program with <see cref="RaylibWindow.ProbeOption"/> and reports whether its hidden window opened.</summary>
    static bool Trial()
    {
        string? host = Environment.ProcessPath;
        string dll = typeof(GlProbe).Assembly.Location;
        if (string.IsNullOrEmpty(host) || string.IsNullOrEmpty(dll)) return true;   // cannot tell; try for real
        bool hostIsDotnet = Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        bool weAreTheProgram = System.Reflection.Assembly.GetEntryAssembly() == typeof(GlProbe).Assembly;
        // the program's own app host runs it directly; otherwise (dotnet, a benchmark, a test) dotnet runs its assembly
        bool direct = weAreTheProgram && !hostIsDotnet;
        var psi = new ProcessStartInfo(direct || hostIsDotnet ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (!direct) psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(RaylibWindow.ProbeOption);
        psi.ArgumentList.Add("plain");
        // the child only opens a hidden window: no web server for it
        psi.Environment["KORVALINE_SERVER"] = "http://127.0.0.1:9/";
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return true;
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(30_000))
            {
                p.Kill(true);
                return false;
            }
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return true;   // the trial could not run at all; try for real
        }
    }
}
