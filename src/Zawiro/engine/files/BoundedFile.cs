using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Zawiro.Platform.Files;

/// <summary>
/// Every file the game reads goes through here: it is opened without blocking (a pipe in its place
/// would otherwise hold the open until some writer comes), taken only when it is a regular file, and
/// read up to a cap (a link to /dev/zero would otherwise fill the memory).
/// </summary>
public static class BoundedFile
{
    /// <summary>The whole file; <see cref="FileNotFoundException"/> when there is none, <see cref="UnreadableFileException"/> when it is no regular file or larger than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        // No array holds more than Array.MaxLength bytes, whatever cap a caller gives.
        maxBytes = Math.Min(maxBytes, Array.MaxLength - 1);
        using var handle = OpenRegular(path, maxBytes, out var length);
        var buffer = new byte[(int)Math.Min(length + 1, maxBytes + 1)];
        var read = 0;
        // The file may grow while it is read: one byte past the cap is enough to know it is too large.
        while (true)
        {
            if (read == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                    throw new UnreadableFileException(path, $"it grew past {maxBytes} bytes while it was read", tooLarge: true);
                Array.Resize(ref buffer, (int)Math.Min(Math.Max((long)buffer.Length * 2, 4096), maxBytes + 1));
            }
            var n = RandomAccess.Read(handle, buffer.AsSpan(read), read);
            if (n == 0)
                break;
            read += n;
        }
        if (read > maxBytes)
            throw new UnreadableFileException(path, $"it holds more than {maxBytes} bytes", tooLarge: true);
        return read == buffer.Length ? buffer : buffer[..read];
    }

    /// <summary>
    /// At most <paramref name="maxBytes"/> bytes from <paramref name="from"/> on, and the file's whole
    /// <paramref name="length"/>; for a log that only grows and is read on from where the last read ended.
    /// </summary>
    public static byte[] ReadRange(string path, long from, int maxBytes, out long length)
    {
        using var handle = OpenRegular(path, long.MaxValue, out length);
        if (from >= length)
            return [];
        var buffer = new byte[(int)Math.Min(length - from, maxBytes)];
        var read = 0;
        while (read < buffer.Length)
        {
            var n = RandomAccess.Read(handle, buffer.AsSpan(read), from + read);
            if (n == 0)
                break;
            read += n;
        }
        return read == buffer.Length ? buffer : buffer[..read];
    }

    /// <summary>The file as text, decoded as <see cref="TextBytes.Decode"/> does; <paramref name="repair"/> says what was not plain UTF-8.</summary>
    public static string ReadAllText(string path, long maxBytes, out string? repair) => TextBytes.Decode(ReadAllBytes(path, maxBytes), out repair);

    /// <summary>The file as text, for packaged files whose encoding is not the learner's to choose.</summary>
    public static string ReadAllText(string path, long maxBytes) => ReadAllText(path, maxBytes, out _);

    /// <summary>Whether there is an entry at <paramref name="path"/> at all, a dangling link included.</summary>
    public static bool IsThere(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>What <see cref="NotARegularFile"/> says of a pipe.</summary>
    public const string Pipe = "a pipe";

    /// <summary>
    /// What stands at <paramref name="path"/> when it is there but is no regular file ("a pipe", "a
    /// device", "a folder"), found without blocking; null for a regular file, for nothing, and for what cannot be opened.
    /// </summary>
    public static string? NotARegularFile(string path)
    {
        if (!OperatingSystem.IsLinux())
            return Directory.Exists(path) ? "a folder" : null;
        try
        {
            using var handle = OpenLinux(path);
            var type = LinuxFileType(handle, path);
            return type == TypeRegular ? null : Describe(type);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Why a read failed, for a log line that already names the file.</summary>
    public static string Why(Exception e) => e is UnreadableFileException unreadable ? unreadable.Reason : e.Message;

    /// <summary>
    /// Moves whatever stands at <paramref name="path"/> (a file, a pipe, a link as the link it is, a folder)
    /// to <paramref name="aside"/>, replacing a file there.
    /// </summary>
    public static void MoveAside(string path, string aside)
    {
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null)
            Directory.Move(path, aside);
        else
            File.Move(path, aside, overwrite: true);
    }

    private static SafeFileHandle OpenRegular(string path, long maxBytes, out long length)
    {
        var handle = OperatingSystem.IsLinux() ? OpenLinux(path) : File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        try
        {
            if (OperatingSystem.IsLinux())
            {
                var type = LinuxFileType(handle, path);
                if (type != TypeRegular)
                    throw new UnreadableFileException(path, $"it is {Describe(type)}, not a regular file");
            }
            length = RandomAccess.GetLength(handle);
            if (length > maxBytes)
                throw new UnreadableFileException(path, $"it is {length} bytes long, more than the {maxBytes} allowed", tooLarge: true);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private const int OpenReadOnly = 0, OpenNonBlocking = 0x800, OpenNoControllingTerminal = 0x100, OpenCloseOnExec = 0x80000;
    private const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeFolder = 0x4000, TypePipe = 0x1000, TypeCharacterDevice = 0x2000,
        TypeBlockDevice = 0x6000, TypeSocket = 0xC000;
    private const int Enoent = 2, Enotdir = 20, Eacces = 13, Eloop = 40, Eintr = 4;

    private static SafeFileHandle OpenLinux(string path)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(path) + "\0");
        while (true)
        {
            var fd = Native.Open(name, OpenReadOnly | OpenNonBlocking | OpenNoControllingTerminal | OpenCloseOnExec);
            if (fd >= 0)
                return new SafeFileHandle(fd, ownsHandle: true);
            var error = Marshal.GetLastPInvokeError();
            switch (error)
            {
                case Eintr:
                    continue;
                case Enoent or Enotdir:
                    throw new FileNotFoundException($"{path} does not exist", path);
                case Eacces:
                    throw new UnauthorizedAccessException($"{path} may not be read");
                case Eloop:
                    throw new UnreadableFileException(path, "it is a loop of links");
                default:
                    throw new UnreadableFileException(path, $"it cannot be opened ({Marshal.GetPInvokeErrorMessage(error)})");
            }
        }
    }

    /// <summary>statx has one layout on every Linux architecture, unlike stat.</summary>
    private static int LinuxFileType(SafeFileHandle handle, string path)
    {
        const int emptyPath = 0x1000, wantType = 0x1;
        var buffer = new byte[256];
        if (Native.Statx((int)handle.DangerousGetHandle(), "\0"u8.ToArray(), emptyPath, wantType, buffer) != 0)
            throw new UnreadableFileException(path, $"its kind cannot be told ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
        return BitConverter.ToUInt16(buffer, 28) & TypeMask;
    }

    private static string Describe(int type) => type switch
    {
        TypeFolder => "a folder",
        TypePipe => Pipe,
        TypeCharacterDevice or TypeBlockDevice => "a device",
        TypeSocket => "a socket",
        _ => "something else",
    };

    private static class Native
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open(byte[] path, int flags);

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        public static extern int Statx(int directory, byte[] path, int flags, uint mask, byte[] buffer);
    }
}

/// <summary>A file that is there but is no file the game may read: a pipe, a device, a folder, far too large.</summary>
public sealed class UnreadableFileException(string path, string reason, bool tooLarge = false) : IOException($"{path} cannot be read: {reason}")
{
    public string FilePath { get; } = path;

    public string Reason { get; } = reason;

    /// <summary>A regular file past the cap, rather than a thing that is no file.</summary>
    public bool TooLarge { get; } = tooLarge;
}
