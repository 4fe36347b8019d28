using System.Globalization;
using System.Text;
using Zawiro.Services.Commands;
using Zawiro.Services.Notifications;

namespace Zawiro.Services.Systemd;

/// <summary>
/// A systemd user timer that starts the game's reminder mode at the reminders' hours, so they show
/// while the game is closed. Written to the user's unit folder and enabled through systemctl --user.
/// </summary>
public sealed class ReminderTimer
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

    /// <summary>$XDG_CONFIG_HOME/systemd/user, else ~/.config/systemd/user.</summary>
    public static string DefaultUnitFolder()
    {
        var xdg = System.Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "systemd", "user");
    }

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

    private async Task<string?> InstallOnceAsync(IReadOnlyList<LocalNotification> reminders)
    {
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

    private static bool Unchanged(string path, string text) => File.Exists(path) && File.ReadAllText(path) == text;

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
