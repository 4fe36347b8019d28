namespace Zawiro.Services.Notifications;

/// <summary>One scheduled local notification, as the schedule file keeps it.</summary>
public sealed class LocalNotification
{
    public string Id { get; set; } = "";

    public string Title { get; set; } = "";

    public string Body { get; set; } = "";

    /// <summary>The second line shown while words are due, in the interface language: {0} is their number. Empty for none.</summary>
    public string DueLine { get; set; } = "";

    /// <summary>The same line for a single word; empty in schedules written before it, which then use <see cref="DueLine"/>.</summary>
    public string DueLineOne { get; set; } = "";

    /// <summary>A picture of the game's assets shown beside the text, such as "iconAndroid.png".</summary>
    public string LargeIcon { get; set; } = "";

    /// <summary>The label of the default action, the one that opens the game.</summary>
    public string AlertAction { get; set; } = "";

    /// <summary>Local wall-clock time, so a weekly reminder keeps its hour across clock changes.</summary>
    public DateTime FireDate { get; set; }

    public RepeatInterval Repeat { get; set; }

    /// <summary>The fire date after <paramref name="now"/>: the next repeat, or none for a one-off.</summary>
    public DateTime? NextFireDateAfter(DateTime now)
    {
        if (Repeat != RepeatInterval.Week)
            return null;
        var next = FireDate;
        while (next <= now)
            next = next.AddDays(7);
        return next;
    }
}
