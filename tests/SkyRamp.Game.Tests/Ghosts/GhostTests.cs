using System.Numerics;

namespace SkyRamp.Game.Tests.Ghosts;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

public class GhostTests : GameTest
{
    /// <summary>
    /// One attempt of a level (1 unless given) with vehicle 1 headless at 50 frames a second, autopilot or replayed, up
    /// to its finish line or, with <paramref name="handOver"/>, on until the win is stored (a drive becomes the level's
    /// ghost then, 8 s after the line, and the level makes way for the result screen); its recording.
    /// </summary>
    internal static Recording Drive(Recording? replay = null, Action? eachFrame = null, int level = 1, bool handOver = false, Func<int, float>? frameLength = null)
    {
        Engine.Reset();
        Prefs.Use(new MemoryPreferenceStore());
        Scenes.SceneRegistry.RegisterAll();
        Launch.Use(Launch.Current with { Replay = replay });
        Device.ForcedOnline = false;
        Launch.Use(Launch.Current with { Autopilot = replay == null });
        try
        {
            Launch.Begin(Launch.Current with { Level = level, Vehicle = 1 });
            SceneManager.Open(SceneNames.GamePlay);
            for (int i = 0; i < 60 * 50 && !Over(); i++)
            {
                Input.BeginFrame();
                Engine.Tick(frameLength?.Invoke(i) ?? 0.02f);
                eachFrame?.Invoke();
            }
            return AttemptRecorder.Last!;
        }
        finally { Launch.Use(Launch.Current with { Autopilot = false }); Device.ForcedOnline = null; }
        bool Over() => AttemptRecorder.Last is { finished: true } && (!handOver || Prefs.HasKey(Keys.GameOver));
    }

    /// <summary>
    /// The content hash is taken from the content in use at the moment of the call; a sample made
    /// before a level file changes therefore no longer matches it afterwards. There are no steps or
    /// poses until WithSteps adds them.
    /// </summary>
    private static Recording Sample(int finishStep, int level = 1, int vehicle = 1) => new()
    {
        level = level, vehicle = vehicle, frameDt = 0.02f, contentHash = GhostStore.ContentHashOf(level, vehicle),
        finishStep = finishStep, finalHash = 0xfeed,
    };

    /// <summary>
    /// Adds one input and one pose for each step up to finishStep and returns the same object. The
    /// inputs vary from step to step, so a lost or shifted step shows in a comparison. The save
    /// point falls at half the run: 420 steps put it at 210.
    /// </summary>
    private static Recording WithSteps(Recording r)
    {
        for (int i = 0; i < r.finishStep; i++)
        {
            r.steps.Add(new DriverStep(MathF.Sin(i * 0.05f), i % 7 == 0 ? 0f : 1f, 0f, 0f, i % 50 < 5, false));
            r.poses.Add((new Vector3(i, 1, -i), Quaternion.Identity));
        }
        r.savePointSteps.Add(r.finishStep / 2);
        r.respawnFrames.Add(3);
        return r;
    }

    [Fact]
    public void An_autopilot_attempt_replayed_from_its_recording_ends_on_the_same_hash_and_time()
    {
        var first = Drive();
        Assert.True(first.finished, "the autopilot attempt did not finish");
        // Two runs that both lacked a hash would compare equal further down, so 0 is ruled out
        // first.
        Assert.NotEqual(0UL, first.finalHash);
        // through the file, as a ghost would be
        var read = GhostFile.Read(GhostFile.Write(first), out var fault);
        Assert.True(read != null, fault);
        // A file without a seed reads back as 0, so a recorded 0 could not show that the seed went
        // through the file.
        Assert.NotEqual(0, first.seed);
        Assert.Equal((first.props, first.seed), (read.props, read.seed));
        var again = Drive(read);
        Assert.Equal(first.finishStep, again.finishStep);
        Assert.Equal(first.finalHash, again.finalHash);
        // The replayed attempt is itself recorded, so its inputs can be compared step by step with
        // those it was fed.
        Assert.Equal(first.steps, again.steps);
    }

