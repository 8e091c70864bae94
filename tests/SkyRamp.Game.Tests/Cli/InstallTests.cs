/*
 * Runs the install script as a child process and inspects the files it leaves, the text in them
 * and its exit code. Repo finds the script and Sh runs it and collects its output. The main test
 * depends on its order: it makes a small build, installs it into a staging folder, checks the
 * result and then uninstalls from the same staging folder. The other test checks that bad
 * arguments are refused.
 */
using System.Diagnostics;

namespace SkyRamp.Game.Tests.Cli;

/// <summary>
/// tools/install.sh lays an installed game out under a prefix (a stand-in build, so no ahead-of-time compile is
/// needed): the game beside its content, a launcher that runs it with its arguments, a menu entry that validates,
/// the icon as PNGs of the sizes it names, and an uninstall that leaves nothing of it.
/// </summary>
public class InstallTests
{
    /// <summary>
    /// Walks up from the folder of the test binaries until a parent holds the script; past the file
    /// system's root the parent is null and the method throws.
    /// </summary>
    private static string Repo()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "tools", "install.sh"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("no tools/install.sh above the test folder");
    }

    private static (int code, string output) Sh(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Stderr is read in the background while stdout is read to its end; reading one after the
        // other could block the child on a full pipe.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), $"{file} did not end");
        return (p.ExitCode, output + err.Result);
    }

    [Fact]
    public void Install_lays_out_the_game_launcher_menu_entry_and_icons_and_uninstall_takes_them_away()
    {
        var repo = Repo();
        var root = Directory.CreateTempSubdirectory("skyramp-install").FullName;
        try
        {
            // a stand-in for the published build: a program that says what it was given, and a content folder
            var build = Path.Combine(root, "build");
            Directory.CreateDirectory(Path.Combine(build, "content"));
            File.WriteAllText(Path.Combine(build, "content", "settings.json"), "{}");
            File.WriteAllText(Path.Combine(build, "skyramp"), "#!/bin/sh\necho \"ran with $*\"\n");
            // The bits are 755 in octal: the owner may write, and all may read and run it. The
            // call is not supported on Windows.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(build, "skyramp"), (UnixFileMode)0b111_101_101);
            File.WriteAllText(Path.Combine(build, "skyramp.dbg"), "symbols");
            var stage = Path.Combine(root, "stage");
            // The prefix is where the game will believe it lives, the staging folder is where the
            // files really go. Hence the files are looked up under stage/opt/skyramp-test, while
            // the launcher and menu entry must name /opt/skyramp-test.
            var (code, output) = Sh(Path.Combine(repo, "tools", "install.sh"), "--prefix", "/opt/skyramp-test", "--destdir", stage, "--build", build);
            Assert.True(code == 0, output);
            var at = Path.Combine(stage, "opt", "skyramp-test");
            Assert.True(File.Exists(Path.Combine(at, "lib", "skyramp", "content", "settings.json")));
            Assert.False(File.Exists(Path.Combine(at, "lib", "skyramp", "skyramp.dbg")), "debug symbols were installed");
            var launcher = File.ReadAllText(Path.Combine(at, "bin", "skyramp"));
            Assert.Contains("exec \"/opt/skyramp-test/lib/skyramp/skyramp\" \"$@\"", launcher);
            var entry = Path.Combine(at, "share", "applications", "skyramp.desktop");
            var text = File.ReadAllText(entry);
            Assert.Contains("Exec=/opt/skyramp-test/bin/skyramp", text);
            Assert.Contains("Icon=skyramp", text);
            if (File.Exists("/usr/bin/desktop-file-validate"))
            {
                var (valid, said) = Sh("/usr/bin/desktop-file-validate", entry);
                // Output counts as a failure even with exit code 0, so warnings from the validator
                // are caught too.
                Assert.True(valid == 0 && said.Trim().Length == 0, said);
            }
            foreach (var size in new[] { 16, 32, 48, 128, 256, 512 })
            {
                var png = File.ReadAllBytes(Path.Combine(at, "share", "icons", "hicolor", $"{size}x{size}", "apps", "skyramp.png"));
                Assert.Equal(0x89, png[0]);
                Assert.Equal("PNG", System.Text.Encoding.ASCII.GetString(png, 1, 3));
                // A PNG has an 8-byte signature, then the header chunk's 4-byte length and 4-byte
                // type, so the width starts at byte 16 and the height at byte 20, highest byte
                // first. For 256 the bytes are 0, 0, 1, 0, and 1 << 8 gives 256.
                int w = png[16] << 24 | png[17] << 16 | png[18] << 8 | png[19], h = png[20] << 24 | png[21] << 16 | png[22] << 8 | png[23];
                Assert.Equal((size, size), (w, h));
            }

            var (gone, said2) = Sh(Path.Combine(repo, "tools", "install.sh"), "--prefix", "/opt/skyramp-test", "--destdir", stage, "--uninstall");
            Assert.True(gone == 0, said2);
            // Only files are listed, so empty folders left in the staging folder do not fail the
            // test.
            var left = Directory.EnumerateFiles(stage, "*", SearchOption.AllDirectories).ToList();
            Assert.True(left.Count == 0, "left behind: " + string.Join(", ", left));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_relative_prefix_or_an_unknown_option_is_refused_with_usage()
    {
        var install = Path.Combine(Repo(), "tools", "install.sh");
        var (code, output) = Sh(install, "--prefix", "usr/local");
        Assert.Equal(2, code);
        Assert.Contains("absolute", output);
        (code, output) = Sh(install, "--frobnicate");
        Assert.Equal(2, code);
        Assert.Contains("usage", output);
    }
}
