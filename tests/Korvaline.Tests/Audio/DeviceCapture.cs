using System.Diagnostics;
using System.Runtime.InteropServices;
using Korvaline.Engine;

namespace Korvaline.Tests.Audio;

/// <summary>
/// Runs the desktop program headless with its real sound path ("--audio device") in a child process whose
/// ALSA default device is the <c>file</c> plugin writing a 16-bit WAV into a named pipe. This process reads the
/// pipe at the real-time byte rate, so the pipe acts as a sound card with a real clock: the device blocks
/// when the pipe is full, and the game's stream is pulled at 48 kHz exactly as by hardware.
/// </summary>
public static class DeviceCapture
{
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    public sealed record Result(AudioClip? Clip, string Output, int ExitCode);

    static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Korvaline.Desktop.dll");

    public static Result Run(string scene, float seconds, params string[] extraArgs)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"korvaline-alsa-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            string pipe = Path.Combine(dir, "capture.wav");
            if (mkfifo(pipe, Convert.ToUInt32("600", 8)) != 0) throw new IOException($"mkfifo failed: {Marshal.GetLastWin32Error()}");
            // The plug converts whatever the device asks for into 16-bit 48 kHz stereo before the file plugin.
            File.WriteAllText(Path.Combine(dir, ".asoundrc"),
                "pcm.!default {\n  type plug\n  slave { pcm \"korvalinecap\"; format S16_LE; rate 48000; channels 2 }\n}\n" +
                $"pcm.korvalinecap {{\n  type file\n  slave.pcm \"null\"\n  file \"{pipe}\"\n  format \"wav\"\n}}\n");

            byte[]? captured = null;
            var reader = Task.Run(() => captured = ReadPaced(pipe));

            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(DesktopDll);
            foreach (var a in new[] { "--headless", "--scene", scene, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--audio", "device" }) psi.ArgumentList.Add(a);
            foreach (var a in extraArgs) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = dir;
            psi.Environment["KORVALINE_CONFIG_DIR"] = dir;
            psi.Environment.Remove("ALSA_CONFIG_PATH");
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000)) p.Kill(true);
            p.WaitForExit();
            if (!reader.Wait(3000))
            {
                // The child never opened the pipe: open and close it ourselves so the reader sees its end.
                using (new FileStream(pipe, FileMode.Open, FileAccess.Write)) { }
                reader.Wait(10_000);
            }
            string output = stdout.Result + stderr.Result;
            AudioClip? clip = captured is { Length: > 44 } ? WavFile.Parse("capture", captured, out _) : null;
            return new Result(clip, output, p.ExitCode);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static byte[] ReadPaced(string pipe)
    {
        using var fs = new FileStream(pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        var ms = new MemoryStream();
        var buf = new byte[4096];
        int bytesPerSecond = 48000 * 2 * 2;
        Stopwatch? clock = null;
        while (true)
        {
            if (clock != null)
            {
                // A device's clock: take no more than real time allows (plus one small buffer).
                double allowed = clock.Elapsed.TotalSeconds * bytesPerSecond + 8192;
                if (ms.Length - 44 > allowed) { Thread.Sleep(2); continue; }
            }
            int n = fs.Read(buf, 0, buf.Length);
            if (n <= 0) break;
            ms.Write(buf, 0, n);
            clock ??= Stopwatch.StartNew();
        }
        return ms.ToArray();
    }
}
