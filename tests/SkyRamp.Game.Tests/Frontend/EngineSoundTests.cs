namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;
using SkyRamp.Game.Frontend;
using SkyRamp.Game.Services;

public sealed class EngineSoundTests : GameTest
{
    [Theory]
    [InlineData(0f, 0.75f)]
    [InlineData(18f, 1.475f)]      // half way through first gear
    [InlineData(35.9f, 2.196f)]    // just before the shift
    [InlineData(36.1f, 1.4047f)]   // just after: the revs drop
    [InlineData(-18f, 1.475f)]     // reversing sounds the same
    [InlineData(500f, 2.2f)]       // beyond top speed the revs stay at the limit
    [InlineData(float.NaN, 0.75f)]
    public void Pitch_climbs_through_each_gear_and_drops_at_the_shift(float speed, float pitch) =>
        Assert.Equal(pitch, EngineSound.PitchFor(speed, 180f, 5, 0.75f, 2.2f), 3);

    [Fact]
    public void The_engine_loop_follows_speed_and_throttle()
    {
        EngineSound e;
        using (World.Build()) e = new GameObject("car").AddComponent<EngineSound>();
        Frames(1);
        var s = e.source!;
        Assert.Same(SoundBank.EngineLoop, s.clip);
        Assert.True(s.loop && s.isPlaying);
        Assert.Same(SoundBank.SoundGroup, s.outputAudioMixerGroup);
        e.speed = 90f;
        e.throttle = 1f;
        Seconds(1f);
        Assert.Equal(EngineSound.PitchFor(90f, e.topSpeed, e.gears, e.idlePitch, e.shiftPitch), s.pitch, 2);
        Assert.Equal(e.fullVolume, s.volume, 2);
    }
}
