/*
 * Checks when SoundDevices.SoundServerAnswers reports a sound server. Each case puts a Unix socket
 * in the named state under a temporary runtime folder, then passes the environment in as a lookup,
 * so the process's own variables stay untouched. A PULSE_SERVER value is expected to count by
 * itself, though this test opens nothing at that address.
 */
using System.Net.Sockets;
using Zawiro.Desktop;

namespace Zawiro.Tests.Desktop;

public sealed class SoundServerTests
{
    [Theory]
    // PULSE_SERVER, the runtime folder holds: nothing, a listening socket, a socket nobody listens on
    [InlineData("unix:/run/elsewhere/native", "nothing", true)]
    [InlineData(null, "listening", true)]
    [InlineData(null, "stale", false)]
    [InlineData(null, "nothing", false)]
    [InlineData(null, "no runtime folder", false)]
    public void A_sound_server_counts_where_its_clients_would_find_it_and_it_answers(string? pulseServer, string runtime, bool answers)
    {
        var folder = Directory.CreateTempSubdirectory("zawiro-runtime-").FullName;
        Socket? listener = null;
        try
        {
            var path = Path.Combine(folder, "pulse", "native");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (runtime is "listening" or "stale")
            {
                listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                listener.Bind(new UnixDomainSocketEndPoint(path));
                // No accept is needed: a connection completes as soon as it enters the listening
                // socket's backlog.
                listener.Listen();
                if (runtime == "stale")
                {
                    // The server ended without removing its socket.
                    listener.Dispose();
                    listener = null;
                }
            }
            var environment = new Dictionary<string, string?>
            {
                ["PULSE_SERVER"] = pulseServer,
                ["XDG_RUNTIME_DIR"] = runtime == "no runtime folder" ? null : folder,
            };
            // A variable that is set to null here and one that is missing both read as null.
            Assert.Equal(answers, SoundDevices.SoundServerAnswers(name => environment.GetValueOrDefault(name)));
        }
        finally
        {
            listener?.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }
}
