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

/// <summary>
/// The desktop: addresses open in the user's browser through xdg-open (an argument list, never a shell);
/// a store address ("market://details?id=…") is shown as the store's web page given by <see cref="MarketToWeb"/>.
/// </summary>
public sealed class DesktopDevice : RecordingDevice
{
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
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(target);
            using var p = Process.Start(psi);
            Log.Info($"device: opened {target}");
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"device: could not open '{target}': {e.Message}");
            return false;
        }
    }
}
