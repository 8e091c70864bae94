using System.Globalization;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Services;
using SkyRamp.Game;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;

/// <summary>
/// How loud a drive sounds: the autopilot drives each level headless with the game's mixer writing into a capture
/// instead of a sound card, at the volumes a fresh install plays at, three times (the whole mix, the music alone,
/// the effects alone). Prints the integrated loudness (LUFS), the loudest sample and the share of samples the
/// master's limiter had to hold down; <c>--wav DIR</c> writes each mix as a 16-bit WAV file to listen to or to
/// measure with other tools. Run: -- audio-mix [level ...] [--vehicle V] [--seconds S] [--wav DIR]
/// </summary>
public static class AudioMixBench
{
    private const float Dt = 0.02f;

    public static int Run(string[] args)
    {
        float seconds = float.Parse(BenchMath.Opt(args, "--seconds") ?? "40", CultureInfo.InvariantCulture);
        int vehicle = int.Parse(BenchMath.Opt(args, "--vehicle") ?? "1", CultureInfo.InvariantCulture);
        string? wav = BenchMath.Opt(args, "--wav");
        var levels = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal)) { i++; continue; }
            levels.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
        }
        if (levels.Count == 0) levels.AddRange([1, 4, 9, 18]);
        if (wav != null) Directory.CreateDirectory(wav);
        Device.Current = new RecordingDevice { Online = false };
        SoundBank.WarmUp().Wait();
        Console.WriteLine($"{seconds:0} s of each level with vehicle {vehicle}, at the volumes of a fresh install (sound {-20} dB, music {-20} dB)");
        Console.WriteLine("level  part      LUFS   peak dBFS  at ceiling");
        foreach (int level in levels)
            foreach (var part in new[] { "all", "music", "effects" })
            {
                var mix = Render(level, vehicle, seconds, part);
                var s = mix.Samples;
                double lufs = Loudness.Integrated(s);
                float peak = Loudness.SamplePeak(s);
                int held = 0;
                foreach (var x in s) if (MathF.Abs(x) >= AudioSystem.Ceiling - 1e-4f) held++;
                Console.WriteLine($"{level,5}  {part,-8} {lufs,6:0.0}  {20 * Math.Log10(Math.Max(1e-9, peak)),9:0.0}  {100.0 * held / Math.Max(1, s.Length),8:0.000} %");
                if (wav != null) WriteWav(Path.Combine(wav, $"level{level:00}-{part}.wav"), s, mix.sampleRate);
            }
        return 0;
    }

    /// <summary>A drive of the level by the autopilot, its mix captured; <paramref name="part"/> "music" or "effects" silences the other group.</summary>
    internal static CaptureOutput Render(int level, int vehicle, float seconds, string part)
    {
        Engine.Reset();
        Prefs.Use(new MemoryPreferenceStore());
        GameBoot.Boot();
        Launch.Use(Launch.Current with { Autopilot = true });
        var capture = new CaptureOutput(seconds + 1f);
        AudioSystem.InitDevice(capture);
        try
        {
            Launch.Begin(Launch.Current with { Level = level, Vehicle = vehicle });
            SceneManager.Open(SceneNames.GamePlay);
            for (int i = 0; i < (int)(seconds / Dt) && SceneManager.GetActiveScene().name == SceneNames.GamePlay; i++)
            {
                Input.BeginFrame();
                Engine.Tick(Dt);
                if (part == "music") Sounds.SetMixer(SoundBank.SoundVol, AudioMixer.MinDb);
                if (part == "effects") Sounds.SetMixer(SoundBank.MusicVol, AudioMixer.MinDb);
            }
        }
        finally
        {
            AudioSystem.Shutdown();
            Launch.Use(Launch.Current with { Autopilot = false });
        }
        return capture;
    }

    private static void WriteWav(string path, ReadOnlySpan<float> s, int rate)
    {
        using var f = new BinaryWriter(File.Create(path));
        int bytes = s.Length * 2;
        f.Write("RIFF"u8); f.Write(36 + bytes); f.Write("WAVE"u8);
        f.Write("fmt "u8); f.Write(16); f.Write((short)1); f.Write((short)2); f.Write(rate); f.Write(rate * 4); f.Write((short)4); f.Write((short)16);
        f.Write("data"u8); f.Write(bytes);
        foreach (var x in s) f.Write((short)Math.Clamp(MathF.Round(x * 32767f), -32768, 32767));
    }
}
