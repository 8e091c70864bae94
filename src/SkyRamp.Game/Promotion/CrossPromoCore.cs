using System.Collections;
using System.Text.Json;

namespace SkyRamp.Game.Promotion;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Services;

/// <summary>
/// Runs one download step on a handler and keeps what it produced: a sequence waits on <see cref="coroutine"/>
/// and then reads <see cref="result"/> (the step's success, true or false).
/// </summary>
public sealed class CoroutineWithData
{
    public Coroutine coroutine { get; }
    public object? result;
    private readonly IEnumerator target;

    public CoroutineWithData(Behaviour owner, IEnumerator target)
    {
        this.target = target;
        coroutine = owner.StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        while (target.MoveNext())
        {
            result = target.Current;
            yield return result;
        }
    }
}

/// <summary>The list and version of a descriptor; <see cref="AppsCount"/> equals the number of <see cref="Items"/> once parsed.</summary>
public abstract class PromoDescriptor<TItem>
{
    public int AppsCount;
    public int Version;
    public List<TItem> Items = new();
}

/// <summary>What a handler hands the one descriptor refresh (<see cref="CrossPromo.RefreshDescriptor"/>).</summary>
public interface IDescriptorOwner<TDesc> where TDesc : class
{
    /// <summary>The descriptor's address and the path of its cached copy.</summary>
    string DescriptorAddress { get; }
    string DescriptorCopy { get; }
    bool LogOn { get; }
    /// <summary>Whether the refresh's informational lines are written (with <see cref="LogOn"/>).</summary>
    bool LogsRefresh { get; }
    /// <summary>The descriptor in use (the cached copy's, until a newer one is kept).</summary>
    TDesc? Current { get; set; }
    TDesc? Parse(string? json);
    /// <summary>Removes the cached files of an app the new descriptor no longer lists.</summary>
    void Forget(int app);
    /// <summary>A new descriptor was kept: its media and page, replacing what is cached when <paramref name="force"/>.</summary>
    IEnumerator Kept(bool force);
    /// <summary>The downloaded descriptor is not newer than the one in use.</summary>
    IEnumerator Unchanged();
}

/// <summary>What a media file must be before it may replace the cached one.</summary>
public enum MediaKind { Picture, Video }

/// <summary>
/// The steps the three handlers share: the descriptor reader, the download step that writes one cached file, and
/// the log lines. A downloaded file replaces the cached one only whole and only when it is what it claims to be
/// (a picture that decodes, a video ffprobe can read), so a bad download leaves the cache as it was.
/// </summary>
public static class CrossPromo
{
    public const string KEY_VERSION = "Version";
    public const string KEY_APPLIST = "AppsList";
    public const string KEY_IOS = "-iOS";
    public const string KEY_ANDROID = "-Android";
    public const string Prefix = "SelfCrossPromo: ";
    /// <summary>
    /// The largest promotion picture taken, in pixels (2048×2048): far more than any panel shows, and a bound on the
    /// memory one costs (a 4096×4096 picture would take 64 MB decoded, and its copy as much again).
    /// </summary>
    public const long MaxPicturePixels = 2048L * 2048;

    public static void Info(bool logOn, string text) { if (logOn) Log.Info(Prefix + text); }
    public static void Error(string text) => Log.Error(Prefix + text);

    /// <summary>A string entry value; a missing key gives null, a value of another kind its JSON text.</summary>
    public static string? Str(JsonElement node, string key)
    {
        if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
    }

    /// <summary>
    /// The cached copy of a descriptor, or null when there is none or it cannot be read (too large, not a regular
    /// file: a warning says why).
    /// </summary>
    public static string? ReadCopy(string path)
    {
        var text = SafeFile.ReadText(path, PromotionSettings.Current.descriptorMaxBytes, out var fault);
        if (fault != null) Log.Warning($"{Prefix}cannot read the descriptor copy: {fault}");
        return text;
    }

