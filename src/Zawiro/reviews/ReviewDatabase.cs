using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Zawiro.Reviews;

/// <summary>
/// The review log on disk, `reviews.db`: SQLite in WAL mode, its schema version in `user_version`,
/// migrated step by step. Only the store's writer thread uses it. Every statement is a fixed text
/// with parameters.
/// </summary>
internal sealed class ReviewDatabase : IDisposable
{
    public const string FileName = "reviews.db";

    /// <summary>Past this size the file is not a review log of this game; it is set aside unread.</summary>
    public const long MaxFileBytes = 1L << 30;

    /// <summary>The schema this build writes; older files are migrated up to it.</summary>
    public const int SchemaVersion = 2;

    // Each step moves the schema from its index to the next version, inside one transaction.
    private static readonly string[] Migrations =
    [
        // 1: the log itself. device + seq name a review across computers, so merged logs keep each one once.
        """
        CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE reviews (
            id INTEGER PRIMARY KEY,
            device TEXT NOT NULL,
            seq INTEGER NOT NULL,
            word TEXT NOT NULL,
            at_ms INTEGER NOT NULL,
            local_day INTEGER NOT NULL,
            grade INTEGER NOT NULL,
            source INTEGER NOT NULL,
            response_ms INTEGER NOT NULL,
            picked TEXT,
            UNIQUE (device, seq));
        CREATE INDEX reviews_by_day ON reviews (local_day);
        """,
        // 2: every word's memory, so a start does not replay the whole log.
        """
        CREATE TABLE states (
            word TEXT PRIMARY KEY,
            difficulty REAL NOT NULL,
            stability REAL NOT NULL,
            last_ms INTEGER NOT NULL,
            last_day INTEGER NOT NULL,
            due_day INTEGER NOT NULL,
            reviews INTEGER NOT NULL,
            lapses INTEGER NOT NULL);
        """,
    ];

    private readonly SqliteConnection connection;
    private long nextSeq;

    private ReviewDatabase(SqliteConnection connection, string device, long nextSeq)
    {
        this.connection = connection;
        Device = device;
        this.nextSeq = nextSeq;
    }

    /// <summary>This computer's name in the log: made once, when the file is created.</summary>
    public string Device { get; }

    /// <summary>
    /// Opens the log in <paramref name="folder"/>, checked: a file that is not a regular file, too
    /// large, not a database, damaged or failing its check is set aside, and a fresh log is made
    /// with every review that could still be read from it. Throws only when no log can be made.
    /// </summary>
    public static ReviewDatabase Open(string folder, GameLog log, FsrsScheduler scheduler)
    {
        var path = Path.Combine(folder, FileName);
        var problem = ProblemWithFile(path);
        if (problem == null)
        {
            try
            {
                var opened = OpenChecked(path, scheduler, out problem);
                if (opened != null)
                    return opened;
            }
            catch (SqliteException e)
            {
                problem = e.Message;
            }
        }
        var aside = SetAside(path);
        var db = OpenChecked(path, scheduler, out var fresh) ?? throw new InvalidDataException($"A fresh review log cannot be made at {path}: {fresh}");
        var recovered = aside == null ? 0 : db.ImportFrom(aside, log);
        if (recovered > 0)
            db.RebuildStates(scheduler);
        log.Error($"The review log {path} cannot be read: {problem}; "
                  + (aside == null ? "it could not be kept" : $"it is kept as {aside}") + $", and a fresh log was made with the {recovered} review(s) that could be read from it");
        return db;
    }

    private static string? ProblemWithFile(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
            return "it is a link";
        if (Directory.Exists(path))
            return "it is a folder";
        if (!info.Exists)
            return null;
        if ((info.Attributes & (FileAttributes.Device | FileAttributes.ReparsePoint)) != 0 || !IsRegularFile(path))
            return "it is not a regular file";
        if (info.Length > MaxFileBytes)
            return $"it is {info.Length} bytes long, far more than a review log";
        return null;
    }

