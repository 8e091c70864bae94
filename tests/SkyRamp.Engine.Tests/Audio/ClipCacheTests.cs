/*
 * Exercises the on-disk cache that stands between a clip's recipe and the code that builds it.
 * Tests hand `Build` to `ClipCache.GetOrBuild` and read the `builds` counter to tell a cache hit
 * from a rebuild. xUnit makes a new instance per test case, so each starts with a counter of zero
 * and a folder name of its own. `ClipCache.Folder` is static, so the constructor sets it after the
 * engine reset and `Dispose` clears it before deleting the files.
 */
namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Audio;
using SkyRamp.Engine.Core;

public sealed class ClipCacheTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyramp-clipcache-" + Guid.NewGuid().ToString("N"));
    private int builds;

    public ClipCacheTests()
    {
        Engine.Reset();
        ClipCache.Folder = folder;
    }

    public void Dispose()
    {
        ClipCache.Folder = null;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private AudioClip Build()
    {
        builds++;
        // 2000 interleaved values over 2 channels make 1000 frames. The content is the same on
        // every call, so a rebuilt clip can be compared with the first one sample for sample.
        var s = new float[2000];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(i * 0.05f) * 0.7f;
        return AudioClip.Create("tone", s, 2, 44100);
    }

    [Fact]
    public void A_clip_is_built_once_per_recipe_and_read_back_sample_for_sample()
    {
        var first = ClipCache.GetOrBuild("tone", "v1", Build);
        var again = ClipCache.GetOrBuild("tone", "v1", Build);
        Assert.Equal(1, builds);
        Assert.True(first.Pcm.SequenceEqual(again.Pcm));
        Assert.Equal((first.channels, first.frequency, first.samples), (again.channels, again.frequency, again.samples));
        ClipCache.GetOrBuild("tone", "v2", Build); // another recipe is another file
        Assert.Equal(2, builds);
        Assert.Equal(2, Directory.GetFiles(folder, "*.pcm").Length);
    }

    public static TheoryData<string> Damage => new() { "empty", "truncated", "flipped", "foreign" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_built_again_and_rewritten(string damage)
    {
        var good = ClipCache.GetOrBuild("tone", "v1", Build);
        var path = ClipCache.PathOf(folder, "tone", "v1");
        var bytes = File.ReadAllBytes(path);
        // "flipped" and "foreign" keep the file's length, so a size check alone would miss them:
        // one changes a single bit near the end, the other only the first 8 bytes.
        byte[] bad = damage switch
        {
            "empty" => [],
            "truncated" => bytes[..(bytes.Length / 2)],
            "flipped" => bytes.Select((b, i) => i == bytes.Length - 7 ? (byte)(b ^ 0x10) : b).ToArray(),
            _ => "RIFF...."u8.ToArray().Concat(bytes[8..]).ToArray(),
        };
        File.WriteAllBytes(path, bad);
        Log.Clear();
        var rebuilt = ClipCache.GetOrBuild("tone", "v1", Build);
        Assert.Equal(2, builds);
        Assert.True(good.Pcm.SequenceEqual(rebuilt.Pcm));
        Assert.True(Log.Contains("is unusable", LogLevel.Warning));
        Assert.Equal(bytes, File.ReadAllBytes(path)); // the good copy is back
    }

    [Fact]
    public void Without_a_folder_every_clip_is_built()
    {
        ClipCache.Folder = null;
        ClipCache.GetOrBuild("tone", "v1", Build);
        ClipCache.GetOrBuild("tone", "v1", Build);
        Assert.Equal(2, builds);
        // The folder name is unique to this instance, so its absence shows that nothing was
        // written.
        Assert.False(Directory.Exists(folder));
    }
}
