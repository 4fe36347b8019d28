using System.Globalization;
using System.Text;
using Zawiro.Services.Commands;
using Zawiro.Services.Notifications;

namespace Zawiro.Services.Systemd;

/// <summary>
/// A systemd user timer that starts the game's reminder mode at the reminders' hours, so they show
/// while the game is closed. Written to the user's unit folder and enabled through systemctl --user.
/// </summary>
public sealed class ReminderTimer : IReminderTimer
{
    public const string UnitName = "zawiro-reminders";
    private readonly string unitFolder;
    private readonly IReadOnlyList<string> remindCommand;
    private readonly string systemctl;
    private readonly ICommandRunner runner;
    // Two language choices in a row must not write and enable the units twice over each other.
    private readonly SemaphoreSlim installing = new(1, 1);

    /// <param name="unitFolder">The user's systemd unit folder, such as ~/.config/systemd/user.</param>
    /// <param name="remindCommand">The program and arguments that run the game's reminder mode.</param>
    public ReminderTimer(string unitFolder, IReadOnlyList<string> remindCommand, ICommandRunner runner, string systemctl = "systemctl")
    {
        this.unitFolder = unitFolder;
        this.remindCommand = remindCommand;
        this.runner = runner;
        this.systemctl = systemctl;
    }

    public string TimerPath => Path.Combine(unitFolder, UnitName + ".timer");

    public string ServicePath => Path.Combine(unitFolder, UnitName + ".service");

    /// <summary>$XDG_CONFIG_HOME/systemd/user, else ~/.config/systemd/user; null without a home folder, where no user manager would look.</summary>
    public static string? DefaultUnitFolder(Func<string, string?>? environment = null) =>
        HomeFolder.XdgFolder("XDG_CONFIG_HOME", ".config", environment) is { } root ? Path.Combine(root, "systemd", "user") : null;

    /// <summary>
    /// Writes the units for these reminders and asks the user manager to run the timer.
    /// Gives the reason when there is no user manager to take it, null when it took it.
    /// </summary>
    public async Task<string?> InstallAsync(IReadOnlyList<LocalNotification> reminders)
    {
        await installing.WaitAsync().ConfigureAwait(false);
        try
        {
            return await InstallOnceAsync(reminders).ConfigureAwait(false);
        }
        finally
        {
            installing.Release();
        }
    }

    /// <summary>Called with the number of unfinished unit files of a killed run that an install removed.</summary>
    public event Action<int>? LeftoversRemoved;

    private async Task<string?> InstallOnceAsync(IReadOnlyList<LocalNotification> reminders)
    {
        // A run killed while it wrote the units left its temporary files; the units themselves are whole.
        var removed = SafeFile.RemoveLeftovers(unitFolder, UnitName + ".");
        if (removed > 0)
            LeftoversRemoved?.Invoke(removed);
        var service = ServiceUnit();
        var timer = TimerUnit(reminders);
        if (Unchanged(ServicePath, service) && Unchanged(TimerPath, timer)
            && (await runner.RunAsync(systemctl, ["--user", "is-enabled", "--quiet", UnitName + ".timer"]).ConfigureAwait(false)).ExitCode == 0)
            return null;
        SafeFile.WriteAllText(ServicePath, service);
        SafeFile.WriteAllText(TimerPath, timer);
        var reload = await runner.RunAsync(systemctl, ["--user", "daemon-reload"]).ConfigureAwait(false);
        if (reload.ExitCode != 0)
            return Reason(reload);
        var enable = await runner.RunAsync(systemctl, ["--user", "enable", "--now", UnitName + ".timer"]).ConfigureAwait(false);
        return enable.ExitCode == 0 ? null : Reason(enable);
    }

