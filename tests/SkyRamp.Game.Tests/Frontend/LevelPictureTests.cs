/*
 * Tests the level pictures from both ends. The storage tests hand made-up pixels to
 * LevelPictures.Save and read them back through Load, Has and PathOf, working on real files under
 * dataDir. A picture's file name depends on the level's contentHash, so a copy of a level with
 * another hash plays the part of an edited level file. The window test runs the full chain
 * instead: it plays a level, finds the PNG on disk, then opens the level list and looks for it on
 * the card.
 */
namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.Tests.Gameplay;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;
using SkyRamp.Tests.Support;

/// <summary>
/// The level list's pictures: taken by the game in a window when a level is played, kept in the data folder under
/// the hash of what they show, taken again when that changes; a picture that cannot be shown is dropped and the card
/// shows its number; headless runs take none.
/// </summary>
public class LevelPictureTests : GameTest
{
    /// <summary>
    /// Level numbers count from 1 and the catalogue's list from 0, so Level(3) reads Levels[2].
    /// </summary>
    private static LevelData Level(int n) => Catalogue.Current.Levels[n - 1];

    /// <summary>
    /// Red carries the caller's shade, which tells one picture from another, and green carries the
    /// pixel's index modulo 251, which ties a colour to its place. The loop steps over 4 bytes a
    /// pixel, so i / 4 is the index: byte 1012 belongs to pixel 253 and gets green 2.
    /// </summary>
    private static byte[] Pixels(byte shade)
    {
        var px = new byte[LevelPictures.Width * LevelPictures.Height * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = shade; px[i + 1] = (byte)(i / 4 % 251); px[i + 2] = 40; px[i + 3] = 255; }
        return px;
    }

