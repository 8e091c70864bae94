using SkyRamp.Desktop;
using SkyRamp.Engine;

namespace SkyRamp.Game.Tests;

public sealed class DataFolderTests : GameTest, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyramp-folder-").FullName;

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_says_so_exits_1_and_touches_nothing()
    {
        using var first = DataDir.TryLock(dir, out _);
        Assert.NotNull(first);
        var before = Directory.GetFiles(dir).Order().ToArray();
        var o = Program.Parse(["--data-dir", dir, "--headless", "--scene", "Engine Demo", "--frames", "3", "--pref", "TotalEarning=int:5",
            "--dump-prefs", Path.Combine(dir, "prefs.json")], out var err, out _);
        Assert.True(o != null, err);
        var said = new StringWriter();
        var was = Console.Error;
        Console.SetError(said);
        try { Assert.Equal(1, Program.Run(o!)); }
        finally { Console.SetError(was); }
        Assert.Contains("in use by another copy", said.ToString());
        Assert.Equal(before, Directory.GetFiles(dir).Order().ToArray());
    }

    void IDisposable.Dispose()
    {
        Prefs.Use(new MemoryPreferenceStore());
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        Dispose();
    }
}
