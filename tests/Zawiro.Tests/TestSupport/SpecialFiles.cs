using System.Runtime.InteropServices;

namespace Zawiro.Tests.TestSupport;

/// <summary>Things that can stand where a data file should: a pipe no one writes to, a link to a device, a huge sparse file.</summary>
public static class SpecialFiles
{
    public const string Pipe = "pipe", DeviceLink = "link to a device", RandomDeviceLink = "link to /dev/urandom", PipeLink = "link to a pipe",
        Folder = "folder", Huge = "huge";

    /// <summary>The kinds every reader must refuse without blocking or filling the memory.</summary>
    public static TheoryData<string> NotFiles => new() { Pipe, DeviceLink, RandomDeviceLink, PipeLink, Folder, Huge };

    /// <summary>Puts a thing of <paramref name="kind"/> at <paramref name="path"/>; a huge file is one byte past <paramref name="cap"/>.</summary>
    public static void Make(string kind, string path, long cap)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case Pipe:
                MakePipe(path);
                break;
            case DeviceLink:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case RandomDeviceLink:
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case PipeLink:
                var pipe = path + ".elsewhere";
                MakePipe(pipe);
                File.CreateSymbolicLink(path, pipe);
                break;
            case Folder:
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case Huge:
                using (var stream = File.Create(path))
                    stream.SetLength(cap + 1);
                break;
            default:
                throw new ArgumentException($"No such kind: {kind}", nameof(kind));
        }
    }

    public static void MakePipe(string path)
    {
        if (mkfifo(path, 0x180) != 0)
            throw new IOException($"mkfifo {path} failed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
