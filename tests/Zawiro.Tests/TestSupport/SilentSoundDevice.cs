using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zawiro.Tests.TestSupport;

/// <summary>
/// The test run plays into ALSA's null device, whether the machine has a sound card or not: the
/// sound tests open a real device, and nothing reaches the learner's speakers. Set before any test
/// runs, for this process (raylib reads it natively) and for the games it starts.
/// </summary>
internal static class SilentSoundDevice
{
    [ModuleInitializer]
    internal static void Use()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zawiro-tests");
        Directory.CreateDirectory(folder);
        var config = Path.Combine(folder, $"alsa-null-{Environment.ProcessId}.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type null }\n");
        Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", config);
        if (setenv("ALSA_CONFIG_PATH", config, 1) != 0)
            throw new InvalidOperationException("ALSA_CONFIG_PATH could not be set");
    }

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);
}
