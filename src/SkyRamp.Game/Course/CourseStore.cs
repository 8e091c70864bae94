using System.Text;

namespace SkyRamp.Game.Course;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Content;

/// <summary>A course of the data folder's: its id (the file's name), and the level, or why it cannot be played.</summary>
public sealed record SavedCourse(string id, string file, LevelData? level, string? fault);

/// <summary>
/// The player's courses: courses/ID.json in the data folder, each a level file read and checked by the catalogue
/// as the game's own levels are (the same messages). Written through a temporary file and a rename, so a kill
/// never leaves half a course; an import is read and checked in full before anything is written, so a bad file
/// changes nothing stored.
/// </summary>
public static class CourseStore
{
    public const string Folder = "courses", Exports = "exports", Extension = ".json";
    /// <summary>No course file is larger than this (a full grid of cells is a few hundred kilobytes).</summary>
    public const long MaxFileBytes = 2L * 1024 * 1024;
    public const int MaxIdLength = 40;

    public static string FolderPath => DataDir.File(Folder);
    public static string PathOf(string id) => DataDir.File(Path.Combine(Folder, id + Extension));

    /// <summary>The file name a course's name is kept under: lower-case letters and digits, others a dash ("course" when none is left).</summary>
    public static string IdOf(string name)
    {
        var sb = new StringBuilder();
        foreach (char ch in name.Trim().ToLowerInvariant())
        {
            if (sb.Length >= MaxIdLength) break;
            if (ch is >= 'a' and <= 'z' or >= '0' and <= '9') sb.Append(ch);
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
        }
        var id = sb.ToString().Trim('-');
        return id.Length == 0 ? "course" : id;
    }

    /// <summary>Every course of the folder, by id; a file that cannot be played is listed with its fault.</summary>
    public static List<SavedCourse> List()
    {
        var list = new List<SavedCourse>();
        string[] files = [];
        try { if (Directory.Exists(FolderPath)) files = Directory.GetFiles(FolderPath, "*" + Extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"courses: the folder cannot be listed ({e.Message})"); }
        foreach (var id in files.Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal))
            if (IdOf(id) == id) list.Add(Load(id));
        return list;
    }

    /// <summary>One course by id (see <see cref="Read"/>).</summary>
    public static SavedCourse Load(string id)
    {
        var path = PathOf(id);
        var level = Read(path, out var fault, followLinks: false);
        return new SavedCourse(id, Folder + "/" + id + Extension, level, fault);
    }

    /// <summary>
    /// A course file read and checked by the catalogue: null with every fault ("courses/x.json: piece 3 (ramp): size
    /// is missing; …") when it cannot be played.
    /// </summary>
    public static LevelData? Read(string path, out string? fault, bool followLinks)
    {
        var name = Path.GetFileName(path);
        var text = SafeFile.ReadText(path, MaxFileBytes, out var why, followLinks);
        if (text == null) { fault = $"{name}: cannot be read: {why ?? "it does not exist"}"; return null; }
        var faults = new List<string>();
        var level = Catalogue.Current.ReadCourse(text, name, faults);
        if (level != null && level.editor == null) faults.Add("was not made in the course editor (it has no \"editor\" layout)");
        fault = faults.Count == 0 ? null : $"{name}: {string.Join("; ", faults)}";
        return fault == null ? level : null;
    }

    /// <summary>Writes a course under its name's id (replacing the one of that id). False, with why, when it cannot.</summary>
    public static bool Save(LevelData level, out string id, out string? fault)
    {
        id = IdOf(level.name);
        return Write(PathOf(id), Catalogue.Write(level), out fault);
    }

    /// <summary>
    /// Takes a course file in: it is read and checked in full first, and only a course that plays is written, under
    /// its name's id (with "-2", "-3" … when that id is taken). A bad file is the catalogue's faults and changes
    /// nothing stored.
    /// </summary>
    public static bool Import(string path, out string? id, out string? fault)
    {
        id = null;
        var level = Read(path, out fault, followLinks: true);
        if (level == null) return false;
        string baseId = IdOf(level.name), free = baseId;
        for (int n = 2; File.Exists(PathOf(free)) || Directory.Exists(PathOf(free)); n++) free = $"{baseId}-{n}";
        id = free;
        return Write(PathOf(free), Catalogue.Write(level), out fault);
    }

    /// <summary>Writes the course <paramref name="id"/> to <paramref name="path"/> as one file (exports/ID.json when none is given).</summary>
    public static bool Export(string id, string? path, out string written, out string? fault)
    {
        written = path ?? DataDir.File(Path.Combine(Exports, id + Extension));
        var course = Load(id);
        if (course.level == null) { fault = course.fault; return false; }
        return Write(written, Catalogue.Write(course.level), out fault);
    }

    /// <summary>Deletes a course (its ghost stays until its next win replaces it).</summary>
    public static bool Delete(string id)
    {
        try { File.Delete(PathOf(id)); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"courses: '{id}' could not be deleted ({e.Message})"); return false; }
    }

    private static bool Write(string path, string text, out string? fault)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) SafeFile.EnsureFolder(dir, followLinks: !DataDir.Holds(dir));
            SafeFile.WriteAtomic(path, Encoding.UTF8.GetBytes(text));
            fault = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = $"'{path}' could not be written ({e.Message})";
            Log.Warning("courses: " + fault);
            return false;
        }
    }
}
