using System.Runtime.InteropServices;

namespace Korvaline.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written or emptied target: the bytes go to a temporary file
/// beside the target, are flushed to disk, and replace the target by rename. Only a regular file (or a path
/// where nothing is yet) is replaced; a device, pipe, socket or folder is refused, and a symbolic link is
/// followed to the file it names, so the link stays a link.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// The file a write to <paramref name="path"/> replaces (links followed, full path), or null with
    /// <paramref name="problem"/> saying why nothing may be written there. Nothing is created or opened.
    /// </summary>
    public static string? ResolveTarget(string? path, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(path)) { problem = "the file name is empty"; return null; }
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = e.Message;
            return null;
        }
        for (int hops = 0; ; hops++)
        {
            var kind = KindOf(full);
            if (kind == EntryKind.Link)
            {
                if (hops >= 40) { problem = "it is a chain of too many symbolic links"; return null; }
                string? target = new FileInfo(full).LinkTarget;
                if (target == null) { problem = "its symbolic link cannot be read"; return null; }
                full = Path.GetFullPath(target, Path.GetDirectoryName(full) ?? "/");
                continue;
            }
            switch (kind)
            {
                case EntryKind.Directory: problem = "it is a folder"; return null;
                case EntryKind.Other: problem = "it is not a regular file (a device, pipe or socket)"; return null;
            }
            break;
        }
        string? dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) { problem = $"the folder '{dir}' does not exist"; return null; }
        return full;
    }

    /// <summary>
    /// A stream on a new temporary file beside <paramref name="target"/> (a path from <see cref="ResolveTarget"/>);
    /// <see cref="Commit"/> puts it in place of the target, <see cref="Discard"/> removes it.
    /// </summary>
    public static FileStream CreateTemporary(string target, out string temporaryPath)
    {
        string dir = Path.GetDirectoryName(target)!;
        string name = Path.GetFileName(target);
        for (int attempt = 0; ; attempt++)
        {
            temporaryPath = Path.Combine(dir, "." + name + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
            try { return new FileStream(temporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
            catch (IOException) when (attempt < 3 && File.Exists(temporaryPath)) { }
        }
    }

    /// <summary>Flushes <paramref name="stream"/> to disk, closes it and renames its file over <paramref name="target"/>.</summary>
    public static void Commit(FileStream stream, string temporaryPath, string target)
    {
        stream.Flush(flushToDisk: true);
        stream.Dispose();
        // The new file keeps the permissions of the one it replaces.
        if (!OperatingSystem.IsWindows() && File.Exists(target))
        {
            try { File.SetUnixFileMode(temporaryPath, File.GetUnixFileMode(target)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        File.Move(temporaryPath, target, overwrite: true);
    }

    /// <summary>Closes the stream and deletes its temporary file; never throws.</summary>
    public static void Discard(FileStream? stream, string? temporaryPath)
    {
        try { stream?.Dispose(); } catch (Exception e) when (e is IOException or ArgumentOutOfRangeException) { }
        if (temporaryPath == null) return;
        try { File.Delete(temporaryPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> atomically. False with <paramref name="error"/>
    /// when the target is refused or the write failed; the previous file is then untouched.
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, out string error)
    {
        var target = ResolveTarget(path, out error);
        if (target == null) return false;
        FileStream? fs = null;
        string? tmp = null;
        try
        {
            fs = CreateTemporary(target, out tmp);
            fs.Write(bytes);
            Commit(fs, tmp, target);
            return true;
        }
        // .NET reports a write past the process's file-size limit (EFBIG) as an ArgumentOutOfRangeException.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            Discard(fs, tmp);
            error = e.Message;
            return false;
        }
    }

    enum EntryKind { Missing, File, Directory, Link, Other }

    static EntryKind KindOf(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            if (!info.Exists && !Directory.Exists(path)) return EntryKind.Missing;
            var a = info.Attributes;
            if (a.HasFlag(FileAttributes.ReparsePoint) && info.LinkTarget != null) return EntryKind.Link;
            if (a.HasFlag(FileAttributes.Directory)) return EntryKind.Directory;
            return a.HasFlag(FileAttributes.Device) ? EntryKind.Other : EntryKind.File;
        }
        int mode = UnixMode(path);
        if (mode < 0) return EntryKind.Missing;
        return (mode & 0xF000) switch
        {
            0x8000 => EntryKind.File,
            0x4000 => EntryKind.Directory,
            0xA000 => EntryKind.Link,
            _ => EntryKind.Other,
        };
    }

    // .NET's public file API does not tell a regular file from a device or a pipe, so the file type comes from
    // the runtime's own lstat wrapper (its record starts with two ints: flags, then st_mode).
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    static extern unsafe int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* status);

    static unsafe int UnixMode(string path)
    {
        try
        {
            byte* status = stackalloc byte[512];
            return LStat(path, status) == 0 ? *(int*)(status + 4) : -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without it, what .NET can tell: folders, links, and files (devices count as files).
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return 0xA000;
            if (Directory.Exists(path)) return 0x4000;
            return info.Exists ? 0x8000 : -1;
        }
    }
}
