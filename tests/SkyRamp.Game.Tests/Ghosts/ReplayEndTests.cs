using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace SkyRamp.Game.Tests.Ghosts;

using SkyRamp.Desktop;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>
/// A replay always ends, and says how: a recording of an attempt that was lost or cut short runs its recorded
/// frames and reports the hash its drive ended on. A recording no run could have made is refused before anything
/// is allocated for it.
/// </summary>
public sealed class ReplayEndTests : GameTest, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyramp-replay-end-").FullName;

    private static string HashOf(string line) => line.Split(' ')[^1];

    [Theory]
    // the car steered off the course twice: a free respawn, then the revive offer runs out and the attempt is lost
    [InlineData("key UpArrow 30\nkey LeftArrow 30\nwait 25", "lost at")]
    // the run is ended mid-drive
    [InlineData("key UpArrow 30\nwait 3\nquit", "unfinished at")]
    public void A_recording_of_an_attempt_that_did_not_finish_replays_to_its_end_and_the_hash_it_ended_on(string drive, string said)
    {
        var script = Path.Combine(dir, "drive.txt");
        File.WriteAllText(script, "wait 0.5\n" + drive + "\n");
        var file = Path.Combine(dir, "drive.rec");
        var rec = GameProcess.Run("--data-dir", Path.Combine(dir, "a"), "--headless", "--level", "1", "--vehicle", "1", "--script", script, "--record", file, "--verbose");
        Assert.True(rec.Code == 0, rec.All);
        var ended = rec.All.Split('\n').Single(l => l.Contains("attempt: level 1 lost at") || l.Contains("attempt: level 1 unfinished at"));

        var dump = Path.Combine(dir, "prefs.json");
        var replay = GameProcess.Run("--data-dir", Path.Combine(dir, "b"), "--replay", file, "--pref", "TotalEarning=int:1234", "--pref", "Vehicle3=int:1", "--dump-prefs", dump);
        Assert.True(replay.Code == 0, replay.All);
        var line = replay.Output.Split('\n').Single(l => l.StartsWith("replay: level 1 vehicle 1 "));
        Assert.Contains(said, line);
        // the hash of the course where the drive ended, not of the empty world after it
        Assert.Equal(HashOf(ended), HashOf(line));
        Assert.NotEqual("cbf29ce484222325", HashOf(line));
        // "attempt: level 1 lost at 21.38 s (a crash or a fall, 1069 steps), physics hash H" / "replay: level 1 vehicle 1 lost at 21.38 s (a crash or a fall) steps 1069 hash H"
        Assert.Equal(Regex.Match(ended, @" at (\S+ s)").Groups[1].Value, Regex.Match(line, @" at (\S+ s)").Groups[1].Value);
        Assert.Equal(Regex.Match(ended, @"(\d+) steps\)").Groups[1].Value, Regex.Match(line, @"steps (\d+)").Groups[1].Value);
        var prefs = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.Equal(1234, (int)prefs["TotalEarning"]!["value"]!);
        Assert.Equal(1, (int)prefs["Vehicle3"]!["value"]!);
    }

    /// <summary>A short, good recording of level 1, to be spoilt one field at a time.</summary>
    private static Recording Sample()
    {
        var r = new Recording { level = 1, vehicle = 1, frameDt = 0.02f, contentHash = GhostStore.ContentHashOf(1, 1) };
        for (int i = 0; i < 50; i++)
        {
            r.steps.Add(new DriverStep(0, 1, 0, 0, false, false));
            r.carStates.Add(new CarState(4000, 0, CarState.Control | CarState.Engine));
            r.poses.Add((new Vector3(0, 30, -i), Quaternion.Identity));
            r.frameDts.Add(0.02f);
        }
        return r;
    }

    public static TheoryData<string, Action<Recording>, string> Spoilt() => new()
    {
        { "frame time 1 s", r => r.frameDt = 1f, "frame time 1 s is outside" },
        { "frame time 1e30 s", r => r.frameDt = 1e30f, "is outside the 0.0001" },
        { "frame time 1e-40 s", r => r.frameDt = 1e-40f, "is outside the 0.0001" },
        { "frame time NaN", r => r.frameDt = float.NaN, "frame time NaN s is outside" },
        { "a frame 2 s long", r => r.frameDts[7] = 2f, "a frame's length is not" },
        { "clock scale 1e30", r => r.startClock = new Time.RunClock(0, 0, 0, 1e30f), "start clock is not one a run can have" },
        { "clock scale below 0", r => r.startClock = new Time.RunClock(0, 0, 0, -1f), "start clock is not one a run can have" },
        { "clock at 1e300 s", r => r.startClock = new Time.RunClock(1e300, 1e300, 0, 1f), "start clock is not one a run can have" },
        { "a NaN pose", r => r.poses[10] = (new Vector3(float.NaN, 0, 0), Quaternion.Identity), "not a number" },
        { "an endless rotation", r => r.poses[3] = (Vector3.Zero, new Quaternion(float.PositiveInfinity, 0, 0, 1)), "not a number" },
        { "a zero rotation", r => r.poses[3] = (Vector3.Zero, default), "no rotation" },
        { "a NaN input", r => r.steps[5] = r.steps[5] with { steer = float.NaN }, "not a number" },
        { "a NaN engine", r => r.carStates[5] = new CarState(float.NaN, 0, 0), "not a number" },
        { "a NaN move", r => r.moves.Add((4, new Vector3(0, float.NaN, 0), Quaternion.Identity)), "not a number" },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_recording_no_run_could_have_made_is_a_usage_error_with_the_reason(string name, Action<Recording> spoil, string said)
    {
        var r = Sample();
        spoil(r);
        var file = Path.Combine(dir, "spoilt.rec");
        File.WriteAllBytes(file, GhostFile.Write(r));
        Assert.Null(Program.Parse(["--data-dir", dir, "--replay", file], out var error, out _));
        Assert.Contains("cannot be replayed", error);
        Assert.Contains(said, error);
        Assert.Equal(Program.UsageError, Program.Main(["--data-dir", dir, "--replay", file]));
        // the good one replays
        Assert.NotNull(Program.Parse(["--data-dir", dir, "--replay", WriteGood()], out error, out _));
        _ = name;
    }

    private string WriteGood()
    {
        var file = Path.Combine(dir, "good.rec");
        File.WriteAllBytes(file, GhostFile.Write(Sample()));
        return file;
    }

    /// <summary>
    /// A file with a good checksum whose counts lie: every run of equal steps says 65,535 (the writer makes runs
    /// of 1 here, each step differing), or the list of runs is longer than the file.
    /// </summary>
    private static byte[] Lying(bool longRuns, int steps = 2_000)
    {
        var r = Sample();
        r.steps.Clear();
        for (int i = 0; i < steps; i++) r.steps.Add(new DriverStep(i / (float)steps, 1, 0, 0, false, false));
        var bytes = GhostFile.Write(r);
        // header: magic 4, version 2, level 2, vehicle 2, frame time 4, content hash 8, finish 4, hash 8, props 4, seed 4
        int at = 4 + 2 + 2 + 2 + 4 + 8 + 4 + 8 + 4 + 4;
        if (longRuns)
            for (int i = 0; i < steps; i++) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at + 8 + i * 19), ushort.MaxValue);
        else
        {
            // an hour of steps in as many runs, in a file of a few kilobytes
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), GhostFile.MaxSteps);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at + 4), GhostFile.MaxSteps);
        }
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(bytes.Length - 8), GhostFile.Checksum(bytes.AsSpan(0, bytes.Length - 8)));
        return bytes;
    }

    [Theory]
    [InlineData(true, "its runs hold more than the 2000 steps it says")]
    [InlineData(false, "says it holds 180000 runs of steps, more than its remaining")]
    public void Counts_that_lie_are_caught_before_anything_is_allocated_for_them(bool longRuns, string said)
    {
        var bytes = Lying(longRuns);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(GhostFile.Read(bytes, out var fault));
        long taken = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains(said, fault);
        // what the file's lists may hold at most, not the 131 million steps its runs claim
        Assert.True(taken < 4L << 20, $"{taken} bytes allocated");
    }

    [Fact]
    public void A_lying_ghost_in_the_levels_place_is_set_aside_and_the_level_plays_with_the_coins_as_stored()
    {
        Prefs.SetInt(Keys.TotalEarning, 1234);
        Prefs.SetInt(Keys.VehicleOwned(3), 1);
        Directory.CreateDirectory(Path.GetDirectoryName(GhostStore.PathOf(1))!);
        File.WriteAllBytes(GhostStore.PathOf(1), Lying(longRuns: true, steps: 60_000));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(GhostStore.Load(1));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L << 20);
        Assert.True(Log.Contains("is set aside: its runs hold more than", LogLevel.Warning));
        Log.Clear();
        Device.ForcedOnline = false;
        try
        {
            Launch.Begin(LaunchRequest.AtLevel(1, 1));
            SceneManager.Open(SceneNames.GamePlay);
            Frames(100, 0.02f);
        }
        finally { Device.ForcedOnline = null; }
        Assert.Null(GhostRunner.instance?.ghost);
        Assert.True(AttemptRecorder.instance!.stepCount > 50);
        Assert.Equal(1234, Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(1, Prefs.GetInt(Keys.VehicleOwned(3)));
        Assert.True(File.Exists(GhostStore.PathOf(1)));
    }

    void IDisposable.Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        Dispose();
    }
}
