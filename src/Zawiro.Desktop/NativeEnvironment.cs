using System.Runtime.InteropServices;

namespace Zawiro.Desktop;

/// <summary>
/// The C library's environment, which native libraries read with getenv. The runtime's
/// Environment.SetEnvironmentVariable changes only a managed copy on Linux.
/// </summary>
public static partial class NativeEnvironment
{
    public static void SetIfUnset(string name, string value)
    {
        if (setenv(name, value, overwrite: 0) != 0)
            throw new InvalidOperationException($"{name} cannot be set in the environment: error {Marshal.GetLastPInvokeError()}");
    }

    public static string? Get(string name) => Marshal.PtrToStringUTF8(getenv(name));

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint getenv(string name);
}
