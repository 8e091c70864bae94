/*
 * Fixes what each quality level sets, how the levels rank, what happens to values that do not
 * exist, and when changes are announced. QualitySettings is static, so a value stays in force
 * until something sets it again or Engine.Reset restores level 1 with shadows on; each test
 * therefore sets the level before reading what depends on it. Warnings are looked up in Log by
 * their text.
 */
namespace SkyRamp.Engine.Tests.Rendering;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

public class QualitySettingsTests : EngineTest
{
    [Theory]
    [InlineData(0, "LOW", 0.6f, false, false)]
    [InlineData(1, "MEDIUM", 1f, false, true)]
    [InlineData(2, "HIGH", 1.5f, true, true)]
    public void Each_level_changes_what_is_drawn(int level, string name, float scale, bool aa, bool glow)
    {
        QualitySettings.SetQualityLevel(level);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(name, QualitySettings.levelName);
        Assert.Equal(scale, QualitySettings.resolutionScale);
        Assert.Equal(aa, QualitySettings.antiAliasing);
        Assert.Equal(glow, QualitySettings.glow);
    }

    [Fact]
    public void Higher_levels_draw_farther_with_more_particles_and_softer_shadows()
    {
        // Each row copies the values out while its level is in force, because the next call
        // overwrites the same static settings.
        var rows = Enumerable.Range(0, 3).Select(l =>
        {
            QualitySettings.SetQualityLevel(l);
            return (QualitySettings.drawDistance, QualitySettings.particleFraction, QualitySettings.shadowFilterTaps, QualitySettings.shadowDistance);
        }).ToArray();
        for (int i = 1; i < rows.Length; i++)
        {
            Assert.True(rows[i].drawDistance > rows[i - 1].drawDistance);
            Assert.True(rows[i].particleFraction > rows[i - 1].particleFraction);
            Assert.True(rows[i].shadowFilterTaps > rows[i - 1].shadowFilterTaps);
            Assert.True(rows[i].shadowDistance > rows[i - 1].shadowDistance);
        }
    }

    /// <summary>
    /// A level outside 0 to 2 goes to the nearest end, and the warning names the level asked for,
    /// not the one applied.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 2)]
    [InlineData(99, 2)]
    public void Levels_out_of_range_are_clamped_and_logged(int asked, int applied)
    {
        QualitySettings.SetQualityLevel(asked);
        Assert.Equal(applied, QualitySettings.GetQualityLevel());
        Assert.True(Log.Contains($"quality level {asked} does not exist", LogLevel.Warning));
    }

    [Fact]
    public void Changes_are_announced_once_and_reset_restores_medium_with_shadows()
    {
        int calls = 0;
        void Count() => calls++;
        QualitySettings.changed += Count;
        try
        {
            QualitySettings.SetQualityLevel(2);
            QualitySettings.SetQualityLevel(2);
            QualitySettings.shadows = ShadowQuality.Disable;
            // One call comes from the change to level 2, none from asking for it again, and one
            // from switching shadows off.
            Assert.Equal(2, calls);
            Assert.False(QualitySettings.shadowsEnabled);
            // Unlike a level, an undefined shadow mode is not clamped: the earlier mode stays and
            // a warning is logged.
            QualitySettings.shadows = (ShadowQuality)7;
            Assert.Equal(ShadowQuality.Disable, QualitySettings.shadows);
            Assert.True(Log.Contains("shadow mode 7 does not exist", LogLevel.Warning));
            Engine.Reset();
            Assert.Equal(1, QualitySettings.GetQualityLevel());
            Assert.True(QualitySettings.shadowsEnabled);
        }
        finally { QualitySettings.changed -= Count; }
    }
}
