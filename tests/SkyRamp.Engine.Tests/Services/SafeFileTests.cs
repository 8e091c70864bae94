/*
 * Runs the file helpers and their users (analytics sink, run log, folder lock) against names taken
 * by a FIFO, a device link, a link to an outside file, a dangling link or a folder. Make puts the
 * odd item in a fresh temporary folder and returns the outside file to guard, if there is one.
 * Calls that might block run inside Within, which sets a time limit. Afterwards the outside file
 * must still hold its first text.
 */
namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using static SkyRamp.Tests.Support.SpecialFiles;

/// <summary>
/// The one rule for every file the game opens: regular files only, read with a cap, the game's own files never
/// through a link, and a FIFO never waited on. Each case also checks that nothing outside was read or changed.
/// </summary>
public sealed class SafeFileTests : EngineTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty folder of
    /// its own.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("skyramp-safe-").FullName;
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(20);
    private string In(string name) => Path.Combine(dir, name);

    [Theory]
    [InlineData(Fifo, "not a regular file")]
    [InlineData(Zero, "symbolic link")]
    [InlineData(LinkOut, "symbolic link")]
    [InlineData(Folder, "folder")]
    public void A_file_of_the_data_folder_that_is_no_regular_file_is_not_read(string kind, string said)
    {
        var target = Make(In("x.json"), kind);
        string? fault = null;
        // Opening a FIFO for reading waits until someone writes to it, so without the limit a
        // regression would hang the run instead of failing it.
        var bytes = Within(Hang, () => SafeFile.ReadBytes(In("x.json"), 1000, out fault));
        Assert.Null(bytes);
        Assert.Contains(said, fault);
        if (target != null) Assert.Equal("not the game's", File.ReadAllText(target));
    }

    [Theory]
    [InlineData(Fifo, false)]
    [InlineData(Zero, false)]
    [InlineData(LinkOut, true)]
    public void A_file_named_on_the_command_line_may_be_a_link_to_a_regular_file_but_nothing_else(string kind, bool read)
    {
        Make(In("script.txt"), kind);
        string? fault = null;
        // With followLinks the target decides: a link to a regular file is read, but one to a
        // device is still refused.
        var text = Within(Hang, () => SafeFile.ReadText(In("script.txt"), 1000, out fault, followLinks: true));
        Assert.Equal(read ? "not the game's" : null, text);
        Assert.Equal(read, fault == null);
    }

    [Fact]
    public void A_file_over_the_cap_is_refused_and_a_missing_one_is_no_fault()
    {
        File.WriteAllBytes(In("big"), new byte[70_000]);
        // The cap is inclusive: 70,000 bytes pass a cap of 70,000 and fail one of 69,999.
        Assert.Equal(70_000, SafeFile.ReadBytes(In("big"), 70_000, out var none)!.Length);
        Assert.Null(none);
        Assert.Null(SafeFile.ReadBytes(In("big"), 69_999, out var fault));
        Assert.Contains("more than 69999 bytes", fault);
        // Null bytes have two meanings, and only fault tells them apart: null for a missing file,
        // a text for a refused one.
        Assert.Null(SafeFile.ReadBytes(In("missing"), 10, out fault));
        Assert.Null(fault);
    }

    [Theory]
    [InlineData(Fifo)]
    [InlineData(LinkOut)]
    [InlineData(Dangling)]
    [InlineData(Folder)]
    public void Writing_or_appending_never_goes_through_a_link_or_waits_on_a_FIFO(string kind)
    {
        var target = Make(In("analytics.jsonl"), kind);
        foreach (var append in new[] { false, true })
        {
            // Dispose closes the stream should the open succeed after all; Record.Exception then
            // returns null and the next assertion fails.
            var e = Within(Hang, () => Record.Exception(() => SafeFile.OpenWrite(In("analytics.jsonl"), append).Dispose()));
            Assert.IsAssignableFrom<IOException>(e);
        }
        if (target != null) Assert.Equal("not the game's", File.ReadAllText(target));
        // the link to nothing made nothing where it points
        Assert.False(File.Exists(In("no-such-target")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_file_write_replaces_a_link_under_its_name_or_its_temporary_name_and_never_writes_through_it(bool tmpIsTheLink)
    {
        var target = Make(In(tmpIsTheLink ? "ghost.tmp" : "ghost"), LinkOut)!;
        // WriteAtomic goes by way of ghost.tmp, so a link planted under either name could lead the
        // write outside. The link itself has to give way, and no temporary file may remain.
        SafeFile.WriteAtomic(In("ghost"), "new copy"u8);
        Assert.Equal("new copy", File.ReadAllText(In("ghost")));
        Assert.Equal("file", SafeFile.Kind(In("ghost"), followLinks: false));
        Assert.Equal("not the game's", File.ReadAllText(target));
        Assert.False(File.Exists(In("ghost.tmp")));
    }

    [Theory]
    [InlineData(Fifo)]
    [InlineData(Zero)]
    [InlineData(LinkOut)]
    [InlineData(Dangling)]
    public void Analytics_and_the_run_log_never_land_outside_the_data_folder(string kind)
    {
        var outA = Make(In(JsonLinesAnalyticsSink.FileName), kind);
        var sink = new JsonLinesAnalyticsSink(In(JsonLinesAnalyticsSink.FileName));
        Within(Hang, () => sink.Write(new AnalyticsEvent("analytics", "start", null, null, DateTimeOffset.UnixEpoch)));
        // An event that could not go to disk is kept in Unwritten, so it is not lost.
        Assert.Single(sink.Unwritten);
        Assert.True(Log.Contains("events cannot be written", LogLevel.Warning));

        var outL = Make(In(LogFile.FileName), kind);
        using (var log = Within(Hang, () => LogFile.Start(dir)))
        {
            // whatever lay under the log's name rolls on like an old log; this run's log is a new file of the folder
            Assert.NotNull(log);
            Log.Info("a line of this run");
        }
        Assert.Equal("file", SafeFile.Kind(In(LogFile.FileName), followLinks: false));
        Assert.Contains("a line of this run", File.ReadAllText(In(LogFile.FileName)));
        // Make returns null where there is no outside file; OfType drops those nulls.
        foreach (var target in new[] { outA, outL }.OfType<string>()) Assert.Equal("not the game's", File.ReadAllText(target));
    }

    [Theory]
    [InlineData(Folder)]
    [InlineData(Dangling)]
    [InlineData(LinkOut)]
    [InlineData(Fifo)]
    public void Something_else_under_the_lock_files_name_is_replaced_and_still_lets_only_one_copy_in(string kind)
    {
        var target = Make(In(DataDir.LockFileName), kind);
        using (var first = DataDir.TryLock(dir, out var none))
        {
            Assert.True(first != null, none);
            // A MemoryStream would hold no lock on any file, and a second copy could then get in.
            Assert.IsNotType<MemoryStream>(first);
            Assert.Equal("file", SafeFile.Kind(In(DataDir.LockFileName), followLinks: false));
            // Tried while first is still held, so the refusal comes from the lock and not from the
            // item that was replaced.
            Assert.Null(DataDir.TryLock(dir, out var problem));
            Assert.Contains("in use by another copy", problem);
        }
        if (target != null) Assert.Equal("not the game's", File.ReadAllText(target));
        Assert.False(Log.Contains("running without it"));
    }

    [Fact]
    public void A_folder_with_files_under_the_lock_files_name_is_left_alone_and_refused_with_the_true_reason()
    {
        Directory.CreateDirectory(In(DataDir.LockFileName));
        File.WriteAllText(Path.Combine(In(DataDir.LockFileName), "keep.txt"), "mine");
        // Unlike an empty folder, one with contents could hold someone's files, so TryLock gives
        // up the lock rather than delete it.
        Assert.Null(DataDir.TryLock(dir, out var problem));
        Assert.Contains("is a folder with files in it", problem);
        Assert.DoesNotContain("another copy", problem);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(In(DataDir.LockFileName), "keep.txt")));
    }

    [Theory]
    [InlineData(LinkOut)]
    [InlineData(Dangling)]
    public void A_folder_of_the_game_that_is_a_link_is_refused(string kind)
    {
        Make(In("ghosts"), kind);
        Assert.Throws<IOException>(() => SafeFile.EnsureFolder(In("ghosts")));
        SafeFile.EnsureFolder(In("sounds"));
        Assert.Equal("folder", SafeFile.Kind(In("sounds"), followLinks: false));
    }

    /// <summary>
    /// xUnit disposes through the interface, which this class implements again, so the call lands
    /// here. The plain Dispose() below then reaches the inherited method. A folder that cannot be
    /// deleted does not fail the test.
    /// </summary>
    void IDisposable.Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        Dispose();
    }
}
