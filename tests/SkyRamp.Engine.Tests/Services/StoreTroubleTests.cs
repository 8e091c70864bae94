/*
 * Puts the SQLite preference store through trouble: files locked, full, read-only, damaged, oddly
 * filled or replaced by a link, FIFO or folder. The pattern is to seed a file with Stored, cause
 * the trouble, often through a second connection, then compare what the store returns from memory
 * with what OnDisk reads from the file. Three outcomes must be kept apart: a store that is
 * read-only for the run, one that holds unsaved writes for later, and a damaged file that is moved
 * aside. Further tests cover transactions, clamped addition and the one-holder lock on the data
 * folder.
 */
using Microsoft.Data.Sqlite;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Tests.Support;

/// <summary>A busy, unwritable or odd store file is not a damaged one; several keys go in one commit.</summary>
public sealed class StoreTroubleTests : EngineTest, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyramp-store-").FullName;
    private string Db => Path.Combine(dir, SqlitePreferenceStore.FileName);
    /// <summary>
    /// Passed to the store as its time-out for locks, to keep the cases that must run into it
    /// brief.
    /// </summary>
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The store is disposed before this returns, so a test starts from a closed file with the
    /// values in it.
    /// </summary>
    private void Stored(params (string key, int value)[] values)
    {
        using var s = new SqlitePreferenceStore(dir);
        foreach (var (k, v) in values) s.Set(k, PrefValue.Of(v));
    }

    private SqliteConnection Connect()
    {
        // Without pooling, disposing the connection really closes the file and gives up its locks.
        var c = new SqliteConnection($"Data Source={Db};Pooling=False");
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private long? OnDisk(string key)
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        // Reads over a connection of its own, so it sees committed rows and not the store's
        // memory. Null means no row, a NULL, or a value that is not an integer, so this helper
        // suits int keys only.
        return cmd.ExecuteScalar() as long?;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_store_locked_past_the_time_out_stays_in_place_with_its_coins_and_the_run_is_read_only(bool exclusive)
    {
        Stored(("TotalEarning", 4321), ("Vehicle2", 1));
        // The holder takes its lock before the store opens, so it is the opening itself that runs
        // into the time-out. Setting value to itself makes a real write without changing the
        // coins.
        using (var holder = Connect())
        {
            if (exclusive)
                // a program that shuts every other reader out while it holds the file
                Exec(holder, "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET value = value;");
            else
                // a file left in the rollback journal by another tool, which holds its write lock: readers may read,
                // but the store cannot take the file over for writing
                Exec(holder, "PRAGMA journal_mode=DELETE; BEGIN IMMEDIATE; UPDATE prefs SET value = value;");
            using var store = new SqlitePreferenceStore(dir, Short);
            Assert.Null(store.MovedAsideTo);
            Assert.True(store.ReadOnly);
            Assert.Contains("progress cannot be saved", store.Warning);
            // Under the exclusive lock the file cannot even be read, so stored values are expected
            // only in the other case.
            if (!exclusive)
            {
                Assert.True(store.TryGet("TotalEarning", out var coins) && coins.Int == 4321);
                Assert.True(store.TryGet("Vehicle2", out _));
            }
            // the run's changes live in memory only
            store.Set("TotalEarning", PrefValue.Of(5000));
            Assert.True(store.TryGet("TotalEarning", out var now) && now.Int == 5000);
            Exec(holder, "COMMIT;");
        }
        Assert.Empty(Directory.GetFiles(dir, "*corrupt*"));
        Assert.False(Log.Contains("moved aside"));
        // The 5000 was never written, not even when the store was disposed after the holder's
        // commit.
        Assert.Equal(4321, OnDisk("TotalEarning"));
        using var later = new SqlitePreferenceStore(dir);
        // With the lock gone, the same file opens for writing again, so being read-only belongs to
        // that run and not to the file.
        Assert.False(later.ReadOnly);
        Assert.True(later.TryGet("TotalEarning", out var kept) && kept.Int == 4321);
    }

    [Fact]
    public void A_write_the_disk_refuses_stays_in_memory_is_told_once_and_goes_out_with_the_next_write()
    {
        Stored(("TotalEarning", 100));
        var told = new List<string>();
        void Tell(string m) => told.Add(m);
        // The event is static, so the finally block has to take the handler off or it would
        // outlive this test.
        SqlitePreferenceStore.WriteTrouble += Tell;
        try
        {
            using var store = new SqlitePreferenceStore(dir, Short);
            Assert.False(store.ReadOnly);
            // Here the lock comes after the store has opened, so the store stays writable and only
            // its writes fail.
            using (var holder = Connect())
            {
                Exec(holder, "BEGIN IMMEDIATE; UPDATE prefs SET value = value;");
                store.Set("TotalEarning", PrefValue.Of(200));
                store.Set("Vehicle3", PrefValue.Of(1));
                Assert.True(store.HasUnsaved);
                Assert.True(store.TryGet("TotalEarning", out var v) && v.Int == 200);
                Exec(holder, "COMMIT;");
            }
            // Two writes failed, yet one message was sent and one line logged.
            Assert.Single(told);
            Assert.Single(Log.Entries, e => e.Message.Contains("could not be written"));
            // The lock is already free, but nothing retries by itself: the file keeps 100 until
            // the next Set.
            Assert.Equal(100, OnDisk("TotalEarning"));
            // Writing an unrelated key takes the waiting ones along, so 200 and Vehicle3 reach the
            // file with it.
            store.Set("Sound", PrefValue.Of(-5f));
            Assert.False(store.HasUnsaved);
            Assert.Equal(200, OnDisk("TotalEarning"));
            Assert.Equal(1, OnDisk("Vehicle3"));
        }
        finally { SqlitePreferenceStore.WriteTrouble -= Tell; }
    }

    [SmallDiskFact]
    public void On_a_full_disk_writes_stay_in_memory_and_go_out_once_there_is_room()
    {
        using var disk = new SmallDisk(256);
        var told = new List<string>();
        void Tell(string m) => told.Add(m);
        SqlitePreferenceStore.WriteTrouble += Tell;
        try
        {
            using var store = new SqlitePreferenceStore(disk.Path, Short);
            store.Set("TotalEarning", PrefValue.Of(100));
            // fill the disk to the last byte
            var filler = Path.Combine(disk.Path, "filler");
            using (var f = new FileStream(filler, FileMode.Create))
            {
                var block = new byte[4096];
                try { while (true) { f.Write(block); f.Flush(); } }
                catch (IOException) { }
            }
            // Ten values of 5,000 characters come to about 50,000 bytes, which need new room on
            // the disk; one small value might still fit into space the file already has.
            for (int i = 0; i < 10; i++) store.Set($"Big{i}", PrefValue.Of(new string('x', 5_000)));
            store.Set("TotalEarning", PrefValue.Of(200));
            Assert.True(store.HasUnsaved);
            Assert.Single(told);
            Assert.True(store.TryGet("TotalEarning", out var v) && v.Int == 200);
            Assert.True(store.TryGet("Big9", out _));
            File.Delete(filler);
            // Deleting the filler is not enough; this write is what carries the waiting values
            // out.
            store.Set("Sound", PrefValue.Of(-3f));
            Assert.False(store.HasUnsaved);
        }
        finally { SqlitePreferenceStore.WriteTrouble -= Tell; }
        Assert.Empty(Directory.GetFiles(disk.Path, "*corrupt*"));
        // The first store was disposed at the end of the try block, so these values are read back
        // from the disk.
        using var again = new SqlitePreferenceStore(disk.Path);
        Assert.True(again.TryGet("TotalEarning", out var kept) && kept.Int == 200);
        Assert.True(again.TryGet("Big9", out _));
    }

    [SmallDiskFact]
    public void On_a_read_only_file_system_the_store_opens_read_only_with_its_values()
    {
        using var disk = new SmallDisk(1024);
        using (var s = new SqlitePreferenceStore(disk.Path)) { s.Set("TotalEarning", PrefValue.Of(777)); s.Set("Vehicle3", PrefValue.Of(1)); }
        // Must come after the seeding store is closed, since nothing can be written from here on.
        disk.ReadOnly();
        using var store = new SqlitePreferenceStore(disk.Path, Short);
        Assert.True(store.ReadOnly);
        Assert.Null(store.MovedAsideTo);
        Assert.Contains("cannot be saved", store.Warning);
        Assert.True(store.TryGet("TotalEarning", out var v) && v.Int == 777);
        Assert.True(store.TryGet("Vehicle3", out _));
        store.Set("TotalEarning", PrefValue.Of(800)); // kept for the run
        Assert.True(store.TryGet("TotalEarning", out v) && v.Int == 800);
        // No lock file can be created on this disk, yet TryLock still gives a holder and no
        // problem, so the folder stays usable.
        using var folder = DataDir.TryLock(disk.Path, out var problem);
        Assert.NotNull(folder);
        Assert.Null(problem);
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_left_alone_and_not_reported_as_moved()
    {
        File.WriteAllText(Db, "not a database at all, but long enough to be taken for one by a careless reader......");
        // something already sits where the file would go: the store's clock is fixed, so the name is known
        var now = new DateTimeOffset(2031, 7, 8, 21, 45, 9, TimeSpan.Zero);
        // The new name is built from the store's clock in UTC: 2031-07-08 21:45:09 gives
        // 20310708T214509Z. A folder of that name blocks the move, so this text and the value of
        // now have to change together.
        Directory.CreateDirectory($"{Db}.corrupt-20310708T214509Z");
        using var store = new SqlitePreferenceStore(dir, clock: new FixedClock(now));
        Assert.Null(store.MovedAsideTo);
        Assert.True(store.ReadOnly);
        Assert.False(Log.Contains("moved aside to"));
        Assert.True(Log.Contains("could not be moved aside", LogLevel.Error));
        Assert.StartsWith("not a database", File.ReadAllText(Db));
        store.Set("TotalEarning", PrefValue.Of(5)); // the run goes on in memory
        // Checked again after the Set, since a write is the moment when the damaged file could be
        // overwritten.
        Assert.StartsWith("not a database", File.ReadAllText(Db));
    }

    [Fact]
    public void A_value_stored_as_NULL_reads_as_absent_with_one_log_line()
    {
        Stored(("TotalEarning", 10));
        // One NULL for each of the type codes 0, 1 and 2; the three rows together may cause only a
        // single log line.
        using (var c = Connect())
            Exec(c, "INSERT INTO prefs(key, type, value) VALUES ('A', 0, NULL), ('B', 1, NULL), ('C', 2, NULL);");
        using var store = new SqlitePreferenceStore(dir);
        Assert.Null(store.MovedAsideTo);
        foreach (var k in new[] { "A", "B", "C" }) Assert.False(store.TryGet(k, out _));
        Assert.True(store.TryGet("TotalEarning", out var v) && v.Int == 10);
        Assert.Single(Log.Entries, e => e.Message.Contains("without a value"));
    }

    [Fact]
    public void A_transaction_writes_all_its_keys_in_one_commit_or_none_when_it_throws()
    {
        using var store = new SqlitePreferenceStore(dir);
        Prefs.Use(store);
        Prefs.SetInt("TotalEarning", 1000);
        // Starts from a committed 1000. Inside, 1000 - 700 reads as 300 while the file still says
        // 1000, and both keys land when the action returns.
        Prefs.Transaction(() =>
        {
            Prefs.SetInt("Vehicle4", 1);
            Prefs.AddInt("TotalEarning", -700);
            // reads inside see the transaction's own values; the file does not have them yet
            Assert.Equal(300, Prefs.GetInt("TotalEarning"));
            Assert.Equal(1000, OnDisk("TotalEarning"));
            Assert.Null(OnDisk("Vehicle4"));
        });
        Assert.Equal(300, OnDisk("TotalEarning"));
        Assert.Equal(1, OnDisk("Vehicle4"));
        // The exception still reaches the caller, but both changes are dropped first: the coins
        // stay at 300 instead of 200, in memory as well as on disk.
        Assert.Throws<InvalidOperationException>(() => Prefs.Transaction(() =>
        {
            Prefs.SetInt("Vehicle5", 1);
            Prefs.AddInt("TotalEarning", -100);
            throw new InvalidOperationException("killed half way");
        }));
        Assert.Equal(300, Prefs.GetInt("TotalEarning"));
        Assert.False(Prefs.HasKey("Vehicle5"));
        Assert.Null(OnDisk("Vehicle5"));
        Prefs.Use(new MemoryPreferenceStore());
    }

    /// <summary>
    /// 2,147,483,600 + 100 would pass int.MaxValue (2,147,483,647), so the sum stops there instead
    /// of wrapping round to a negative; the second row does the same at the lower end. 16,777,217
    /// is the first whole number a float cannot hold, and it must still add up exactly to
    /// 16,777,232.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_600, 100, int.MaxValue)]
    [InlineData(int.MinValue + 5, -100, int.MinValue)]
    [InlineData(16_777_217, 15, 16_777_232)]
    public void Adding_to_an_int_is_exact_and_stops_at_its_limits(int start, long add, int expected)
    {
        Prefs.Use(new MemoryPreferenceStore());
        Prefs.SetInt("TotalEarning", start);
        Assert.Equal(expected, Prefs.AddInt("TotalEarning", add));
        Assert.Equal(expected, Prefs.GetInt("TotalEarning"));
    }

    [Theory]
    [InlineData("(7, 5)", "type 7")]
    [InlineData("(0, 'many')", "type 0, a text value")]
    [InlineData("(2, x'00ff')", "type 2, a blob value")]
    [InlineData("('int', 5)", "type int")]
    public void A_row_of_a_kind_the_game_does_not_know_reads_as_absent_and_the_rest_stays(string typeAndValue, string said)
    {
        Stored(("TotalEarning", 1234), ("Vehicle4", 1));
        // Trim takes off the brackets, so (7, 5) becomes the last two items of the VALUES list.
        using (var c = Connect()) Exec(c, $"INSERT INTO prefs(key, type, value) VALUES ('Odd', {typeAndValue.Trim('(', ')')});");
        using (var store = new SqlitePreferenceStore(dir))
        {
            Assert.Null(store.MovedAsideTo);
            Assert.False(store.ReadOnly);
            Assert.True(store.TryGet("TotalEarning", out var coins) && coins.Int == 1234);
            Assert.True(store.TryGet("Vehicle4", out _));
            Assert.False(store.TryGet("Odd", out _));
            var warning = Assert.Single(Log.Entries, e => e.Message.Contains("does not know")).Message;
            // The warning has to name the key and what was odd about it, for example "Odd (type
            // 7".
            Assert.Contains("Odd (" + said, warning);
            // A normal write after meeting the odd row shows that the row does not make the store
            // read-only.
            store.Set("TotalEarning", PrefValue.Of(1300));
        }
        Assert.Empty(Directory.GetFiles(dir, "*corrupt*"));
        Assert.Equal(1300, OnDisk("TotalEarning"));
        // the row stays as it was for whatever wrote it
        using var check = Connect();
        using var cmd = check.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM prefs WHERE key = 'Odd'";
        Assert.Equal(1L, cmd.ExecuteScalar());
    }

    [Fact]
    public void A_lock_held_by_another_program_is_waited_for_once_not_at_every_write()
    {
        Stored(("TotalEarning", 100));
        using var store = new SqlitePreferenceStore(dir, Short);
        // True means that the next write would wait the full time-out for a lock. A write that
        // waited in vain turns it off, and one that succeeds turns it on again.
        Assert.True(store.WaitsForLock);
        using (var holder = Connect())
        {
            Exec(holder, "BEGIN IMMEDIATE; UPDATE prefs SET value = value;");
            store.Set("TotalEarning", PrefValue.Of(200));
            // the first write waited the time-out in vain; the following ones only look
            Assert.False(store.WaitsForLock);
            // If each of these waited its second, the loop would take 20 seconds; they fail at
            // once and stay in memory.
            for (int i = 0; i < 20; i++) store.Set("Coins" + i, PrefValue.Of(i));
            Assert.True(store.HasUnsaved);
            Assert.False(store.WaitsForLock);
            Exec(holder, "COMMIT;");
        }
        store.Set("Sound", PrefValue.Of(-5f));
        Assert.False(store.HasUnsaved);
        Assert.True(store.WaitsForLock);
        Assert.Equal(200, OnDisk("TotalEarning"));
        // The last of the 20 queued writes, Coins19 with value 19, got through with the rest.
        Assert.Equal(19, OnDisk("Coins19"));
        Assert.Single(Log.Entries, e => e.Message.Contains("could not be written"));
    }

    [Theory]
    [InlineData("", "fifo")]
    [InlineData("", "folder")]
    [InlineData("", "link-out")]
    [InlineData("-wal", "link-out")]
    [InlineData("-shm", "fifo")]
    public void A_store_or_a_companion_that_is_no_plain_file_is_never_written_through_and_nothing_is_lost(string suffix, string kind)
    {
        // Lies in a second temporary folder, so a write that followed the link would change a file
        // outside the store's own folder.
        string outside = Path.Combine(Directory.CreateTempSubdirectory("skyramp-outside-").FullName, "prefs.db");
        if (suffix == "" && kind == "link-out")
        {
            // the player's store kept elsewhere and linked in: its values are read, never written
            using (var s = new SqlitePreferenceStore(Path.GetDirectoryName(outside)!)) s.Set("TotalEarning", PrefValue.Of(4321));
            // Pooled connections keep the database file open after their store is disposed;
            // clearing them releases it before the link is put in place.
            SqliteConnection.ClearAllPools();
            File.CreateSymbolicLink(Db, outside);
        }
        else
        {
            // a FIFO or a folder in the store's own place holds nothing to keep; beside it, the store holds the coins
            if (suffix != "") Stored(("TotalEarning", 4321));
            SqliteConnection.ClearAllPools();
            // Frees the companion names, so that Make can put its item there; deleting a file that
            // does not exist is no error.
            foreach (var companion in new[] { "-wal", "-shm" }) File.Delete(Db + companion);
            SpecialFiles.Make(Db + suffix, kind == "link-out" ? SpecialFiles.LinkOut : kind);
        }
        // Only the case with the store itself linked in has created this file; in the others
        // before is null and the byte comparison is skipped.
        var before = File.Exists(outside) ? File.ReadAllBytes(outside) : null;
        var store = SpecialFiles.Within(TimeSpan.FromSeconds(20), () => new SqlitePreferenceStore(dir, Short));
        using (store)
        {
            Assert.True(store.ReadOnly);
            Assert.Contains("not a plain file", store.Warning);
            Assert.Null(store.MovedAsideTo);
            // The "or" belongs to the pattern, so this excludes a FIFO or folder in the store's
            // own place, where there are no coins to read. In the other cases they must be
            // readable.
            if (!(suffix == "" && kind is "fifo" or "folder")) Assert.True(store.TryGet("TotalEarning", out var coins) && coins.Int == 4321);
            store.Set("TotalEarning", PrefValue.Of(9999));
        }
        Assert.True(Log.Contains("nothing is written through it", LogLevel.Error));
        // The odd item has to be there still: the store may neither replace nor delete it.
        Assert.Equal(kind == "link-out" ? "link" : kind == "fifo" ? "special" : "folder", SafeFile.Kind(Db + suffix, followLinks: false));
        if (before != null) Assert.Equal(before, File.ReadAllBytes(outside));
        // With the companion gone the database opens normally and holds 4321, so the 9999 stayed
        // in memory.
        if (suffix != "") { File.Delete(Db + suffix); Assert.Equal(4321, OnDisk("TotalEarning")); }
    }

    [Fact]
    public void The_data_folder_is_taken_by_one_holder_at_a_time()
    {
        using (var first = DataDir.TryLock(dir, out var none))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            // The second attempt comes from the same process, so the lock has to hold between two
            // callers inside one program too.
            Assert.Null(DataDir.TryLock(dir, out var problem));
            Assert.Contains("in use by another copy", problem);
        }
        // Disposing the first holder is what gives the folder back; no other step is needed.
        using var again = DataDir.TryLock(dir, out _);
        Assert.NotNull(again);
    }

    void IDisposable.Dispose()
    {
        // The order matters: the static Prefs lets go of this test's store first, then the pools
        // release the files, and only then is the folder deleted. The inherited Dispose comes
        // last.
        Prefs.Use(new MemoryPreferenceStore());
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        Dispose();
    }
}

/// <summary>A clock that stands still at one moment.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Only the wall clock is fixed; timers and timestamps taken from this provider still run in
    /// real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;
}