    /// <summary>Reads a descriptor; any fault logs "Json parse error" and gives null.</summary>
    public static TDesc? Parse<TDesc, TItem>(string? json, Func<JsonElement, TItem> parseItem) where TDesc : PromoDescriptor<TItem>, new()
    {
        try
        {
            var desc = new TDesc();
            using var doc = JsonDocument.Parse(json ?? "");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the descriptor is not an object");
            if (root.TryGetProperty(KEY_VERSION, out var v))
                desc.Version = v.ValueKind == JsonValueKind.String ? int.Parse(v.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : v.GetInt32();
            if (root.TryGetProperty(KEY_APPLIST + KEY_ANDROID, out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw new FormatException("the app list is not an array");
                // every listed app costs files in the cache: the list is taken up to its bound
                int most = PromotionSettings.Current.appsMax, listed = 0;
                foreach (var e in list.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object) throw new FormatException("an app entry is not an object");
                    if (listed++ < most) desc.Items.Add(parseItem(e));
                }
                if (listed > most) Log.Warning($"{Prefix}the descriptor lists {listed} apps; the first {most} are used");
            }
            desc.AppsCount = desc.Items.Count;
            return desc;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            Error("Json parse error");
            return null;
        }
    }

    /// <summary>
    /// The one descriptor refresh of every handler: fetches the descriptor; a newer version than the one in use (or
    /// the first one) is cached, the files of apps it no longer lists go, and the handler updates its media and page.
    /// </summary>
    public static IEnumerator RefreshDescriptor<TDesc, TItem>(IDescriptorOwner<TDesc> owner) where TDesc : PromoDescriptor<TItem>
    {
        var settings = PromotionSettings.Current;
        var www = PromotionServices.Download(PromotionSettings.Resolve(owner.DescriptorAddress), settings.descriptorMaxBytes, settings.downloadTimeoutSeconds);
        yield return www;
        if (www.error != null)
        {
            Error("WWW error: " + www.error);
            yield break;
        }
        if (owner.LogsRefresh) Info(owner.LogOn, "Descriptor downloaded");
        var text = www.text!;
        var desc = owner.Parse(text);
        if (desc == null)
        {
            Error("Error parsing downloaded descriptor file");
            yield break;
        }
        bool force;
        if (File.Exists(owner.DescriptorCopy))
        {
            var current = owner.Current;
            if (current != null && current.Version >= desc.Version)
            {
                if (owner.LogsRefresh) Info(owner.LogOn, "Downloaded version is not new.");
                yield return owner.Unchanged();
                yield break;
            }
            for (int i = desc.AppsCount; i < (current?.AppsCount ?? 0); i++) owner.Forget(i);
            force = true;
        }
        else
        {
            if (owner.LogsRefresh) Info(owner.LogOn, "First time file load");
            force = false;
        }
        if (!Write(owner.DescriptorCopy, System.Text.Encoding.UTF8.GetBytes(text))) yield break;
        owner.Current = desc;
        yield return owner.Kept(force);
    }

    /// <summary>The address of a medium: relative addresses count from the descriptor's own address.</summary>
    public static string MediaAddress(string? address, string descriptorUrl)
    {
        if (string.IsNullOrEmpty(address)) return "";
        if (PromotionSettings.HasScheme(address)) return address;
        return Uri.TryCreate(PromotionSettings.Resolve(descriptorUrl), UriKind.Absolute, out var b) && Uri.TryCreate(b, address, out var r) ? r.AbsoluteUri : address;
    }

    /// <summary>
    /// The download step: fetches <paramref name="url"/>, checks the body and writes it to <paramref name="path"/>;
    /// produces true, or false after logging why (the cached file stays as it was).
    /// </summary>
    public static IEnumerator DownloadTo(string url, string path, long maxBytes, MediaKind kind)
    {
        var www = PromotionServices.Download(url, maxBytes, PromotionSettings.Current.downloadTimeoutSeconds);
        yield return www;
        if (www.error != null)
        {
            Error("WWW error: " + www.error);
            yield return false;
            yield break;
        }
        var body = www.bytes!;
        if (kind == MediaKind.Picture && !Texture2D.TryDecode(body, out _, out var why, MaxPicturePixels))
        {
            Error($"{url} is no picture ({why}); the cached file stays");
            yield return false;
            yield break;
        }
        var part = path + ".part";
        if (!Write(part, body)) { yield return false; yield break; }
        if (kind == MediaKind.Video)
        {
            var check = PromotionServices.CheckVideo(part);
            while (!check.IsCompleted) yield return null;
            if (check.Result is { } bad)
            {
                Error($"{url} does not play ({bad}); the cached file stays");
                TryDelete(part);
                yield return false;
                yield break;
            }
        }
        bool replaced = Replace(part, path);
        if (replaced) PromoCache.Trim(keep: path);
        yield return replaced;
    }

    private static bool Replace(string part, string path)
    {
        try
        {
            // a rename replaces a link or a file under the name; never a folder or a FIFO someone left there
            var kind = SafeFile.Kind(path, followLinks: false);
            if (kind is "folder" or "special") throw new IOException($"'{path}' is not a regular file");
            File.Move(part, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error($"cannot write '{path}': {e.Message}");
            TryDelete(part);
            return false;
        }
    }

    /// <summary>Writes a file whole: a new copy next to it, then moved over it.</summary>
    public static bool Write(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SafeFile.WriteAtomic(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error($"cannot write '{path}': {e.Message}");
            return false;
        }
    }

    public static void TryDelete(string path)
    {
        try { if (SafeFile.Kind(path, followLinks: false) is "file" or "link" or "special") File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"{Prefix}cannot delete '{path}': {e.Message}"); }
    }

    // promotions draw from their own source: a cached descriptor appearing between two runs of a level must not
    // shift the game's random sequence (prop sets, tips) that replays rely on; it is derived from the run's seed, so
    // a run given the same seed shows the same promotions
    private static Random? draws { get => S.draws; set => S.draws = value; }
    private static int drawsSeed { get => S.drawsSeed; set => S.drawsSeed = value; }

    private static Session S => EngineContext.Current.State<Session>();

    /// <summary>What this keeps for the run; the engine context holds it, so a reset starts it afresh.</summary>
    private sealed class Session
    {
        public Random? draws;
        public int drawsSeed;
    }

    /// <summary>A uniform position among <paramref name="count"/>.</summary>
    public static int Pick(int count)
    {
        if (draws == null || drawsSeed != Rand.CurrentSeed)
        {
            drawsSeed = Rand.CurrentSeed;
            draws = Rand.Derived(0x50524f4du);
        }
        return draws.Next(count);
    }

    /// <summary>
    /// A uniform draw among the positions that <paramref name="eligible"/> accepts; -1 when there is none
    /// (so a list without an eligible entry ends the drawing instead of drawing for ever).
    /// </summary>
    public static int Draw(int count, Func<int, bool> eligible)
    {
        var pool = new List<int>();
        for (int i = 0; i < count; i++) if (eligible(i)) pool.Add(i);
        return pool.Count == 0 ? -1 : pool[Pick(pool.Count)];
    }

    /// <summary>Sets the button's one store action, replacing the one this placement added before.</summary>
    public static Action SetAction(Button? button, Action? previous, Action next)
    {
        if (button != null)
        {
            if (previous != null) button.onClick.RemoveListener(previous);
            button.onClick.AddListener(next);
        }
        return next;
    }
}

/// <summary>
/// The bounds of the promotion cache in the data folder: at most <see cref="PromotionSettings.cacheMaxFiles"/> media
/// files of <see cref="PromotionSettings.cacheMaxBytes"/> in all, for every handler together. Past either, the
/// files written longest ago go first (a handler that finds one missing shows what it shows without it, and
/// fetches it again at a later start). The descriptor copies are never removed.
/// </summary>
public static class PromoCache
{
    /// <summary>The media files of the handlers' caches, by name.</summary>
    public static readonly string[] MediaPatterns = ["SelfCrossPromo_*.png", "FullscreenCrossPromotion*.png", "Icon_*.png", "Promo_*.png", "VideoCrossPromo_*.mp4"];