    [Fact]
    public void A_kept_picture_comes_back_and_a_changed_level_is_pictured_anew()
    {
        var level = Level(3);
        Assert.Null(LevelPictures.Load(level));
        Assert.True(LevelPictures.Save(level, Pixels(200)));
        var back = LevelPictures.Load(level);
        Assert.NotNull(back);
        Assert.Equal((LevelPictures.Width, LevelPictures.Height), (back!.width, back.height));
        // pixel 7 of the bottom row, as it was saved
        var c = back.GetPixel(7, LevelPictures.Height - 1);
        // The same index that Pixels used: full rows above, plus the column. It gives the green
        // value to expect at this spot.
        int i = (LevelPictures.Height - 1) * LevelPictures.Width + 7;
        // Channels come back as fractions of 1. They are rounded after scaling because a bare cast
        // could turn 199.99 into 199.
        Assert.Equal((200, i % 251, 40), ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255)));
        // the level's file changed: its old picture is not shown, and goes
        var changed = level with { contentHash = level.contentHash + 1 };
        // Has is asked before Load because Load deletes the outdated file, as the File.Exists
        // check on the old path shows.
        Assert.False(LevelPictures.Has(changed));
        Assert.Null(LevelPictures.Load(changed));
        Assert.False(File.Exists(LevelPictures.PathOf(level)));
        // another level's picture is left alone
        Assert.True(LevelPictures.Save(Level(4), Pixels(10)));
        Assert.True(LevelPictures.Save(changed, Pixels(90)));
        Assert.True(LevelPictures.Has(Level(4)));
        // The pattern matches level 3 under whatever hash. The old picture went in the Load above,
        // so the save under the new hash leaves one file.
        Assert.Single(Directory.GetFiles(Path.Combine(dataDir, LevelPictures.Folder), "level03-*.png"));
    }

    /// <summary>
    /// The bytes come from functions, so they are built when the test calls them, and the text
    /// names the case in failure messages. The second case is a real PNG of twice the allowed
    /// width; the third is zeros at 8 bytes a pixel, double what raw RGBA takes.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> BadFiles => new()
    {
        { "not a picture", () => "not a png"u8.ToArray() },
        { "a picture larger than a level picture", () => PngFile.Encode(LevelPictures.Width * 2, LevelPictures.Height, new byte[LevelPictures.Width * 2 * LevelPictures.Height * 4]) },
        { "a file over the size cap", () => new byte[8 * LevelPictures.Width * LevelPictures.Height] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_picture_that_cannot_be_shown_is_dropped_with_a_warning_and_the_card_keeps_its_number(string what, Func<byte[]> bytes)
    {
        var level = Level(5);
        // The bad file is written directly and not through Save, so the test has to make the
        // folder itself.
        Directory.CreateDirectory(Path.Combine(dataDir, LevelPictures.Folder));
        File.WriteAllBytes(LevelPictures.PathOf(level), bytes());
        // A neighbour with another level number that is no picture either: a clean-up that went
        // through the whole folder would take it too.
        var beside = Path.Combine(dataDir, LevelPictures.Folder, "level06-0000000000000000.png");
        File.WriteAllText(beside, "another level's");
        Assert.True(LevelPictures.Load(level) == null, what);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("level pictures: ", StringComparison.Ordinal));
        Assert.False(File.Exists(LevelPictures.PathOf(level)), $"{what}: the bad picture was kept");
        // nothing else in the folder is touched
        Assert.Equal("another level's", File.ReadAllText(beside));
    }

    [Fact]
    public void A_folder_in_the_way_is_logged_and_nothing_is_kept()
    {
        // A plain file holding the folder's name makes it impossible to create the folder. Save
        // has to answer false with a warning instead of throwing, and must leave that file as it
        // was.
        File.WriteAllText(Path.Combine(dataDir, LevelPictures.Folder), "a file where the folder goes");
        Assert.False(LevelPictures.Save(Level(2), Pixels(1)));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot keep pictures", StringComparison.Ordinal));
        Assert.Equal("a file where the folder goes", File.ReadAllText(Path.Combine(dataDir, LevelPictures.Folder)));
        Assert.Null(LevelPictures.Load(Level(2)));
    }

    [Fact]
    public void A_headless_level_takes_no_picture()
    {
        AutopilotRunTests.Run(2, 1, 1f);
        // Looking for the folder and not for one file covers a picture of whatever level.
        Assert.False(Directory.Exists(Path.Combine(dataDir, LevelPictures.Folder)));
        Assert.DoesNotContain(World.FindObjectsOfType<Camera>(), c => c.gameObject.name == "levelPictureCamera");
    }

    [WindowFact]
    public void A_level_played_in_a_window_is_pictured_once_and_the_level_list_shows_it()
    {
        Prefs.SetInt(Keys.isLanguageSelected, 1);
        Prefs.SetInt(Keys.Privacy, 1);
        Device.ForcedOnline = false;
        QualitySettings.SetQualityLevel(0);
        var host = new WindowHost(new WindowOptions { width = 320, height = 180, targetFps = 0, resizable = false, fixedDeltaTime = 1f / 60f });
        host.Open();
        try
        {
            // The copy changes level and vehicle and keeps the other launch settings. Level 6 here
            // is the one PathOf(Level(6)) looks up and the one at index 5 in the list.
            Launch.Begin(Launch.Current with { Level = 6, Vehicle = 1 });
            SceneManager.LoadScene(SceneNames.GamePlay);
            for (int i = 0; i < 10; i++) host.RunFrame(1f / 60f);
            var path = LevelPictures.PathOf(Level(6));
            Assert.True(File.Exists(path), "no picture of the level was taken");
            var shot = Texture2D.Decode(File.ReadAllBytes(path));
            Assert.Equal((LevelPictures.Width, LevelPictures.Height), (shot.width, shot.height));
            // a view of the world, not one flat colour: the night sky at the top, the lit road below
            var colours = new HashSet<Color>();
            // One pixel in 12 is read each way, starting 4 in from the edge. The set drops
            // repeats, so its count is the number of different colours met.
            for (int y = 4; y < shot.height; y += 12)
                for (int x = 4; x < shot.width; x += 12) colours.Add(shot.GetPixel(x, y));
            Assert.True(colours.Count > 50, $"the picture holds only {colours.Count} colours");
            Assert.DoesNotContain(World.FindObjectsOfType<Camera>(), c => c.gameObject.name == "levelPictureCamera");
            // The write time is the evidence for the second run: taking the picture again would
            // rewrite this file and move its time.
            long written = new FileInfo(path).LastWriteTimeUtc.Ticks;

            // played again: the kept picture stands
            SceneManager.LoadScene(SceneNames.GamePlay);
            for (int i = 0; i < 5; i++) host.RunFrame(1f / 60f);
            Assert.Equal(written, new FileInfo(path).LastWriteTimeUtc.Ticks);

            SceneManager.LoadScene(SceneNames.LevelSelection);
            for (int i = 0; i < 3; i++) host.RunFrame(1f / 60f);
            // Level 6 is the one level played here, so a single card is expected to carry a
            // picture object.
            var pictures = World.FindObjectsOfType<RawImage>().Where(r => r.gameObject.name == "picture").ToList();
            var card = Assert.Single(pictures);
            Assert.Equal("levels[5]", card.transform.parent!.gameObject.name); // the sixth card of the list
            Assert.NotNull(card.texture);
        }
        finally
        {
            // The forced offline state is static and would outlast a failed assert, so it is
            // cleared here along with closing the window.
            host.Close();
            Device.ForcedOnline = null;
        }
    }
}
