using System.Net.Sockets;
using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>
/// Picks the sound device. Where a sound server speaks the PulseAudio protocol (PulseAudio, or
/// PipeWire's pulse server on most desktops), raylib's device talks to it natively and the server
/// keeps the time: that path stays as it always was. Elsewhere raylib would feed ALSA directly, and
/// spin a core against a device that never blocks (ALSA's null device on a machine without a
/// card): there the game mixes and paces its sound itself (<see cref="AlsaAudioBackend"/>). ALSA's
/// own pulse plugin is no stand-in for the native path: against a PulseAudio server its small
/// buffers were refilled once a server block (up to two seconds) here.
/// </summary>
public static class SoundDevices
{
    /// <param name="clock">Seconds, never going back: what a device that never blocks is kept to, and how long a recording has gone unplayed.</param>
    public static ISoundDevice For(GameLog log, double maxRecordingSeconds, CacheLimits caches, Func<double> clock) =>
        SoundServerAnswers()
            ? new RaylibAudioBackend(log, maxRecordingSeconds, caches.DecodedAudioBytes, caches.IdleSeconds, clock)
            : new AlsaAudioBackend(log, maxRecordingSeconds, caches.DecodedAudioBytes, clock, caches.IdleSeconds);

    /// <summary>Whether a PulseAudio-protocol server answers where its clients look first.</summary>
    public static bool SoundServerAnswers(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (environment("PULSE_SERVER") is { Length: > 0 })
            return true;
        if (environment("XDG_RUNTIME_DIR") is not { Length: > 0 } runtime)
            return false;
        var socketPath = Path.Combine(runtime, "pulse", "native");
        if (!File.Exists(socketPath))
            return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
