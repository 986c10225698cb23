using System.Runtime.InteropServices;

namespace Quarnel.Engine;

/// <summary>A file that is larger than its reader accepts.</summary>
public sealed class FileTooLargeException : IOException
{
    public readonly long m_size;
    public readonly long m_limit;

    public FileTooLargeException(string path, long size, long limit)
        : base($"'{TextEscape.ForMessage(path, 300)}' is {DescribeSize(size)}, more than the {DescribeSize(limit)} it may hold")
    {
        m_size = size;
        m_limit = limit;
    }

    public static string DescribeSize(long bytes) => bytes switch
    {
        >= 1L << 30 => $"{bytes / (double)(1L << 30):0.#} GB",
        >= 1L << 20 => $"{bytes / (double)(1L << 20):0.#} MB",
        >= 1L << 10 => $"{bytes / 1024.0:0.#} KB",
        _ => $"{bytes} bytes",
    };
}

/// <summary>A path that names a device, a pipe, a socket or a folder rather than a plain file.</summary>
public sealed class NotAFileException : IOException
{
    public NotAFileException(string path, string what) : base($"'{TextEscape.ForMessage(path, 300)}' is {what}, not a file") { }
}

/// <summary>
/// Every file the game reads from outside (data files, saves, inputs, fonts) goes through here:
/// the file must be a regular file no larger than the reader's cap, so a device such as /dev/zero,
/// a pipe that never ends or a many-gigabyte file gives one clear error instead of a hang or an
/// exhausted memory. Writes of the save go through <see cref="WriteDurably"/>. Tests inject I/O
/// failures through <see cref="ms_fault"/>, the one seam below every read and write here.
/// </summary>
public static class SafeFile
{
    /// <summary>
    /// Test seam: called with the operation ("read", "write", "move") and the path before it is
    /// done; an exception returned is thrown as if the file system had failed.
    /// </summary>
    public static Func<string, string, Exception?>? ms_fault;

    public static void Fault(string op, string path)
    {
        if (ms_fault?.Invoke(op, path) is { } e) throw e;
    }

    /// <summary>
    /// Reads the whole file. Throws <see cref="FileNotFoundException"/>, <see cref="NotAFileException"/>,
    /// <see cref="FileTooLargeException"/> or another <see cref="IOException"/> /
    /// <see cref="UnauthorizedAccessException"/>; never blocks on a pipe and never reads past the cap.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long max_bytes)
    {
        Fault("read", path);
        if (Directory.Exists(path)) throw new NotAFileException(path, "a folder");
        if (!File.Exists(path)) throw new FileNotFoundException($"'{path}' does not exist", path);
        if (KindOf(path) is { } kind) throw new NotAFileException(path, kind);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        long length = fs.Length;
        if (length > max_bytes) throw new FileTooLargeException(path, length, max_bytes);
        // The length was checked, but a file may grow while it is read: stop one byte past the cap.
        var buffer = new byte[(int)length];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = fs.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read < buffer.Length) Array.Resize(ref buffer, read);
        else if (fs.ReadByte() >= 0) throw new FileTooLargeException(path, length + 1, max_bytes);
        return buffer;
    }

    /// <summary>Reads the file as UTF-8 text, with the same checks as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long max_bytes)
    {
        var bytes = ReadAllBytes(path, max_bytes);
        return new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, true).ReadToEnd();
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> so that a crash or a power
    /// loss leaves either the old file or the new one: the bytes go to <paramref name="temp"/> in
    /// the same folder and are flushed to disk, the temporary file is renamed over the target, and
    /// the folder itself is flushed so the rename is on disk too. On failure the old file stays.
    /// </summary>
    public static void WriteDurably(string path, string temp, byte[] bytes)
    {
        Fault("write", temp);
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(true);
        }
        Fault("move", path);
        File.Move(temp, path, true);
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>Flushes a folder's entries to disk (where the system allows it; a no-op elsewhere).</summary>
    public static void SyncFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            try { fsync(fd); }
            finally { close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>What the path names when it is not a regular file ("a device", "a pipe", ...), or null.</summary>
    public static string? KindOf(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            // statx has the same layout on every architecture; stx_mode is at byte 28.
            var buf = new byte[256];
            unsafe
            {
                fixed (byte* b = buf)
                    if (statx(-100 /* AT_FDCWD */, path, 0, 0x1 /* STATX_TYPE */, b) != 0) return null;
            }
            int type = BitConverter.ToUInt16(buf, 28) & 0xF000;
            return type switch
            {
                0x8000 => null,               // regular file
                0x4000 => "a folder",
                0x2000 or 0x6000 => "a device",
                0x1000 => "a pipe",
                0xC000 => "a socket",
                _ => "not a plain file",
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern unsafe int statx(int dirfd, string path, int flags, uint mask, byte* buf);

    [DllImport("libc", SetLastError = true)]
    static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);
}
