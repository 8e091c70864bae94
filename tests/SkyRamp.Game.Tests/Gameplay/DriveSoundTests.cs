using Xunit.Abstractions;

namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

/// <summary>
/// The sound of a drive, rendered without a sound card: the autopilot drives a level headless while the game's own
/// mixer writes into a capture, at the levels a fresh install plays at.
/// </summary>
public class DriveSoundTests(ITestOutputHelper output) : GameTest
{
    private const float Dt = 0.02f;
    private const int Rate = AudioSystem.OutputRate;

    /// <summary>One frame of the drive: how much sound had been mixed by its end, and the revs the car's sound played.</summary>
    private readonly record struct Moment(long framesWritten, float rpm, bool grounded);

    private static (CaptureOutput mix, List<Moment> moments) Drive(int level, float seconds, bool music)
    {
        Launch.Use(Launch.Current with { Autopilot = true });
        Device.ForcedOnline = false;
        var capture = new CaptureOutput(seconds + 1f);
        AudioSystem.InitDevice(capture);
        var moments = new List<Moment>();
        try
        {
            Launch.Begin(Launch.Current with { Level = level, Vehicle = 1 });
            SceneManager.Open(SceneNames.GamePlay);
            for (int i = 0; i < (int)(seconds / Dt) && SceneManager.GetActiveScene().name == SceneNames.GamePlay; i++)
            {
                Input.BeginFrame();
                Engine.Tick(Dt);
                if (!music) Sounds.SetMixer(SoundBank.MusicVol, AudioMixer.MinDb);
                var car = GamePlayManager.instance?.playerMould;
                var sm = car?.GetComponent<vehiclesoundmanager>();
                var kit = car?.GetComponent<VehicleController>();
                moments.Add(new Moment(AudioSystem.Instance.FramesWritten, sm?.rpm ?? float.NaN, kit?.isGrounded ?? false));
            }
        }
        finally
        {
            AudioSystem.Shutdown();
            Launch.Use(Launch.Current with { Autopilot = false });
            Device.ForcedOnline = null;
        }
        return (capture, moments);
    }

    [Fact]
    public void A_drive_plays_about_as_loud_as_other_games_and_never_clips()
    {
        // level 4: a run-up, jumps and landings, coins, the finish
        var (mix, _) = Drive(4, 30f, music: true);
        Assert.True(mix.frames > 25 * Rate, $"only {mix.frames / (float)Rate:0.0} s of sound");
        double lufs = Loudness.Integrated(mix.Samples);
        float peak = Loudness.SamplePeak(mix.Samples);
        output.WriteLine($"integrated {lufs:0.0} LUFS, peak {20 * Math.Log10(peak):0.0} dBFS");
        Assert.InRange(lufs, -19.0, -13.0);
        Assert.True(peak <= AudioSystem.Ceiling + 1e-4f, $"a sample reached {peak}");
        // music and effects within reach of each other: neither drowns the other
        var (effects, _) = Drive(4, 30f, music: false);
        double fx = Loudness.Integrated(effects.Samples);
        output.WriteLine($"effects alone {fx:0.0} LUFS");
        Assert.InRange(lufs - fx, 0.3, 6.0);
    }

    [Fact]
    public void The_engine_note_follows_the_revs_through_the_gears_and_in_the_air()
    {
        var (mix, moments) = Drive(4, 24f, music: false);
        var s = mix.Samples;
        var rows = new List<(float rpm, float heard, bool grounded)>();
        int frame = 0;
        // a window every 50 ms, matched to the frame whose mixing wrote its first sample
        for (long at = Rate; at + 4096 < mix.frames; at += Rate / 20)
        {
            while (frame < moments.Count - 1 && moments[frame].framesWritten <= at) frame++;
            var m = moments[frame];
            if (!(m.rpm > 700f)) continue;
            rows.Add((m.rpm, Fundamental(s, (int)at, 25f, 300f), m.grounded));
        }
        Assert.True(rows.Count > 300, $"{rows.Count} windows");
        // the note heard is the engine's firing note, rpm ÷ 30 Hz, in nearly every window
        var errors = rows.Select(r => MathF.Abs(r.heard / (r.rpm / 30f) - 1f)).OrderBy(e => e).ToList();
        float median = errors[errors.Count / 2], within = errors.Count(e => e < 0.1f) / (float)errors.Count;
        output.WriteLine($"{rows.Count} windows: median error {median:P1}, {within:P0} within 10 %");
        Assert.True(median < 0.05f && within > 0.7f, $"median error {median:P1}, {within:P0} within 10 %");
        // and it rises with the revs: the heard note's middle climbs from band to band of engine speed
        float last = 0f;
        foreach (var (lo, hi) in new[] { (700f, 2000f), (2000f, 3500f), (3500f, 5000f), (5000f, 7000f) })
        {
            var band = rows.Where(r => r.rpm >= lo && r.rpm < hi).Select(r => r.heard).OrderBy(f => f).ToList();
            Assert.True(band.Count >= 10, $"only {band.Count} windows between {lo} and {hi} rpm");
            float mid = band[band.Count / 2];
            output.WriteLine($"{lo}-{hi} rpm: {mid:0} Hz over {band.Count} windows");
            Assert.True(mid > last * 1.15f, $"{lo}-{hi} rpm sounds at {mid:0} Hz, the band below at {last:0} Hz");
            last = mid;
        }
        // the car's jumps are heard too: the revs run free and the note goes with them
        Assert.True(rows.Count(r => !r.grounded) >= 10, "the drive left the ground for no window");
        Assert.True(rows.Where(r => !r.grounded).Count(r => MathF.Abs(r.heard / (r.rpm / 30f) - 1f) < 0.1f) >= 5);
    }

    /// <summary>
    /// The fundamental (Hz) of the left side at a sample frame, by normalised autocorrelation over about 90 ms
    /// (decimated to a quarter rate): the shortest period whose correlation comes within 12 % of the best, so a
    /// note is not taken for its octave below.
    /// </summary>
    private static float Fundamental(ReadOnlySpan<float> interleaved, int at, float minHz, float maxHz)
    {
        const int k = 4, window = 1024;
        int rate = Rate / k, minLag = (int)(rate / maxHz), maxLag = (int)(rate / minHz);
        var x = new float[window + maxLag];
        for (int i = 0; i < x.Length; i++)
        {
            float sum = 0f;
            for (int j = 0; j < k; j++) { int f = at + i * k + j; sum += f * 2 < interleaved.Length ? interleaved[f * 2] : 0f; }
            x[i] = sum / k;
        }
        var r = new float[maxLag + 1];
        float best = 0f;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (int i = 0; i < window; i++) { xy += x[i] * x[i + lag]; xx += x[i] * x[i]; yy += x[i + lag] * x[i + lag]; }
            r[lag] = xx > 0 && yy > 0 ? (float)(xy / Math.Sqrt(xx * yy)) : 0f;
            best = MathF.Max(best, r[lag]);
        }
        for (int lag = minLag + 1; lag < maxLag; lag++)
            if (r[lag] >= 0.88f * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) return rate / (float)lag;
        return 0f;
    }
}
