/*
 * Puts a FIFO or a link to /dev/zero where the game expects a data file and checks that loading
 * settings and writing analytics give up quickly. Special creates the item and Within puts a time
 * limit on the call under test. Two further tests cover the size cap for reads and the rolling
 * over of the analytics file. Every test has its own temporary folder, removed at the end.
 */
using System.Diagnostics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Tests.Support;

/// <summary>Files in the data folder replaced by a FIFO or a link to /dev/zero: read or written, nothing blocks.</summary>
public sealed class SpecialFileTests : EngineTest, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyramp-special-").FullName;

    private string Special(string name, string kind)
    {
        var path = Path.Combine(dir, name);
        if (kind == "fifo")
        {
            // Runs the system's mkfifo command, so the fifo cases need a Unix-like machine that
            // has it.
            using var p = Process.Start("mkfifo", [path])!;
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        else File.CreateSymbolicLink(path, "/dev/zero");
        return path;
    }

    private static void Within(TimeSpan limit, Action a)
    {
        // The action runs on a pool thread, so a blocked call fails the test at the limit; the
        // stuck thread itself is not stopped.
        var t = Task.Run(a);
        Assert.True(t.Wait(limit), "blocked");
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    public void Remote_settings_from_a_special_file_are_refused_at_once(string kind)
    {
        var path = Special(RemoteSettings.FileName, kind);
        var store = new RemoteSettingsStore();
        // Starts as true, so the check below passes only if LoadFile really returned false.
        bool taken = true;
        Within(Hang.Bound, () => taken = store.LoadFile(path));
        Assert.False(taken);
        Assert.True(Log.Contains("not a regular file", LogLevel.Error));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    public void Analytics_to_a_special_file_stay_in_memory(string kind)
    {
        var sink = new JsonLinesAnalyticsSink(Special(JsonLinesAnalyticsSink.FileName, kind));
        Within(Hang.Bound, () => sink.Write(new AnalyticsEvent("analytics", "start", null, null, DateTimeOffset.UnixEpoch)));
        Assert.Single(sink.Unwritten);
    }

    [Fact]
    public void A_file_over_the_cap_is_refused_and_one_under_it_read()
    {
        var path = Path.Combine(dir, "x.json");
        File.WriteAllText(path, new string('x', 100));
        Assert.Equal(100, SafeFile.ReadText(path, 100, out var none)!.Length);
        Assert.Null(none);
        Assert.Null(SafeFile.ReadText(path, 99, out var fault));
        Assert.Contains("more than 99 bytes", fault);
        Assert.Null(SafeFile.ReadText(Path.Combine(dir, "missing"), 99, out fault));
        Assert.Null(fault);
    }

    [Fact]
    public void Analytics_roll_over_to_one_old_file_past_the_cap()
    {
        var path = Path.Combine(dir, JsonLinesAnalyticsSink.FileName);
        var sink = new JsonLinesAnalyticsSink(path, maxBytes: 1000);
        // A hundred events cannot fit in 1,000 bytes, so the file has to roll over during the
        // loop.
        for (int i = 0; i < 100; i++) sink.Write(new AnalyticsEvent("analytics", "e" + i, i, null, DateTimeOffset.UnixEpoch));
        Assert.Empty(sink.Unwritten);
        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 1000);
        Assert.Contains("\"e99\"", File.ReadAllText(path));
        // Just the current file and the .1 file may exist: a roll replaces the old file instead of
        // adding a .2.
        Assert.Equal(2, Directory.GetFiles(dir).Length);
    }

    /// <summary>
    /// Implemented on the interface again so that xUnit calls this one; the inherited Dispose runs
    /// last.
    /// </summary>
    void IDisposable.Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        Dispose();
    }
}