    /// <summary>Removes the oldest media files past the bounds (never <paramref name="keep"/>, the one just written); how many went.</summary>
    public static int Trim(string? keep = null)
    {
        var s = PromotionSettings.Current;
        List<FileInfo> files;
        try
        {
            files = MediaPatterns.SelectMany(p => new DirectoryInfo(PromotionServices.DataPath).EnumerateFiles(p))
                .Where(f => SafeFile.Kind(f.FullName, followLinks: false) != "folder")
                // files written in one tick of the file system's clock go by name, numbers in their order ("_9" before "_10")
                .OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name.Length).ThenBy(f => f.Name, StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        long bytes = files.Sum(f => f.Length);
        int count = files.Count, removed = 0;
        foreach (var f in files)
        {
            if (count <= s.cacheMaxFiles && bytes <= s.cacheMaxBytes) break;
            if (f.FullName == keep) continue;
            CrossPromo.TryDelete(f.FullName);
            count--;
            bytes -= f.Length;
            removed++;
        }
        if (removed > 0)
            Log.Info($"{CrossPromo.Prefix}the cache was past {s.cacheMaxFiles} files or {s.cacheMaxBytes} bytes; the {removed} oldest went ({count} files, {bytes} bytes kept)");
        return removed;
    }
}

/// <summary>The file names of one handler's cache in the data folder.</summary>
public sealed class PromoFiles(string descriptorName, Func<int, string> pictureName)
{
    public string MORE_APPS_FILENAME { get; } = descriptorName;
    public string GetSettingsFilePath() => Path.Combine(PromotionServices.DataPath, MORE_APPS_FILENAME);
    public bool ConfigFileExists() => File.Exists(GetSettingsFilePath());
    public string GetImagePath(int index) => Path.Combine(PromotionServices.DataPath, pictureName(index));

    /// <summary>
    /// A picture file as a texture: a small texture into which the bytes are decoded; null when there is no file.
    /// A cached picture is read only as the regular file it should be (no link, no FIFO) and within the picture cap;
    /// the game's own content may be a link (<paramref name="followLinks"/>).
    /// </summary>
    public static Texture2D? LoadPNG(string filePath, bool followLinks = false)
    {
        if (SafeFile.Kind(filePath, followLinks) == "missing") return null;
        var tex = new Texture2D(2, 2) { name = Path.GetFileName(filePath) };
        var bytes = SafeFile.ReadBytes(filePath, Math.Min(PromotionSettings.Current.pictureMaxBytes, Texture2D.MaxEncodedBytes), out var fault, followLinks);
        if (bytes != null) tex.LoadImage(bytes, CrossPromo.MaxPicturePixels);
        else if (fault != null) Log.Warning($"{CrossPromo.Prefix}cannot read '{filePath}': {fault}");
        return tex;
    }

    /// <summary>A sprite over a copy of the whole picture; nothing for nothing.</summary>
    public static Sprite? SpriteFromTex2d(Texture2D? tex)
    {
        if (tex == null) return null;
        var copy = Texture2D.FromRgba(tex.width, tex.height, tex.GetPixelData().ToArray());
        copy.name = tex.name;
        return Sprite.FromTexture(copy, tex.name);
    }

    public Sprite? GetSprite(int index) => SpriteFromTex2d(LoadPNG(GetImagePath(index)));
}
