using System.Diagnostics;
using System.Net.NetworkInformation;

namespace SkyRamp.Engine.Services;

using SkyRamp.Engine.Core;

/// <summary>Device services: opening an address, vibration, screen wake, reachability, platform, identity, quit.</summary>
public interface IDevice
{
    /// <summary>Opens an http, https or market address; anything else is refused and logged. Returns whether it was opened.</summary>
    bool OpenUrl(string url);
    void Vibrate();
    bool KeepScreenOn { get; set; }
    bool IsOnline { get; }
    string Platform { get; }
    string AppIdentifier { get; }
    void Quit();
}

/// <summary>The current device; hosts install the desktop one, tests a <see cref="RecordingDevice"/>.</summary>
public static class Device
{
    public static IDevice Current { get => EngineServices.Current.device; set => EngineServices.Current.device = value; }

    /// <summary>Forces the network reachability (the script's "online on|off"); null follows the machine.</summary>
    public static bool? ForcedOnline { get => EngineServices.Current.forcedOnline; set => EngineServices.Current.forcedOnline = value; }

    public static bool IsOnline => ForcedOnline ?? Current.IsOnline;

    public static bool OpenUrl(string url) => Current.OpenUrl(url);

    /// <summary>What hands addresses to the desktop's browser (<see cref="XdgOpener"/>; tests put in one that is missing or fails).</summary>
    public static IUrlOpener Opener { get => EngineServices.Current.opener; set => EngineServices.Current.opener = value; }

    /// <summary>Checks an address before anything opens it: only http, https and market, nothing with control characters.</summary>
    public static bool IsOpenable(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty address"; return false; }
        if (url.Any(char.IsControl)) { reason = "address holds control characters"; return false; }
        if (url.StartsWith("market://", StringComparison.Ordinal)) return true;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) { reason = "not an absolute address"; return false; }
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) { reason = $"scheme '{u.Scheme}' is not opened"; return false; }
        return true;
    }
}

/// <summary>Records what the game asked of the device; nothing leaves the process (tests and headless runs).</summary>
public class RecordingDevice : IDevice
{
    public readonly List<string> Opened = new();
    public int Vibrations { get; private set; }
    public bool KeepScreenOn { get; set; }
    public bool Online { get; set; } = true;
    public virtual bool IsOnline => Online;
    public string Platform { get; set; } = "Desktop";
    public string AppIdentifier { get; set; } = "com.skyramp.game";
    public bool QuitRequested { get; private set; }

    public virtual bool OpenUrl(string url)
    {
        if (!Device.IsOpenable(url, out var why)) { Log.Warning($"device: refused to open '{url}': {why}"); return false; }
        Opened.Add(url);
        Log.Info($"device: open {url}");
        return true;
    }

    public void Vibrate() => Vibrations++;
    public void Quit() => QuitRequested = true;
}

/// <summary>Hands an address to the desktop's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Starts opening <paramref name="url"/>: the task ends with null once the opener has taken it, or with why it could not.</summary>
    Task<string?> Open(string url);
}

/// <summary>
/// xdg-open (from xdg-utils) with the address as its one argument, never through a shell. It fails when it is not
/// installed, or when it finds no browser (it then exits with a code other than 0, after a moment or a long while).
/// </summary>
public sealed class XdgOpener(string command = "xdg-open") : IUrlOpener
{
    public string Command { get; } = command;

    public Task<string?> Open(string url)
    {
        var psi = new ProcessStartInfo(Command) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(url);
        Process? p;
        try { p = Process.Start(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return Task.FromResult<string?>($"{Command} could not be started: {e.Message}");
        }
        return p == null ? Task.FromResult<string?>($"{Command} did not start") : Exited(p);
    }

    private async Task<string?> Exited(Process p)
    {
        using (p)
        {
            var said = p.StandardError.ReadToEndAsync();
            var printed = p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync().ConfigureAwait(false);
            string why = (await said.ConfigureAwait(false)).Trim();
            await printed.ConfigureAwait(false);
            if (p.ExitCode == 0) return null;
            return $"{Command} exited with code {p.ExitCode}" + (why.Length > 0 ? $" ({why.Split('\n')[0]})" : "");
        }
    }
}

/// <summary>
/// The desktop: addresses open in the user's browser through <see cref="Device.Opener"/> (xdg-open);
/// a store address ("market://details?id=…") is shown as the store's web page given by <see cref="MarketToWeb"/>.
/// When the opener is missing or fails, the log names the address once and <see cref="OpenTrouble"/> is raised with
/// <see cref="CannotOpenMessage"/> (the toast shows it), so a link never just does nothing.
/// </summary>
public sealed class DesktopDevice : RecordingDevice
{
    public const string CannotOpenMessage = "Could not open the browser";

    /// <summary>Raised on the main thread with the text for the player each time an address could not be opened.</summary>
    public static event Action<string>? OpenTrouble;

    /// <summary>Maps a market address to a web address (from the build settings); null refuses it.</summary>
    public Func<string, string?> MarketToWeb { get; set; } = _ => null;

    public DesktopDevice() { Online = true; }

    public override bool IsOnline => SafeNetworkAvailable();

    private static bool SafeNetworkAvailable()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return false; }
    }

    public override bool OpenUrl(string url)
    {
        if (!Device.IsOpenable(url, out var why)) { Log.Warning($"device: refused to open '{url}': {why}"); return false; }
        var target = url;
        if (url.StartsWith("market://", StringComparison.Ordinal))
        {
            target = MarketToWeb(url) ?? "";
            if (!Device.IsOpenable(target, out why) || target.StartsWith("market://", StringComparison.Ordinal))
            {
                Log.Warning($"device: no web page for '{url}'");
                return false;
            }
        }
        Opened.Add(target);
        var opening = Device.Opener.Open(target);
        // a missing opener fails at once; one that finds no browser says so when it ends, seen on the main thread
        if (opening.IsCompleted) return Settle(target, opening);
        Log.Info($"device: opening {target}");
        UrlOpenings.Instance.Watch(target, opening);
        return true;
    }

    /// <summary>On the main thread: tells the player and the log when an opening failed; true when it worked.</summary>
    internal static bool Settle(string target, Task<string?> opening)
    {
        string? why = opening.IsCompletedSuccessfully ? opening.Result : opening.Exception?.GetBaseException().Message ?? "cancelled";
        if (why == null) { Log.Info($"device: opened {target}"); return true; }
        Log.WarningOnce("open:" + target, $"device: could not open the browser for {target}: {why}");
        OpenTrouble?.Invoke(CannotOpenMessage);
        return false;
    }
}

/// <summary>Openings still under way: looked at each frame on the main thread, where a failure may show a toast.</summary>
internal sealed class UrlOpenings : Engine.ISystem
{
    private static UrlOpenings? instance;
    public static UrlOpenings Instance
    {
        get
        {
            if (instance == null) { instance = new UrlOpenings(); Engine.AddSystem(instance); }
            return instance;
        }
    }

    private readonly List<(string url, Task<string?> opening)> pending = new();

    public void Watch(string url, Task<string?> opening) => pending.Add((url, opening));

    void Engine.ISystem.PreUpdate()
    {
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var (url, opening) = pending[i];
            if (!opening.IsCompleted) continue;
            pending.RemoveAt(i);
            DesktopDevice.Settle(url, opening);
        }
    }

    void Engine.ISystem.Reset() => pending.Clear();
}
