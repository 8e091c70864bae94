using System.Globalization;

namespace SkyRamp.Game.Replays;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Game.Content;

/// <summary>
/// The ghosts of the best runs: ghosts/level-NN.ghost in the data folder. A won attempt faster than the level's
/// ghost takes its place, written through a temporary file and a rename so a kill never leaves half a ghost.
/// A ghost that cannot be used (unreadable, unknown version, checksum, made on other content) is set aside
/// with one log line: it is not raced, and the next win replaces it.
/// </summary>
public static class GhostStore
{
    public const string Folder = "ghosts";

    /// <summary>The ghost file of a level; a course of the player's has its own, by its id (ghosts/course-ID.ghost).</summary>
    public static string PathOf(int level) =>
        DataDir.File(System.IO.Path.Combine(Folder, (Launch.Current.Course is { id: { } id } && level == CourseRun.Number
            ? "course-" + id : "level-" + level.ToString("00", CultureInfo.InvariantCulture)) + ".ghost"));

    /// <summary>Whether a run of this level can have a ghost: a level of the catalogue, or a saved course outside a test drive.</summary>
    public static bool Keeps(int level) =>
        level >= 1 && level <= Catalogue.Current.LevelCount || (level == CourseRun.Number && Launch.Current.Course is { id: not null, testDrive: false });

    /// <summary>The level's usable ghost, or null (none, or set aside with a log line).</summary>
    public static Recording? Load(int level)
    {
        var path = PathOf(level);
        if (SafeFile.Kind(path, followLinks: false) == "missing") return null;
        var r = ReadFile(path, out var fault, followLinks: false);
        if (r != null && r.level != level) { fault = $"it is a ghost of level {r.level}"; r = null; }
        if (r != null && !r.finished) { fault = "it never reached the finish"; r = null; }
        if (r != null && r.contentHash != ContentHashOf(r.level, r.vehicle))
        {
            fault = $"level {r.level} or vehicle {r.vehicle} has changed since it was recorded";
            r = null;
        }
        if (r == null) Log.Warning($"ghost: '{path}' is set aside: {fault}");
        return r;
    }

    /// <summary>No recording of an hour of steps comes near this.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>
    /// Reads a recording file (a regular file of at most <see cref="MaxFileBytes"/>; through a link only when
    /// <paramref name="followLinks"/>: a file named on the command line, not one of the data folder's); null with the
    /// reason when it cannot be read or used.
    /// </summary>
    public static Recording? ReadFile(string path, out string? fault, bool followLinks = true)
    {
        var data = SafeFile.ReadBytes(path, MaxFileBytes, out var unread, followLinks);
        if (data == null) { fault = "it cannot be read: " + (unread ?? "it does not exist"); return null; }
        return GhostFile.Read(data, out fault);
    }

    /// <summary>The content hash a recording of this level and vehicle carries (0 when either number is unknown).</summary>
    public static ulong ContentHashOf(int level, int vehicle)
    {
        var c = Catalogue.Current;
        if (vehicle < 1 || vehicle > c.VehicleCount) return 0;
        if (level == CourseRun.Number && Launch.Current.Course is { } course) return Recording.ContentHashOf(course.level.contentHash, c.Vehicles[vehicle - 1].contentHash);
        if (level < 1 || level > c.LevelCount) return 0;
        return Recording.ContentHashOf(c.Levels[level - 1].contentHash, c.Vehicles[vehicle - 1].contentHash);
    }

    /// <summary>
    /// Writes a recording atomically (temporary file, then rename). The ghosts' folder in the data folder must be a
    /// folder, not a link out of it. False, logged, when it cannot.
    /// </summary>
    public static bool WriteFile(string path, Recording r)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) SafeFile.EnsureFolder(dir, followLinks: !DataDir.Holds(dir));
            SafeFile.WriteAtomic(path, GhostFile.Write(r));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ghost: '{path}' could not be written ({e.Message})");
            return false;
        }
    }

    /// <summary>
    /// Offers a finished attempt: it becomes the level's ghost when there is no usable ghost or it is faster.
    /// True when it was stored.
    /// </summary>
    public static bool Offer(Recording r)
    {
        if (!r.finished) return false;
        var best = Load(r.level);
        if (best != null && best.finishStep <= r.finishStep) return false;
        bool stored = WriteFile(PathOf(r.level), r);
        if (stored) Log.Info(string.Format(CultureInfo.InvariantCulture, "ghost: level {0} has a new best run, {1:0.00} s", r.level, r.finishSeconds));
        return stored;
    }
}
