namespace Zawiro.Tests.TestSupport;

/// <summary>
/// A private session bus that starts nothing by itself: the desktop's own configuration would start
/// an installed service (the real keyring, a real portal) on the first call that comes before ours
/// is up, with this process's home.
/// </summary>
public static class QuietBusConfig
{
    /// <summary>Writes the configuration of a bus listening in <paramref name="runFolder"/>; gives its path.</summary>
    public static string Write(string runFolder)
    {
        var config = Path.Combine(runFolder, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
              "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={runFolder}/bus</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        return config;
    }
}
