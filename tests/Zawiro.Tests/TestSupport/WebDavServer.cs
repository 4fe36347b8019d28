using System.Diagnostics;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Zawiro.Tests.TestSupport;

/// <summary>
/// A real WebDAV server on loopback: Apache with mod_dav over a temporary folder, one user with a
/// password. Apache gives ETags and answers a stale If-Match with 412, as Nextcloud does.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class WebDavServer : IDisposable
{
    public const string User = "learner";
    public const string Password = "app-password-for-tests";

    private readonly string root = Path.Combine(Path.GetTempPath(), "zawiro-tests", "dav-" + Guid.NewGuid().ToString("N"));
    private readonly string config;
    private Process apache = null!;

    public WebDavServer()
    {
        OutsidePrograms.Require("apache2", "apache2");
        var files = Path.Combine(root, "files");
        var run = Path.Combine(root, "run");
        Directory.CreateDirectory(files);
        Directory.CreateDirectory(run);
        // Started as root, Apache serves as "nobody", which must be able to write both folders.
        File.SetUnixFileMode(files, (UnixFileMode)0b111_111_111);
        File.SetUnixFileMode(run, (UnixFileMode)0b111_111_111);
        var users = Path.Combine(run, "users");
        File.WriteAllText(users, $"{User}:{{SHA}}{Convert.ToBase64String(SHA1.HashData(Encoding.UTF8.GetBytes(Password)))}\n");
        config = Path.Combine(run, "httpd.conf");
        RedirectPort = BundleServer.FreePort();
        // Tests run side by side: a port found free may be taken before Apache binds it, and then
        // another server answers there. The realm names this server, so the probe knows its own.
        var realm = "Zawiro tests " + Guid.NewGuid().ToString("N");
        for (var attempt = 1; ; attempt++)
        {
            Port = BundleServer.FreePort();
            WriteConfig(run, files, users, realm);
            apache = Process.Start(new ProcessStartInfo("apache2", ["-f", config, "-DFOREGROUND"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            }) ?? throw new InvalidOperationException("apache2 did not start");
            var started = Stopwatch.StartNew();
            while (!apache.HasExited && !Answers(realm) && started.Elapsed < TimeSpan.FromSeconds(15))
                Thread.Sleep(50);
            if (!apache.HasExited && Answers(realm))
                return;
            // No Dispose follows a failed constructor: a server still starting would outlive the tests.
            apache.Kill(entireProcessTree: true);
            apache.WaitForExit(5000);
            apache.Dispose();
            if (attempt == 5)
                throw new InvalidOperationException("The WebDAV server did not start: " + ErrorLog());
        }
    }

    private void WriteConfig(string run, string files, string users, string realm)
    {
        const string modules = "/usr/lib/apache2/modules";
        File.WriteAllText(config, $"""
            ServerRoot {run}
            DefaultRuntimeDir {run}
            Listen 127.0.0.1:{Port}
            ServerName 127.0.0.1
            PidFile {run}/httpd.pid
            ErrorLog {run}/error.log
            LoadModule mpm_event_module {modules}/mod_mpm_event.so
            LoadModule authz_core_module {modules}/mod_authz_core.so
            LoadModule authz_user_module {modules}/mod_authz_user.so
            LoadModule authn_core_module {modules}/mod_authn_core.so
            LoadModule authn_file_module {modules}/mod_authn_file.so
            LoadModule auth_basic_module {modules}/mod_auth_basic.so
            LoadModule dav_module {modules}/mod_dav.so
            LoadModule dav_fs_module {modules}/mod_dav_fs.so
            LoadModule alias_module {modules}/mod_alias.so
            Redirect 307 /moved http://127.0.0.1:{RedirectPort}/
            User nobody
            Group nogroup
            DavLockDB {run}/davlock
            DocumentRoot {files}
            <Directory {files}>
              Dav On
              AuthType Basic
              AuthName "{realm}"
              AuthUserFile {users}
              Require valid-user
            </Directory>
            """);
    }

    public int Port { get; private set; }

    /// <summary>Everything under /moved/ is redirected to this port on loopback, where nothing of the server listens.</summary>
    public int RedirectPort { get; }

    /// <summary>A folder of its own on the server for each caller, not created yet.</summary>
    public string NewFolder() => $"http://127.0.0.1:{Port}/{Guid.NewGuid():N}/";

    public string ErrorLog()
    {
        var path = Path.Combine(root, "run", "error.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>This server, not another one on the same port, asks for its password.</summary>
    private bool Answers(string realm)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            using var response = http.GetAsync($"http://127.0.0.1:{Port}/").Result;
            return response.Headers.WwwAuthenticate.Any(h => h.Parameter?.Contains(realm, StringComparison.Ordinal) == true);
        }
        catch (AggregateException)
        {
            return false;
        }
    }

    /// <summary>A second device writing the file straight to the server, with no condition.</summary>
    public static void Write(string url, string text)
    {
        using var http = Client();
        using var response = http.PutAsync(url, new ByteArrayContent(Encoding.ASCII.GetBytes(text))).Result;
        response.EnsureSuccessStatusCode();
    }

    /// <summary>The file's text on the server, or null when there is none.</summary>
    public static string? Read(string url)
    {
        using var http = Client();
        using var response = http.GetAsync(url).Result;
        if (response.StatusCode == System.Net.HttpStatusCode.NotFound)
            return null;
        response.EnsureSuccessStatusCode();
        return response.Content.ReadAsStringAsync().Result;
    }

    private static HttpClient Client()
    {
        var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes($"{User}:{Password}")));
        return http;
    }

    public void Dispose()
    {
        // A graceful stop also ends Apache's worker processes.
        using (var stop = Process.Start(new ProcessStartInfo("apache2", ["-f", config, "-k", "stop"]) { RedirectStandardError = true, RedirectStandardOutput = true }))
            stop?.WaitForExit(10_000);
        if (!apache.WaitForExit(10_000))
            apache.Kill(entireProcessTree: true);
        apache.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