    /// <summary>Level 1: ramps and a jump; level 6: two moving platforms, one of which carries the car.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void The_ghost_drives_its_run_again_to_the_bit_in_its_own_world_and_the_car_drives_through_it(int level)
    {
        var alone = Drive(level: level, handOver: true);
        // the finished attempt became the level's ghost on its own
        Assert.Equal(alone.finalHash, GhostStore.Load(level)!.finalHash);
        if (level == 6) Assert.NotEmpty(alone.moves);
        int overlapping = 0;
        var withGhost = Drive(eachFrame: () =>
        {
            var g = GhostRunner.instance?.ghostCar;
            var car = GamePlayManager.instance?.playerMould;
            if (g == null || car == null) return;
            // the ghost of this very run sits where the car is: the car drives inside it the whole way
            if (g.transform.position == car.transform.position) overlapping++;
        }, level: level);
        var runner = GhostRunner.instance!;
        // a body with its colliders, in a world that is not the scene's
        Assert.NotNull(runner.ghostCar!.GetComponent<Rigidbody>());
        Assert.NotEmpty(runner.ghostCar.GetComponentsInChildren<Collider>(true));
        Assert.True(runner.world!.BodyCount >= 1 && runner.world.MirrorCount > 10, $"{runner.world.BodyCount} bodies, {runner.world.MirrorCount} mirrors");
        // it drove itself every step up to the finish and was on the recorded pose each time
        Assert.Equal(-1, runner.partedAtStep);
        Assert.Equal(alone.finishStep, runner.drivenSteps);
        Assert.True(overlapping > alone.finishStep / 3, $"the car and the ghost overlapped in {overlapping} frames");
        // and had the two cars touched, neither run would have ended where it ended alone
        Assert.Equal(alone.finishStep, withGhost.finishStep);
        Assert.Equal(alone.finalHash, withGhost.finalHash);
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("parts from its recording"));
    }

    [Fact]
    public void A_ghost_that_parts_from_its_recording_says_so_once_and_follows_the_recorded_poses_from_there()
    {
        var run = Drive(handOver: true);
        // the stored run's inputs changed from step 300 on: driven again, it cannot stay on its poses
        var bent = GhostFile.Read(GhostFile.Write(run), out _)!;
        for (int i = 300; i < bent.steps.Count; i++) bent.steps[i] = bent.steps[i] with { steer = 1f };
        File.WriteAllBytes(GhostStore.PathOf(1), GhostFile.Write(bent));
        Log.Clear();
        int onPose = 0, frames = 0;
        Drive(eachFrame: () =>
        {
            var g = GhostRunner.instance;
            int step = AttemptRecorder.instance?.stepCount ?? 0;
            if (g?.ghostCar == null || g.partedAtStep < 0 || step >= run.poses.Count) return;
            frames++;
            // the recorded pose the ghost was put at in the last step
            var (p, q) = run.poses[step - 1];
            if (g.ghostCar.transform.position == p && g.ghostCar.transform.rotation == q) onPose++;
        });
        var parted = Assert.Single(Log.Entries, e => e.Message.Contains("parts from its recording"));
        Assert.InRange(GhostRunner.instance!.partedAtStep, 301, 320);
        Assert.Contains($"at step {GhostRunner.instance.partedAtStep} ", parted.Message);
        Assert.True(frames > 100 && onPose == frames, $"on the recorded pose in {onPose} of {frames} frames");
    }

    [Fact]
    public void A_better_win_replaces_the_ghost_and_a_worse_one_does_not()
    {
        Assert.True(GhostStore.Offer(WithSteps(Sample(500))));
        Assert.False(GhostStore.Offer(WithSteps(Sample(600))));
        Assert.Equal(500, GhostStore.Load(1)!.finishStep);
        // A tie is not a better run: the stored 500 stays.
        Assert.False(GhostStore.Offer(WithSteps(Sample(500))));
        Assert.True(GhostStore.Offer(WithSteps(Sample(420))));
        var kept = GhostStore.Load(1)!;
        Assert.Equal(420, kept.finishStep);
        // The whole recording is replaced, not just its time: 420 steps, and the save point at 420
        // / 2 = 210.
        Assert.Equal(420, kept.steps.Count);
        Assert.Equal([210], kept.savePointSteps);
        Assert.False(GhostStore.Offer(Sample(-1)));   // an attempt that never finished is no ghost
        Assert.Empty(Directory.GetFiles(Path.Combine(dataDir, GhostStore.Folder), "*.tmp"));
    }

    [Fact]
    public void A_ghost_made_before_its_level_file_changed_is_set_aside_and_the_next_win_replaces_it()
    {
        // The level file is altered below, so the test works on its own copy of the game's
        // content.
        using var content = new ContentFolder().CopyGame();
        content.Use();
        Assert.True(GhostStore.Offer(WithSteps(Sample(300))));
        Assert.NotNull(GhostStore.Load(1));
        File.AppendAllText(content.LevelPath(1), "\n");   // one byte more: the same level to the eye, another file
        content.Use();
        Log.Clear();
        Assert.Null(GhostStore.Load(1));
        Assert.Single(Log.Entries, e => e.Message.Contains("set aside") && e.Message.Contains("changed"));
        // Sample takes the hash of the changed level here, so this offer matches the current
        // content. The stored 300 no longer counts as a rival, and 900 is accepted.
        Assert.True(GhostStore.Offer(WithSteps(Sample(900))));   // slower, but the only usable ghost
        Assert.Equal(900, GhostStore.Load(1)!.finishStep);
    }

    public static TheoryData<string> Damage => new() { "cut to 0", "cut to 10", "cut by 1", "cut by 9", "flip header", "flip a step", "flip checksum", "version 9" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_ghost_file_is_set_aside_with_one_log_line_and_never_crashes(string damage)
    {
        GhostStore.Offer(WithSteps(Sample(200)));
        var path = GhostStore.PathOf(1);
        var bytes = File.ReadAllBytes(path);
        // The last 8 bytes are the checksum: cutting 1 byte harms only that, cutting 9 also takes
        // a byte of the body. The input runs start at byte 50 with 19 bytes each, so byte 60 lies
        // in the first run.
        byte[] bad = damage switch
        {
            "cut to 0" => [],
            "cut to 10" => bytes[..10],
            "cut by 1" => bytes[..^1],
            "cut by 9" => bytes[..^9],
            "flip header" => Flip(bytes, 9),
            "flip a step" => Flip(bytes, 60),
            "flip checksum" => Flip(bytes, bytes.Length - 3),
            "version 9" => Version(bytes, 9),
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(path, bad);
        Log.Clear();
        Assert.Null(GhostStore.Load(1));
        Assert.Single(Log.Entries, e => e.Message.StartsWith("ghost: ") && e.Message.Contains("set aside"));
        // The checksum was not recomputed for this case, yet the log names the version, so an
        // unknown version is reported ahead of a wrong checksum.
        if (damage == "version 9") Assert.Contains("version 9 is unknown", Log.Entries[0].Message);
        // a level opened over it plays without a ghost
        var r = Drive();
        Assert.True(r.finished);
        Assert.Null(GhostRunner.instance?.ghostCar);
    }

    [Fact]
    public void Files_of_older_versions_read_without_what_they_lack()
    {
        var r = WithSteps(Sample(120));
        // Values unlike the defaults of -1 and 0, and a clock unlike Fresh, so that a field the
        // older file lacks can be told from one that was kept.
        r.props = 2; r.seed = 77;
        r.startClock = new Time.RunClock(41.5, 41.48, 0.013, 1f);
        // The older files are cut from this one. The sample has no frame lengths, game moves or
        // car states, so those parts are only empty counts of known size. The start clock's 28
        // bytes are three doubles and a float.
        var v5 = GhostFile.Write(r);
        // the fourth version: no start clock and frames at the end (28 bytes, and two counts with no frames)
        var v4 = Seal(v5[..^(8 + 28 + 8)], 4);
        var fromV4 = GhostFile.Read(v4, out var v4fault);
        Assert.True(fromV4 != null, v4fault);
        Assert.Equal((Time.RunClock.Fresh, 0), (fromV4.startClock, fromV4.frameDts.Count));
        Assert.Equal(r.poses, fromV4.poses);
        // the third: no game moves after the poses (their count, the body's last 4 bytes)
        var v3 = Seal(v4[..^12], 3);
        // the second: no car states after the input runs (19 bytes a run, the count of runs at byte 46)
        int states = 50 + 19 * BitConverter.ToInt32(v3, 46);
        // states is the offset just past the input runs: with 10 runs it is 50 + 190 = 240, and
        // bytes 240 to 247 are left out. The old checksum is dropped too, since Seal appends a new
        // one.
        var v2 = Seal(v3[..states].Concat(v3[(states + 8)..^8]).ToArray(), 2);
        // the first: neither the prop set and seed after the final hash (bytes 34 to 41)
        var v1 = Seal(v2[..34].Concat(v2[42..^8]).ToArray(), 1);
        // Only the first version lacks the prop set and seed, and reads them as -1 and 0; the
        // other two must still give 2 and 77.
        foreach (var (file, start) in new[] { (v3, (2, 77)), (v2, (2, 77)), (v1, (-1, 0)) })
        {
            var read = GhostFile.Read(file, out var fault);
            Assert.True(read != null, fault);
            Assert.Equal(start, (read.props, read.seed));
            Assert.Equal(r.steps, read.steps);
            Assert.Equal(r.poses, read.poses);
            Assert.Empty(read.carStates);
            Assert.Empty(read.moves);
            Assert.Equal(Time.RunClock.Fresh, read.startClock);
        }
    }

    [Fact]
    public void The_start_clock_and_every_frame_length_go_through_the_file()
    {
        var r = WithSteps(Sample(60));
        r.startClock = new Time.RunClock(41.5, 41.48, 0.013, 0.4f);
        for (int i = 0; i < 90; i++) r.frameDts.Add(i % 10 == 0 ? 0.031f : 1f / 60f);
        var read = GhostFile.Read(GhostFile.Write(r), out var fault);
        Assert.True(read != null, fault);
        Assert.Equal(r.startClock, read.startClock);
        Assert.Equal(r.frameDts, read.frameDts);
        // Frame 10 is one of the long ones in the list. Index 90 is just past its 90 entries, so
        // it falls back to the recording's general frameDt of 0.02.
        Assert.Equal(0.031f, read.FrameDt(10));
        Assert.Equal(r.frameDt, read.FrameDt(90));
    }

    /// <summary>
    /// Takes a body without a checksum and changes its version bytes in place, so callers pass a
    /// fresh array. The version must be set before the checksum is computed, because the checksum
    /// covers it.
    /// </summary>
    private static byte[] Seal(byte[] body, byte version)
    {
        body[4] = version; body[5] = 0;
        return body.Concat(BitConverter.GetBytes(GhostFile.Checksum(body))).ToArray();
    }

    /// <summary>
    /// Both helpers change a clone and leave the checksum as it was. Flip inverts a single bit;
    /// Version writes the low byte first, so 9 becomes 9, 0.
    /// </summary>
    private static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x10; return c; }
    private static byte[] Version(byte[] b, ushort v) { var c = (byte[])b.Clone(); c[4] = (byte)v; c[5] = (byte)(v >> 8); return c; }

    [Fact]
    public void The_switch_in_the_settings_turns_the_ghost_off()
    {
        Assert.True(GhostStore.Offer(WithSteps(Sample(2000))));
        Engine.Reset();
        var store = new MemoryPreferenceStore();
        Prefs.Use(store);
        Scenes.SceneRegistry.RegisterAll();
        Prefs.SetInt(Keys.Ghosts, 0);
        Launch.Begin(Launch.Current with { Level = 1, Vehicle = 1 });
        SceneManager.Open(SceneNames.GamePlay);
        Frames(5, 0.02f);
        Assert.Null(GhostRunner.instance!.ghostCar);
        Prefs.SetInt(Keys.Ghosts, 1);
        SceneManager.Open(SceneNames.GamePlay);
        Frames(5, 0.02f);
        Assert.NotNull(GhostRunner.instance!.ghostCar);
    }

    [Fact]
    public void The_settings_page_switches_the_ghost_and_says_so_in_the_language()
    {
        var canvas = Ui.UiKit.Canvas("Canvas");
        var s = Scenes.SettingsPanelBuilder.Build(canvas.transform, inGame: false);
        Frames(2);
        Assert.False(Prefs.HasKey(Keys.Ghosts));   // showing the page writes nothing
        // With no key stored the ghost counts as on.
        Assert.Equal("ON", s.ghostText!.text);
        s.GhostToggle();
        Assert.Equal(0, Prefs.GetInt(Keys.Ghosts, 1));
        Assert.Equal("OFF", s.ghostText.text);
        Localization.SetLanguage("German");
        // The label follows the language at once, without another toggle or a rebuilt page.
        Assert.Equal("AUS", s.ghostText.text);
        s.GhostToggle();
        Assert.Equal(1, Prefs.GetInt(Keys.Ghosts, 1));
        Assert.Equal("AN", s.ghostText.text);
    }

    /// <summary>
    /// The minus is the typographic sign U+2212, not a hyphen. The gap is rounded to one decimal,
    /// -1.24 to 1.2, and zero takes a plus.
    /// </summary>
    [Theory]
    [InlineData(-1.24f, "\u22121.2 s")]
    [InlineData(0.8f, "+0.8 s")]
    [InlineData(0f, "+0.0 s")]
    public void The_gap_reads_with_its_sign(float seconds, string text) => Assert.Equal(text, GhostRunner.GapLabel(seconds));
}