    /// <summary>
    /// Stops and disables the timer and deletes both units, so nothing of the game runs while it is
    /// closed. The files go even when no user manager answers, so none is left to start later.
    /// </summary>
    public async Task<string?> RemoveAsync()
    {
        await installing.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!File.Exists(TimerPath) && !File.Exists(ServicePath))
                return null;
            var disable = await runner.RunAsync(systemctl, ["--user", "disable", "--now", UnitName + ".timer"]).ConfigureAwait(false);
            File.Delete(TimerPath);
            File.Delete(ServicePath);
            var reload = await runner.RunAsync(systemctl, ["--user", "daemon-reload"]).ConfigureAwait(false);
            return disable.ExitCode != 0 ? Reason(disable) : reload.ExitCode != 0 ? Reason(reload) : null;
        }
        finally
        {
            installing.Release();
        }
    }

    /// <summary>
    /// Points an existing service unit at this timer's command, as when the game is installed or removed;
    /// the timer's hours stay. Gives the reason when the user manager refuses, null when it took it.
    /// </summary>
    public async Task<string?> MoveServiceAsync()
    {
        await installing.WaitAsync().ConfigureAwait(false);
        try
        {
            SafeFile.WriteAllText(ServicePath, ServiceUnit());
            var reload = await runner.RunAsync(systemctl, ["--user", "daemon-reload"]).ConfigureAwait(false);
            return reload.ExitCode == 0 ? null : Reason(reload);
        }
        finally
        {
            installing.Release();
        }
    }

    /// <summary>A unit file of ours as text: a plain file of at most a few kilobytes, else nothing.</summary>
    public static string ReadUnit(string path)
    {
        const int MaxUnitBytes = 64 * 1024;
        var file = new FileInfo(path);
        if (!file.Exists || file.LinkTarget != null || file.Length is 0 or > MaxUnitBytes)
            return "";
        return File.ReadAllText(path);
    }

    /// <summary>The data folder that a service unit of ours runs the reminder mode on; null when it names none.</summary>
    public static string? DataFolderOf(string serviceUnit)
    {
        var line = serviceUnit.Split('\n').FirstOrDefault(l => l.StartsWith("ExecStart=", StringComparison.Ordinal));
        if (line == null)
            return null;
        var words = UnquoteUnitWords(line["ExecStart=".Length..]);
        var at = words.IndexOf("--data-dir");
        return at >= 0 && at + 1 < words.Count ? words[at + 1] : null;
    }

    /// <summary>The words of an ExecStart line as <see cref="QuoteForUnit"/> wrote them.</summary>
    public static List<string> UnquoteUnitWords(string line)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (quoted && c == '\\' && i + 1 < line.Length)
                word.Append(line[++i]);
            else if (quoted && c is '%' or '$' && i + 1 < line.Length && line[i + 1] == c)
                word.Append(line[++i]);
            else if (c == '"')
            {
                if (quoted)
                {
                    words.Add(word.ToString());
                    word.Clear();
                }
                quoted = !quoted;
            }
            else if (quoted)
                word.Append(c);
        }
        return words;
    }

    /// <summary>A unit is a few hundred bytes; anything that cannot be read as one is written anew.</summary>
    private static bool Unchanged(string path, string text)
    {
        try
        {
            return BoundedFile.ReadAllText(path, 64 * 1024) == text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string Reason(CommandResult result) =>
        result.Errors.Trim() is { Length: > 0 } text ? text : $"systemctl ended with status {result.ExitCode}";

    public string ServiceUnit() =>
        $"""
        [Unit]
        Description=Zawiro's weekly reminders

        [Service]
        Type=oneshot
        ExecStart={string.Join(' ', remindCommand.Select(QuoteForUnit))}
        # The game that a reminder opens outlives the reminder mode that started it.
        KillMode=process

        """;

    /// <summary>One calendar line per reminder hour; weekly reminders at the same time share one line of weekdays.</summary>
    public static string TimerUnit(IReadOnlyList<LocalNotification> reminders)
    {
        var text = new StringBuilder();
        text.Append("[Unit]\nDescription=Zawiro's weekly reminders\n\n[Timer]\n");
        foreach (var group in reminders.Where(r => r.Repeat == RepeatInterval.Week).GroupBy(r => r.FireDate.TimeOfDay).OrderBy(g => g.Key))
        {
            var days = group.Select(r => r.FireDate.DayOfWeek).Distinct().OrderBy(d => ((int)d + 6) % 7)
                .Select(d => CultureInfo.InvariantCulture.DateTimeFormat.GetAbbreviatedDayName(d));
            text.Append(CultureInfo.InvariantCulture, $"OnCalendar={string.Join(',', days)} *-*-* {group.Key:hh\\:mm\\:ss}\n");
        }
        foreach (var once in reminders.Where(r => r.Repeat == RepeatInterval.None))
            text.Append(CultureInfo.InvariantCulture, $"OnCalendar={once.FireDate:yyyy-MM-dd HH:mm:ss}\n");
        // A reminder missed while the computer was off shows at the next login.
        text.Append("Persistent=true\n\n[Install]\nWantedBy=timers.target\n");
        return text.ToString();
    }

    /// <summary>One word of an ExecStart line: quoted, with systemd's own specifiers and variables escaped.</summary>
    public static string QuoteForUnit(string word)
    {
        if (word.Any(c => c is '\n' or '\r' or '\0'))
            throw new ArgumentException("A unit's command cannot hold a line break", nameof(word));
        var escaped = word.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("%", "%%").Replace("$", "$$");
        return $"\"{escaped}\"";
    }
}
