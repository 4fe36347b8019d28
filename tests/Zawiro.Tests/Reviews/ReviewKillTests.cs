/*
 * Starts a writer program over and over, kills it while it stores reviews, and checks that no
 * review it had reported as written is missing from the log. RunLane does the killing in one
 * folder and gathers the times the writer printed. The test runs the lanes side by side, then
 * opens each lane's folder with a ReviewStore of its own and compares the log with those times.
 * ReviewKillTrial.dll must lie beside the test assembly, and the dotnet command must be on the
 * path.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Zawiro.Reviews;

namespace Zawiro.Tests.Reviews;

/// <summary>A process killed while it writes reviews loses none that it had been told were written.</summary>
public sealed class ReviewKillTests : IDisposable
{
    private const int Lanes = 4;
    /// <summary>
    /// 4 lanes of 50 kills make the two hundred of the test's name.
    /// </summary>
    private const int KillsPerLane = 50;
    private readonly string root = Path.Combine(Path.GetTempPath(), "zawiro-kills-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections keep database files open after they are closed, and on Windows an
        // open file would stop the folder from being deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task Two_hundred_kills_during_writes_lose_no_acknowledged_review()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "ReviewKillTrial.dll");
        Assert.True(File.Exists(writer), writer);
        // Lanes of their own folder run side by side; within a lane each run opens what the last one left.
        var lanes = Enumerable.Range(0, Lanes).Select(n => Task.Run(() => RunLane(writer, Path.Combine(root, n.ToString(System.Globalization.CultureInfo.InvariantCulture)), seed: n))).ToArray();
        var results = await Task.WhenAll(lanes);
        foreach (var (folder, acknowledged, killedWhileWriting) in results)
        {
            // 50 * 9 / 10 = 45: a run that ended by itself before the kill proves nothing, so at
            // most five of these are allowed per lane.
            Assert.True(killedWhileWriting >= KillsPerLane * 9 / 10, $"only {killedWhileWriting} of {KillsPerLane} kills came while reviews were being written");
            using var log = new GameLog(null, echoToConsole: false);
            using var store = ReviewStore.Open(folder, log, new FsrsScheduler());
            Assert.True(store.WaitUntilLoaded(TimeSpan.FromSeconds(20)));
            Assert.True(store.WritesToDisk);
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
            IReadOnlyList<LoggedReview>? logged = null;
            var queue = new MainThreadQueue();
            // The result arrives through the queue, so the wait below has to drain it on this
            // thread or logged would stay null.
            store.ReadLog(queue, l => logged = l);
            Assert.True(SpinWait.SpinUntil(() => { queue.Drain(log); return logged != null; }, TimeSpan.FromSeconds(20)));
            // Reviews are matched by their time in Unix milliseconds, the number the writer
            // prints. The log may hold more than was printed, since a kill can fall between the
            // write and its acknowledgement.
            var kept = logged!.Select(r => r.Review.At.ToUnixTimeMilliseconds()).ToHashSet();
            var lost = acknowledged.Where(a => !kept.Contains(a)).ToList();
            Assert.True(lost.Count == 0, $"{lost.Count} of {acknowledged.Count} acknowledged reviews lost in {folder}");
            // A writer started after a kill must go on counting from what is on disk; a number
            // given twice by one device would show up here.
            Assert.Equal(logged!.Count, logged!.Select(r => (r.Device, r.Seq)).Distinct().Count());
        }
    }

    private static (string Folder, HashSet<long> Acknowledged, int KilledWhileWriting) RunLane(string writer, string folder, int seed)
    {
        Directory.CreateDirectory(folder);
        // A fixed seed per lane repeats the same series of kill points in each test run, though
        // the timing of the processes still varies.
        var random = new Random(seed);
        var acknowledged = new HashSet<long>();
        var whileWriting = 0;
        for (var kill = 0; kill < KillsPerLane; kill++)
        {
            using var process = Process.Start(new ProcessStartInfo("dotnet", [writer, folder])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            var printed = new List<long>();
            var ready = new ManualResetEventSlim();
            // Killed after a different number of acknowledged reviews each time, while more are being written.
            var killAfter = random.Next(1, 150);
            // Set from the output handler once killAfter lines, between 1 and 149, have been read.
            var enough = new ManualResetEventSlim();
            process.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the output, which comes when the process dies.
                if (e.Data == null)
                    return;
                if (e.Data == "ready")
                {
                    ready.Set();
                    return;
                }
                // The handler runs on another thread than the lane, so the list is read and
                // changed under its lock.
                lock (printed)
                {
                    printed.Add(long.Parse(e.Data, System.Globalization.CultureInfo.InvariantCulture));
                    if (printed.Count >= killAfter)
                        enough.Set();
                }
            };
            process.BeginOutputReadLine();
            if (!ready.Wait(TimeSpan.FromSeconds(30)))
            {
                // Killed first, because ReadToEnd returns only when the error stream closes.
                process.Kill();
                Assert.Fail("the writer did not open the log: " + process.StandardError.ReadToEnd());
            }
            // If the time runs out the kill goes ahead with whatever was printed until then.
            enough.Wait(TimeSpan.FromSeconds(30));
            // Has to be read before Kill, after which the process would count as exited in any
            // case.
            var stillWriting = !process.HasExited;
            process.Kill();
            // Without a time limit this also waits until the redirected output has been handled,
            // so lines printed just before the kill are in the list when it is added to the set.
            process.WaitForExit();
            if (stillWriting)
                whileWriting++;
            lock (printed)
                acknowledged.UnionWith(printed);
        }
        return (folder, acknowledged, whileWriting);
    }
}
