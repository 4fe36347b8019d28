namespace Zawiro.Services.Notifications;

/// <summary>
/// Local notifications on a desktop: the schedule lives in reminders.json, a reminder that falls due
/// while the game runs is shown through the desktop's notification server and handed to the game,
/// and a systemd user timer shows the ones that fall due while it is closed.
/// </summary>
public sealed class LocalNotifications : IDisposable
{
    public const string AppName = "Zawiro";
    private readonly ReminderSchedule schedule;
    private readonly LocalClock clock;
    private readonly GameLog log;
    private readonly MainThreadQueue mainThread;
    private readonly INotificationServer? server;
    private readonly IReminderTimer? timer;
    private readonly string iconFolder;
    private ReminderFile state;
    private DateTimeOffset? nextDue;
    private bool timerDirty;
    private bool serverWarned;
    private bool timerWarned;
    private LocalNotification? launchedWith;

    /// <summary>When the next reminder of the schedule falls due, as last read; null when none is scheduled.</summary>
    public DateTimeOffset? NextDue => nextDue;

    public LocalNotifications(ReminderSchedule schedule, LocalClock clock, GameLog log, MainThreadQueue mainThread,
        INotificationServer? server, IReminderTimer? timer, string iconFolder)
    {
        this.schedule = schedule;
        this.clock = clock;
        this.log = log;
        this.mainThread = mainThread;
        this.server = server;
        this.timer = timer;
        this.iconFolder = iconFolder;
        state = schedule.Load();
        FindNextDue();
    }

    /// <summary>A notification that fell due while the game runs.</summary>
    public event Action<LocalNotification>? LocalNotificationReceived;

    /// <summary>The notification the game was started from; raised once someone listens.</summary>
    public event Action<LocalNotification>? LaunchedWithLocalNotification;

    public IReadOnlyList<LocalNotification> Scheduled => state.Reminders;

    public NotificationKinds RegisteredKinds => state.Kinds;

    public void CancelAllLocalNotifications()
    {
        state.Reminders.Clear();
        Save();
    }

    public void RegisterForNotifications(NotificationKinds kinds)
    {
        state.Kinds = kinds;
        Save();
    }

    /// <summary>Adds a notification to the schedule; gives its identifier.</summary>
    public string ScheduleLocalNotification(LocalNotification notification)
    {
        notification.Id = Guid.NewGuid().ToString("N");
        state.Reminders.Add(notification);
        Save();
        return notification.Id;
    }

    /// <summary>The game was opened from a notification with this body; the game hears of it at its next frame.</summary>
    public void LaunchedFrom(LocalNotification notification) => launchedWith = notification;

    /// <summary>Once a frame: hands over the launching notification, shows what fell due, refreshes the timer.</summary>
    public void Tick()
    {
        if (launchedWith != null && LaunchedWithLocalNotification != null)
        {
            var notification = launchedWith;
            launchedWith = null;
            LaunchedWithLocalNotification(notification);
        }
        if (nextDue is { } due && clock.UtcNow >= due)
            DeliverDue();
        if (timerDirty)
        {
            timerDirty = false;
            InstallTimer();
        }
    }

    private void DeliverDue()
    {
        // The reminder mode may be at it too; the one that waits tries again next frame.
        using var held = schedule.TryLock();
        if (held == null)
            return;
        // The other run may have shown it already; the file says.
        Reload();
        foreach (var notification in TakeDue())
        {
            _ = ShowAsync(notification);
            LocalNotificationReceived?.Invoke(notification);
        }
    }

    /// <summary>
    /// The reminder mode: shows every notification that is due now and moves it on; gives what was
    /// shown with its server id, or null while the running game holds the schedule.
    /// </summary>
    public async Task<IReadOnlyList<(LocalNotification Notification, uint? Id)>?> ShowDueAsync()
    {
        List<LocalNotification> due;
        using (var held = schedule.TryLock())
        {
            if (held == null)
                return null;
            Reload();
            due = TakeDue();
        }
        var result = new List<(LocalNotification, uint?)>();
        foreach (var notification in due)
            result.Add((notification, await ShowAsync(notification).ConfigureAwait(false)));
        return result;
    }

    /// <summary>The due notifications, each moved on to its next date (a one-off leaves the schedule); saved.</summary>
    private List<LocalNotification> TakeDue()
    {
        var now = clock.Now;
        var due = new List<LocalNotification>();
        foreach (var notification in state.Reminders.Where(r => clock.UtcNow >= clock.ToInstant(r.FireDate)).ToList())
        {
            due.Add(Copy(notification));
            // A machine that slept through several weeks shows a reminder once, not once per week missed.
            if (notification.NextFireDateAfter(now) is { } next)
                notification.FireDate = next;
            else
                state.Reminders.Remove(notification);
        }
        if (due.Count > 0)
            Save(timerChanged: false);
        return due;
    }

    private static LocalNotification Copy(LocalNotification n) => new()
    {
        Id = n.Id, Title = n.Title, Body = n.Body, LargeIcon = n.LargeIcon, AlertAction = n.AlertAction, FireDate = n.FireDate, Repeat = n.Repeat,
    };

    private async Task<uint?> ShowAsync(LocalNotification notification)
    {
        if (server == null || !state.Kinds.HasFlag(NotificationKinds.Alert))
            return null;
        var icon = notification.LargeIcon.Length > 0 ? Path.Combine(iconFolder, notification.LargeIcon) : "";
        try
        {
            var id = await server.ShowAsync(AppName, notification.Title, notification.Body, File.Exists(icon) ? icon : "",
                notification.AlertAction.Length > 0 ? notification.AlertAction : AppName, state.Kinds.HasFlag(NotificationKinds.Sound)).ConfigureAwait(false);
            return id;
        }
        catch (Exception e)
        {
            mainThread.Post(() =>
            {
                if (serverWarned)
                    return;
                serverWarned = true;
                log.Warning($"No desktop notification server answers ({e.Message}): reminders reach the game only while it runs");
            });
            return null;
        }
    }

    private void Save(bool timerChanged = true)
    {
        try
        {
            schedule.Save(state);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The reminder schedule {schedule.Path} cannot be written", e);
        }
        FindNextDue();
        timerDirty |= timerChanged;
    }

    /// <summary>
    /// Takes the schedule as the file has it now; the next due date follows it, or a reminder the
    /// other run already moved on would send every frame back to the file.
    /// </summary>
    private void Reload()
    {
        state = schedule.Load();
        FindNextDue();
    }

    private void FindNextDue() =>
        nextDue = state.Reminders.Count == 0 ? null : state.Reminders.Min(r => clock.ToInstant(r.FireDate));

    private void InstallTimer()
    {
        if (timer == null)
            return;
        var reminders = state.Reminders.Select(Copy).ToList();
        Task.Run(async () =>
        {
            string? reason;
            try
            {
                reason = await timer.InstallAsync(reminders).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                reason = $"the timer cannot be written: {e.Message}";
            }
            if (reason != null)
                mainThread.Post(() =>
                {
                    if (timerWarned)
                        return;
                    timerWarned = true;
                    log.Warning($"No user service manager takes the reminder timer ({reason}): reminders show only while the game runs");
                });
        });
    }

    public void Dispose() => server?.Dispose();
}
