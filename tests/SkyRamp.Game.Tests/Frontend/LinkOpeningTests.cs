namespace SkyRamp.Game.Tests.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Services;
using SkyRamp.Game.State;
using SkyRamp.Tests.Support;

/// <summary>
/// A link pressed in the game goes through the desktop device to the opener (xdg-open). When there is none, or it
/// finds no browser, the player is told so and the log names the address once; when it works, nothing is shown.
/// </summary>
public class LinkOpeningTests : FrontTest
{
    private readonly string bin = Directory.CreateTempSubdirectory("skyramp-opener-").FullName;

    /// <summary>An opener that prints <paramref name="said"/> and exits with <paramref name="code"/>, as xdg-open does.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private string Opener(int code, string said)
    {
        var path = Path.Combine(bin, "xdg-open");
        File.WriteAllText(path, $"#!/bin/sh\necho '{said}' >&2\nexit {code}\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Theory]
    [InlineData("missing", true)]
    [InlineData("no browser", true)]
    [InlineData("works", false)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_link_that_cannot_open_says_so_and_logs_the_address_once(string opener, bool fails)
    {
        Device.Opener = new XdgOpener(opener switch
        {
            "missing" => Path.Combine(bin, "no-such-opener"),
            "no browser" => Opener(3, "xdg-open: no method available for opening the address"),
            _ => Opener(0, ""),
        });
        Device.Current = new DesktopDevice { MarketToWeb = Platform.MarketToWeb };
        try
        {
            Prefs.SetInt(Keys.isLanguageSelected, 1);
            Prefs.SetInt(Keys.Privacy, 0);
            Open(SceneNames.VehicleSelection);
            Click("privacyLinkButton");
            // the opener runs as a process of its own: its end is seen on a later frame
            Hang.Until(() => Log.Contains("device: opened ") || Log.Contains("device: could not open"), "the opener never ended",
                () => { Frames(1); Thread.Sleep(2); });
            Assert.Equal(fails ? DesktopDevice.CannotOpenMessage : null, Toast.Current);
            int Lines() => Log.Entries.Count(e => e.Message.StartsWith("device: could not open the browser for " + Platform.PrivacyPolicyUrl, StringComparison.Ordinal));
            Assert.Equal(fails ? 1 : 0, Lines());
            if (opener == "no browser") Assert.True(Log.Contains("exited with code 3 (xdg-open: no method available"));

            // pressed again: the toast again, the address not logged again
            Toast.Hide();
            Click("privacyLinkButton");
            Hang.Until(() => !fails || Toast.Current != null, "no second toast", () => { Frames(1); Thread.Sleep(2); });
            Assert.Equal(fails ? 1 : 0, Lines());
            if (!fails) Assert.True(Log.Contains("device: opened " + Platform.PrivacyPolicyUrl));
        }
        finally
        {
            Device.Opener = new XdgOpener();
            Directory.Delete(bin, true);
        }
    }
}
