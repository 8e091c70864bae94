using BenchmarkDotNet.Attributes;

namespace SkyRamp.Bench;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Game.Services;

/// <summary>
/// The mixer's cost for one 60 Hz frame of output (735 stereo frames) with a busy scene: looping music, eight
/// engines at different pitches and a handful of overlapping one-shots; and the cost of building the sounds.
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    private readonly float[] frame = new float[735 * AudioSystem.OutputChannels];

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.clip = SoundBank.MenuMusic; music.loop = true; music.volume = 0.85f; music.outputAudioMixerGroup = SoundBank.MusicGroup; music.Play();
        for (int i = 0; i < 8; i++)
        {
            var e = new GameObject("engine" + i).AddComponent<AudioSource>();
            e.clip = SoundBank.EngineLoop; e.loop = true; e.pitch = 0.8f + i * 0.2f; e.outputAudioMixerGroup = SoundBank.SoundGroup; e.Play();
        }
        var fx = new GameObject("fx").AddComponent<AudioSource>();
        fx.outputAudioMixerGroup = SoundBank.SoundGroup;
        fx.loop = true; fx.clip = SoundBank.Glass; fx.Play();
        foreach (var c in new[] { SoundBank.Crash, SoundBank.Success, SoundBank.Stars, SoundBank.Coin }) { var s = new GameObject(c.name).AddComponent<AudioSource>(); s.clip = c; s.loop = true; s.Play(); }
    }

    [Benchmark]
    public void MixOneFrame() => AudioSystem.Instance.Mix(frame);

    [Benchmark]
    public AudioClip BuildMenuMusic() => SoundBank.BuildFresh("menuMusic");

    [Benchmark]
    public AudioClip BuildAllEffects()
    {
        AudioClip last = null!;
        foreach (var n in SoundBank.Names) if (!n.EndsWith("Music", StringComparison.Ordinal)) last = SoundBank.BuildFresh(n);
        return last;
    }
}
