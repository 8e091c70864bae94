namespace SkyRamp.Game.Services;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Content;

/// <summary>
/// The level list's pictures: one view of each level, taken by the game itself when the level is played in a window
/// (see the level scene's picture taker) and kept in the data folder as "levelpictures/levelNN-HASH.png". The hash is
/// of what the picture shows (the level's file, its kit in the kit file, the picture's framing), so a changed level is pictured
/// anew and its old picture goes. A picture that is missing, too large or does not decode is not shown (the card
/// shows its number alone) and is taken again; nothing else is touched.
/// </summary>
public static class LevelPictures
{
    public const string Folder = "levelpictures";
    public const int Width = 384, Height = 216;
    /// <summary>Raised when the framing or the look of the pictures changes, so every old one is taken again.</summary>
    private const ulong Version = 1;
    private const long MaxBytes = 4L * Width * Height + 4096;

    /// <summary>What a picture of the level shows, as one number.</summary>
    public static ulong HashOf(LevelData level) =>
        (level.contentHash * 1099511628211UL) ^ (Catalogue.Current.Kits.HashOf(level.theme.kit) * 31UL) ^ Version;

    private static string FileName(LevelData level) => $"level{level.number:00}-{HashOf(level):x16}.png";

    /// <summary>The path of the level's current picture (it may not exist yet).</summary>
    public static string PathOf(LevelData level) => DataDir.File(Path.Combine(Folder, FileName(level)));

    /// <summary>True when the level's current picture is kept.</summary>
    public static bool Has(LevelData level) => SafeFile.Kind(PathOf(level), followLinks: false) == "file";

    /// <summary>The level's current picture, or null (none yet, or one that cannot be shown: logged, and taken again).</summary>
    public static Texture2D? Load(LevelData level)
    {
        var path = PathOf(level);
        var bytes = SafeFile.ReadBytes(path, MaxBytes, out var fault);
        string error = "";
        if (bytes != null && Texture2D.TryDecode(bytes, out var texture, out error, (long)Width * Height) && texture != null)
        {
            texture.name = Path.GetFileName(path);
            return texture;
        }
        if (bytes != null || fault != null)
        {
            Log.Warning($"level pictures: {fault ?? $"'{path}' {error}"}; the card shows its number, and the picture is taken again");
            Forget(path);
        }
        else Prune(level, keep: null); // none of what the level is now: its pictures of what it was go
        return null;
    }

    /// <summary>Keeps a picture (RGBA, top row first) as the level's current one; the level's older pictures go.
    /// A folder that cannot be written is logged once a run: the list shows numbers, nothing else is lost.</summary>
    public static bool Save(LevelData level, byte[] rgba)
    {
        try
        {
            SafeFile.EnsureFolder(DataDir.File(Folder));
            var path = PathOf(level);
            SafeFile.WriteAtomic(path, PngFile.Encode(Width, Height, rgba));
            Prune(level, keep: path);
            Log.Info($"level pictures: level {level.number} pictured ({Path.GetFileName(path)})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            if (!warned) Log.Warning($"level pictures: cannot keep pictures in '{DataDir.File(Folder)}' ({e.Message}); the level list shows numbers");
            warned = true;
            return false;
        }
    }

    private static bool warned;

    /// <summary>Removes the level's pictures but <paramref name="keep"/>.</summary>
    private static void Prune(LevelData level, string? keep)
    {
        var folder = DataDir.File(Folder);
        if (SafeFile.Kind(folder, followLinks: false) != "folder") return;
        foreach (var old in Directory.EnumerateFiles(folder, $"level{level.number:00}-*.png"))
            if (!string.Equals(old, keep, StringComparison.Ordinal)) Forget(old);
    }

    private static void Forget(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"level pictures: '{path}' could not be removed ({e.Message})"); }
    }
}