/// <summary>--record in one process, --replay in another: the same finishing time and final physics hash.</summary>
public class GhostAcrossProcessesTests
{
    private static (int code, string output, string errors) Skyramp(params string[] args)
    {
        var r = GameProcess.Run(args);
        return (r.Code, r.Output, r.Errors);
    }

    [Fact]
    public void A_recorded_autopilot_attempt_replays_in_a_second_process_to_the_same_hash_and_time()
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-ghost-").FullName;
        try
        {
            var file = Path.Combine(dir, "run.rec");
            var rec = Skyramp("--data-dir", Path.Combine(dir, "a"), "--headless", "--level", "2", "--vehicle", "3", "--autopilot", "--dt", "0.02", "--seconds", "70", "--record", file, "--verbose");
            Assert.True(rec.code == 0, rec.errors);
            var line = (rec.output + rec.errors).Split('\n').Single(l => l.Contains("attempt: level 2 finished"));
            var replay = Skyramp("--data-dir", Path.Combine(dir, "b"), "--replay", file);
            Assert.True(replay.code == 0, replay.errors);
            var said = replay.output.Split('\n').Single(l => l.StartsWith("replay: level 2"));
            // "attempt: level 2 finished in 25.10 s (1255 steps), physics hash H" / "replay: level 2 vehicle 3 time 25.10 s steps 1255 hash H"
            string Hash(string l) => l.Split(' ')[^1];
            Assert.Equal(Hash(line), Hash(said));
            Assert.Contains("time " + System.Text.RegularExpressions.Regex.Match(line, @"finished in (\S+ s)").Groups[1].Value + " steps", said);
            Assert.DoesNotContain("differs", replay.output);
            // the recording run won, so it also left the level's ghost; it replays the same
            var ghost = Skyramp("--data-dir", Path.Combine(dir, "c"), "--replay", Path.Combine(dir, "a", "ghosts", "level-02.ghost"));
            Assert.Equal(Hash(said), Hash(ghost.output.Split('\n').Single(l => l.StartsWith("replay:"))));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("--replay", "/no/such/ghost.ghost")]
    [InlineData("--record", "x.rec", "--headless", "--seconds", "1")]
    [InlineData("--replay", "EXISTS", "--level", "1", "--vehicle", "1")]
    [InlineData("--replay", "BROKEN")]
    public void Bad_record_and_replay_options_are_usage_errors(params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-ghost-").FullName;
        try
        {
            // The rows are constants and cannot know the temporary folder, so EXISTS and BROKEN
            // are exchanged for these two paths. The row with EXISTS thus pairs a properly written
            // file with --level and --vehicle.
            var good = Path.Combine(dir, "good.ghost");
            File.WriteAllBytes(good, GhostFile.Write(new Recording { level = 1, vehicle = 1, frameDt = 0.02f }));
            var broken = Path.Combine(dir, "broken.ghost");
            File.WriteAllBytes(broken, [1, 2, 3]);
            var r = Skyramp(["--data-dir", dir, .. args.Select(a => a == "EXISTS" ? good : a == "BROKEN" ? broken : a)]);
            Assert.Equal(2, r.code);
            Assert.Contains("usage:", r.errors);
        }
        finally { Directory.Delete(dir, true); }
    }
}
