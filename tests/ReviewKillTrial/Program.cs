using Zawiro.Platform.Files;
using Zawiro.Reviews;

// Records reviews one after another in the review log of the folder given and prints the time
// stamp of each one as soon as the store says it is on the disk: a line printed is a promise.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ReviewKillTrial FOLDER");
    return 2;
}
using var log = new GameLog(null, echoToConsole: false);
using var store = ReviewStore.Open(args[0], log, new FsrsScheduler());
if (!store.WaitUntilLoaded(TimeSpan.FromSeconds(30)) || !store.WritesToDisk)
{
    Console.Error.WriteLine("the review log cannot be opened: " + string.Join(" | ", log.Lines.Select(l => l.Text)));
    return 1;
}
var start = DateTimeOffset.UtcNow;
var day = DateOnly.FromDateTime(start.UtcDateTime);
var grades = new[] { ReviewGrade.Good, ReviewGrade.Again, ReviewGrade.Hard, ReviewGrade.Easy };
Console.WriteLine("ready");
for (var i = 1; ; i++)
{
    var at = start.AddMilliseconds(i);
    store.Record(new Review((i % 40).ToString(System.Globalization.CultureInfo.InvariantCulture), at, day, grades[i % 4], ReviewSource.Session, i % 3000,
        i % 4 == 1 ? "7" : null));
    // A few answers in flight at once, as a quick learner gives them.
    if (i % 3 != 0)
        continue;
    if (!store.WaitForAcknowledged(store.Recorded, TimeSpan.FromSeconds(30)))
        return 1;
    for (var k = i - 2; k <= i; k++)
        Console.WriteLine(start.AddMilliseconds(k).ToUnixTimeMilliseconds());
}