    private static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsWindows())
            return true;
        try
        {
            // Opened for reading and writing, a FIFO does not wait for a writer, and it cannot seek; a regular file can.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
            return stream.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static ReviewDatabase? OpenChecked(string path, FsrsScheduler scheduler, out string? problem)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = 5000;");
            var check = Scalar(connection, "PRAGMA quick_check;") as string;
            if (check != "ok")
            {
                problem = $"its check says {check}";
                connection.Dispose();
                return null;
            }
            var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new NewerReviewLogException(version);
            if (Scalar(connection, "PRAGMA journal_mode = WAL;") as string != "wal")
            {
                problem = "it cannot keep a write-ahead log";
                connection.Dispose();
                return null;
            }
            // FULL: a review acknowledged by the writer is on the disk, whatever happens next.
            Execute(connection, "PRAGMA synchronous = FULL;");
            // The log is read once at start and written a row at a time: a small page cache is enough.
            Execute(connection, "PRAGMA cache_size = -512;");
            var migrated = version;
            for (; migrated < SchemaVersion; migrated++)
            {
                using var transaction = connection.BeginTransaction();
                Execute(connection, Migrations[migrated], transaction);
                // The version is a number this code makes; PRAGMA takes no parameters.
                Execute(connection, $"PRAGMA user_version = {(migrated + 1).ToString(CultureInfo.InvariantCulture)};", transaction);
                transaction.Commit();
            }
            var device = Scalar(connection, "SELECT value FROM meta WHERE key = 'device';") as string;
            if (device == null)
            {
                device = Guid.NewGuid().ToString("N");
                using var insert = Command(connection, "INSERT INTO meta (key, value) VALUES ('device', $device);");
                insert.Parameters.AddWithValue("$device", device);
                insert.ExecuteNonQuery();
            }
            long next;
            using (var last = Command(connection, "SELECT COALESCE(MAX(seq), 0) + 1 FROM reviews WHERE device = $device;", ("$device", device)))
                next = Convert.ToInt64(last.ExecuteScalar(), CultureInfo.InvariantCulture);
            var db = new ReviewDatabase(connection, device, next);
            if (version < 2 && migrated >= 2)
                db.RebuildStates(scheduler);
            problem = null;
            return db;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Moves the file and its write-ahead log aside; returns where the file went, or null.</summary>
    private static string? SetAside(string path)
    {
        SqliteConnection.ClearAllPools();
        // Wall time on purpose: it only names the file that is set aside.
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = Path.Combine(Path.GetDirectoryName(path)!, $"reviews.unreadable-{stamp}.db");
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = Path.Combine(Path.GetDirectoryName(path)!, $"reviews.unreadable-{stamp}-{n}.db");
        try
        {
            if (Directory.Exists(path))
                Directory.Move(path, aside);
            else if (File.Exists(path) || new FileInfo(path).LinkTarget != null)
                File.Move(path, aside);
            else
                return null;
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix))
                    File.Move(path + suffix, aside + suffix, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Copies every review that can still be read from a set-aside file, row by row.</summary>
    private int ImportFrom(string aside, GameLog log)
    {
        if (ProblemWithFile(aside) != null)
            return 0;
        var copied = 0;
        try
        {
            using var old = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = aside, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            old.Open();
            using var transaction = connection.BeginTransaction();
            using var insert = Command(connection, InsertReviewSql, transaction);
            long lastId = 0;
            // Read in slices by id: a damaged page ends one slice, and the next one starts past it.
            for (var misses = 0; misses < 64;)
            {
                var got = 0;
                try
                {
                    using var read = Command(old, "SELECT id, device, seq, word, at_ms, local_day, grade, source, response_ms, picked FROM reviews WHERE id > $after ORDER BY id LIMIT 512;", ("$after", lastId));
                    using var rows = read.ExecuteReader();
                    while (rows.Read())
                    {
                        lastId = rows.GetInt64(0);
                        got++;
                        if (!TryReadReview(rows, out var device, out var seq, out var review))
                            continue;
                        Bind(insert, device, seq, review);
                        copied += insert.ExecuteNonQuery();
                    }
                }
                catch (SqliteException)
                {
                    lastId += 512;
                    misses++;
                    continue;
                }
                if (got == 0)
                    break;
            }
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            log.Warning($"Reading the set-aside review log {aside} stopped: {e.Message}");
        }
        return copied;
    }

    private static bool TryReadReview(SqliteDataReader rows, out string device, out long seq, out Review review)
    {
        device = "";
        seq = 0;
        review = null!;
        try
        {
            device = rows.GetString(1);
            seq = rows.GetInt64(2);
            var grade = rows.GetInt32(6);
            var source = rows.GetInt32(7);
            if (grade is < 1 or > 4 || !Enum.IsDefined((ReviewSource)source))
                return false;
            review = new Review(rows.GetString(3), DateTimeOffset.FromUnixTimeMilliseconds(rows.GetInt64(4)), DateOnly.FromDayNumber(rows.GetInt32(5)),
                (ReviewGrade)grade, (ReviewSource)source, rows.GetInt32(8), rows.IsDBNull(9) ? null : rows.GetString(9));
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or ArgumentOutOfRangeException or OverflowException)
        {
            return false;
        }
    }

    private const string InsertReviewSql =
        "INSERT OR IGNORE INTO reviews (device, seq, word, at_ms, local_day, grade, source, response_ms, picked) VALUES ($device, $seq, $word, $at, $day, $grade, $source, $response, $picked);";

    private const string UpsertStateSql =
        """
        INSERT INTO states (word, difficulty, stability, last_ms, last_day, due_day, reviews, lapses)
        VALUES ($word, $d, $s, $last, $lastDay, $due, $reviews, $lapses)
        ON CONFLICT (word) DO UPDATE SET difficulty = excluded.difficulty, stability = excluded.stability, last_ms = excluded.last_ms,
            last_day = excluded.last_day, due_day = excluded.due_day, reviews = excluded.reviews, lapses = excluded.lapses;
        """;

    private static void Bind(SqliteCommand insert, string device, long seq, Review review)
    {
        insert.Parameters.Clear();
        insert.Parameters.AddWithValue("$device", device);
        insert.Parameters.AddWithValue("$seq", seq);
        insert.Parameters.AddWithValue("$word", review.WordKey);
        insert.Parameters.AddWithValue("$at", review.At.ToUnixTimeMilliseconds());
        insert.Parameters.AddWithValue("$day", review.LocalDay.DayNumber);
        insert.Parameters.AddWithValue("$grade", (int)review.Grade);
        insert.Parameters.AddWithValue("$source", (int)review.Source);
        insert.Parameters.AddWithValue("$response", review.ResponseMs);
        insert.Parameters.AddWithValue("$picked", (object?)review.PickedInstead ?? DBNull.Value);
    }

    private static void BindState(SqliteCommand upsert, WordMemory memory)
    {
        upsert.Parameters.Clear();
        upsert.Parameters.AddWithValue("$word", memory.WordKey);
        upsert.Parameters.AddWithValue("$d", memory.State.Difficulty);
        upsert.Parameters.AddWithValue("$s", memory.State.Stability);
        upsert.Parameters.AddWithValue("$last", memory.LastAt.ToUnixTimeMilliseconds());
        upsert.Parameters.AddWithValue("$lastDay", memory.LastDay.DayNumber);
        upsert.Parameters.AddWithValue("$due", memory.DueDay.DayNumber);
        upsert.Parameters.AddWithValue("$reviews", memory.Reviews);
        upsert.Parameters.AddWithValue("$lapses", memory.Lapses);
    }

    /// <summary>Appends reviews of this computer with the states they led to, in one transaction.</summary>
    public void Append(IReadOnlyList<(Review Review, WordMemory Memory)> batch)
    {
        using var transaction = connection.BeginTransaction();
        using var insert = Command(connection, InsertReviewSql, transaction);
        using var upsert = Command(connection, UpsertStateSql, transaction);
        var seq = nextSeq;
        foreach (var (review, memory) in batch)
        {
            Bind(insert, Device, seq++, review);
            insert.ExecuteNonQuery();
            BindState(upsert, memory);
            upsert.ExecuteNonQuery();
        }
        transaction.Commit();
        nextSeq = seq;
    }

    /// <summary>Every word's memory as stored.</summary>
    public Dictionary<string, WordMemory> ReadStates()
    {
        var states = new Dictionary<string, WordMemory>(StringComparer.Ordinal);
        using var read = Command(connection, "SELECT word, difficulty, stability, last_ms, last_day, due_day, reviews, lapses FROM states;");
        using var rows = read.ExecuteReader();
        while (rows.Read())
        {
            var word = rows.GetString(0);
            states[word] = new WordMemory(word, new MemoryState(rows.GetDouble(1), rows.GetDouble(2)), DateTimeOffset.FromUnixTimeMilliseconds(rows.GetInt64(3)),
                DateOnly.FromDayNumber(rows.GetInt32(4)), DateOnly.FromDayNumber(rows.GetInt32(5)), rows.GetInt32(6), rows.GetInt32(7));
        }
        return states;
    }

    /// <summary>How often each other word was picked in place of a word, most often first.</summary>
    public Dictionary<string, List<string>> ReadConfusions()
    {
        var confusions = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        using var read = Command(connection, "SELECT word, picked FROM reviews WHERE picked IS NOT NULL GROUP BY word, picked ORDER BY word, COUNT(*) DESC, MAX(at_ms) DESC;");
        using var rows = read.ExecuteReader();
        while (rows.Read())
        {
            var word = rows.GetString(0);
            if (!confusions.TryGetValue(word, out var list))
                confusions[word] = list = [];
            list.Add(rows.GetString(1));
        }
        return confusions;
    }

    /// <summary>Every review in the order that replays them: by time, then by computer and its count.</summary>
    public IEnumerable<Review> ReadAllInTimeOrder()
    {
        using var read = Command(connection, "SELECT id, device, seq, word, at_ms, local_day, grade, source, response_ms, picked FROM reviews ORDER BY at_ms, device, seq;");
        using var rows = read.ExecuteReader();
        while (rows.Read())
            if (TryReadReview(rows, out _, out _, out var review))
                yield return review;
    }

    /// <summary>Recomputes every word's state by replaying the whole log; for migrations, repairs and merged logs.</summary>
    public void RebuildStates(FsrsScheduler scheduler)
    {
        var states = new Dictionary<string, WordMemory>(StringComparer.Ordinal);
        foreach (var review in ReadAllInTimeOrder().ToList())
            states[review.WordKey] = WordMemory.After(states.GetValueOrDefault(review.WordKey), review, scheduler);
        using var transaction = connection.BeginTransaction();
        Execute(connection, "DELETE FROM states;", transaction);
        using var upsert = Command(connection, UpsertStateSql, transaction);
        foreach (var memory in states.Values)
        {
            BindState(upsert, memory);
            upsert.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>Per learner's day from <paramref name="from"/> on: answers, and of the recall answers (not matches) those that were right.</summary>
    public List<DayFigures> ReadDays(DateOnly from)
    {
        var days = new List<DayFigures>();
        using var read = Command(connection,
            "SELECT local_day, COUNT(*), SUM(CASE WHEN source IN (1, 2) THEN 1 ELSE 0 END), SUM(CASE WHEN source IN (1, 2) AND grade > 1 THEN 1 ELSE 0 END) FROM reviews WHERE local_day >= $from AND source <> 4 GROUP BY local_day ORDER BY local_day;",
            ("$from", from.DayNumber));
        using var rows = read.ExecuteReader();
        while (rows.Read())
            days.Add(new DayFigures(DateOnly.FromDayNumber(rows.GetInt32(0)), rows.GetInt32(1), rows.GetInt32(2), rows.GetInt32(3)));
        return days;
    }

    /// <summary>Every review of the log with the computer that made it, by time.</summary>
    public IEnumerable<LoggedReview> ReadLog()
    {
        using var read = Command(connection, "SELECT id, device, seq, word, at_ms, local_day, grade, source, response_ms, picked FROM reviews ORDER BY at_ms, device, seq;");
        using var rows = read.ExecuteReader();
        while (rows.Read())
            if (TryReadReview(rows, out var device, out var seq, out var review))
                yield return new LoggedReview(device, seq, review);
    }

    /// <summary>Adds reviews of other computers (each kept once by its computer and count), then replays the whole log.</summary>
    public void Merge(IReadOnlyList<LoggedReview> reviews, FsrsScheduler scheduler)
    {
        using (var transaction = connection.BeginTransaction())
        {
            using var insert = Command(connection, InsertReviewSql, transaction);
            foreach (var logged in reviews)
            {
                if (logged.Device == Device && logged.Seq >= nextSeq)
                    continue; // never take over this computer's own numbers still to come
                Bind(insert, logged.Device, logged.Seq, logged.Review);
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        RebuildStates(scheduler);
    }

    public long CountReviews() => Convert.ToInt64(Scalar(connection, "SELECT COUNT(*) FROM reviews;"), CultureInfo.InvariantCulture);

    public void Dispose()
    {
        try
        {
            // Folds the write-ahead log back into the file, so the next start reads one file.
            Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE);");
        }
        catch (SqliteException)
        {
        }
        connection.Dispose();
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return command;
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, SqliteTransaction transaction)
    {
        var command = Command(connection, sql);
        command.Transaction = transaction;
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = Command(connection, sql);
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = Command(connection, sql);
        return command.ExecuteScalar();
    }
}
