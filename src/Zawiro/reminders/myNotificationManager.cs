using Zawiro.Lang;
using Zawiro.Platform;
using Zawiro.Settings;
using Zawiro.Services.Notifications;

namespace Zawiro.Reminders;

/// <summary>
/// Reminds the learner twice a week, Friday and Sunday at 15:00 local time, with a greeting and a
/// text in the interface language; rescheduled at every start and every language choice. The
/// greeting is spelled for the learner's language, in letters every notification font has.
/// </summary>
public sealed class myNotificationManager : Behaviour
{
    public const string TitleKey = "RemindTitle";
    public const string LargeIcon = "iconAndroid.png";
    public const int NotifHour = 15;

    /// <summary>The popup that says, once, that the game reminds the learner and where that is turned off.</summary>
    public const string AnnouncementPopup = "Reminders popup";

    /// <summary>The preference that remembers the announcement was made.</summary>
    public const string AnnouncedKey = "RemindersAnnounced";

    /// <summary>Whether the reminders stand scheduled, so a change of another setting does not reschedule them.</summary>
    private bool scheduled;

    private ILocalNotifications Service => engine.Services.Notifications;

    private static readonly EngineSlot<myNotificationManager> InstanceSlot = new();

    /// <summary>The running engine's reminders, or null in a scene that has none.</summary>
    public static myNotificationManager? Instance
    {
        get => InstanceSlot.Value;
        private set => InstanceSlot.Value = value;
    }

    protected internal override void Awake() => Instance = this;

    protected internal override void OnEnable()
    {
        Service.LaunchedWithLocalNotification += DidLaunchWithLocalNotificationEvent;
        Service.LocalNotificationReceived += DidReceiveLocalNotificationEvent;
    }

    protected internal override void OnDisable()
    {
        Service.LaunchedWithLocalNotification -= DidLaunchWithLocalNotificationEvent;
        Service.LocalNotificationReceived -= DidReceiveLocalNotificationEvent;
    }

    protected internal override void Start()
    {
        LanguagesManager.OnLangChanged += SchedualNotifWithLang;
        if (LearnerSettings.Instance is { } settings)
            settings.Changed += () =>
            {
                if (settings.Reminders != scheduled)
                    SchedualNotifWithLang();
            };
        SchedualNotifWithLang();
    }

    /// <summary>
    /// Cancels both reminders and schedules them again, unless the learner turned reminders off (an
    /// empty schedule also takes the timer away); a failed text lookup stops it where it fails.
    /// </summary>
    public void SchedualNotifWithLang()
    {
        Service.CancelAllLocalNotifications();
        scheduled = false;
        if (LearnerSettings.Instance is { Reminders: false })
            return;
        Service.RegisterForNotifications(NotificationKinds.Alert);
        Service.ScheduleLocalNotification(CreateNotification(DayOfWeek.Friday));
        Service.ScheduleLocalNotification(CreateNotification(DayOfWeek.Sunday));
        scheduled = true;
    }

    /// <summary>
    /// The learner leaves the language screen, their language chosen: the first time, with reminders
    /// scheduled, the screen says that the game reminds them and where that is turned off; never again after.
    /// </summary>
    public void AnnounceOnce()
    {
        if (!scheduled || engine.Preferences.HasKey(AnnouncedKey) || engine.UI.Get(AnnouncementPopup, "Popups") == null)
            return;
        engine.Preferences.SetInt(AnnouncedKey, 1);
        engine.UI.Show(AnnouncementPopup, "Popups");
    }

    public LocalNotification CreateNotification(DayOfWeek FireDate)
    {
        var title = LocalizationManager.instance.GetWord(TitleKey);
        var notification = new LocalNotification
        {
            Title = title,
            LargeIcon = LargeIcon,
            AlertAction = title,
        };
        notification.Body = LocalizationManager.instance.GetWord("RemindNotif");
        notification.DueLine = DueLine("RemindReview");
        notification.DueLineOne = DueLine("RemindReviewOne");
        notification.FireDate = Now() + GetTimeUntilNextNotifHour(Now().Date, FireDate, NotifHour);
        notification.Repeat = RepeatInterval.Week;
        return notification;
    }

    /// <summary>
    /// From now until the next <paramref name="day"/> at <paramref name="hour"/>:00, counted from the date
    /// of <paramref name="start"/>, in local wall-clock time: on that day itself only while the hour has not begun.
    /// </summary>
    public static TimeSpan GetTimeUntilNextNotifHour(DateTime start, DayOfWeek day, int hour)
    {
        var d = GetDaysTillNextWeekday(start, day);
        var now = Now();
        DateTime target;
        if (d >= 1)
            target = start.Date.AddDays(d);
        else if (now.Hour < hour)
            target = start.Date;
        else
            target = start.Date.AddDays(1 + GetDaysTillNextWeekday(start.Date.AddDays(1), day));
        return target.AddHours(hour) - now;
    }

    /// <summary>The words-to-review line in the interface language; a language without it leaves the reminder as it was.</summary>
    private static string DueLine(string key)
    {
        try
        {
            return LocalizationManager.instance.GetWord(key);
        }
        catch (KeyNotFoundException)
        {
            return "";
        }
    }

    public static int GetDaysTillNextWeekday(DateTime start, DayOfWeek day) => ((int)day - (int)start.DayOfWeek + 7) % 7;

    public void DidReceiveLocalNotificationEvent(LocalNotification notification) =>
        engine.Log.Info("i just recieved this notification : " + notification.Body);

    public void DidLaunchWithLocalNotificationEvent(LocalNotification notification) =>
        engine.Log.Info("i just lanched the app from this notification : " + notification.Body);

    private static DateTime Now() =>
        (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).Services.LocalClock.Now;
}
