using System.Runtime.CompilerServices;

namespace Zawiro.Tests.TestSupport;

internal static class NoSessionBus
{
    /// <summary>
    /// Programs the tests start (xdg-open, xdg-mime and the tools they call) find no session bus unless
    /// a test brings its own: with no address at all, libdbus starts one on the display that outlives the run.
    /// </summary>
    [ModuleInitializer]
    internal static void Set()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", "unix:path=/nonexistent/zawiro-test-bus");
    }
}
