using SkyRamp.Tests.Support;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SkyRamp.Game.Tests;

/// <summary>
/// The garage's home clip in a whole game process: one ffmpeg plays it however often it loops, nothing the game
/// started is left running after the game has gone (whether it ended, was asked to or was killed), and a headless
/// run starts neither ffmpeg nor ffprobe.
/// </summary>
public sealed class VideoProcessTests
{
    private static readonly string[] Garage =
        ["--scene", "Vehicle Selection", "--pref", "isLanguageSelected=int:1", "--pref", "Privacy=int:1"];

    private static ProcessStartInfo Game(string dir, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "skyramp.dll"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dir);
        foreach (var a in Garage.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment.Remove("SKYRAMP_TRACE");
        return psi;
    }

    /// <summary>The process's state letter from /proc, or null when it is gone; a zombie ('Z') has ended too.</summary>
    private static string? Stat(int pid)
    {
        try
        {
            var s = File.ReadAllText($"/proc/{pid}/stat");
            return s[(s.LastIndexOf(')') + 2)..];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool Running(int pid) => Stat(pid) is { } s && s[0] != 'Z' && s[0] != 'X';

    /// <summary>The video programs (<paramref name="only"/> one of them, if given) the process <paramref name="parent"/> has running now.</summary>
    private static List<int> VideoChildren(int parent, string? only = null)
    {
        var found = new List<int>();
        foreach (var d in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(d), out int pid)) continue;
            string comm;
            try { comm = File.ReadAllText(Path.Combine(d, "comm")).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (comm is not ("ffmpeg" or "ffprobe") || (only != null && comm != only)) continue;
            if (Stat(pid) is { } s && int.TryParse(s.Split(' ')[1], out int ppid) && ppid == parent && s[0] != 'Z') found.Add(pid);
        }
        return found;
    }

    /// <summary>Kills a game a failed test left running.</summary>
    private sealed class Reaper(Process p) : IDisposable
    {
        public void Dispose()
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [WindowTheory]
    [InlineData("its run ends")]
    [InlineData("SIGTERM")]
    [InlineData("SIGKILL")]
    public async Task No_video_program_outlives_the_game(string how)
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-video-exit-").FullName;
        try
        {
            // a run that ends by itself ends soon after the clip has started; the others run until stopped
            // (no SIGINT: a game started in the background, as under CI, inherits it ignored, as any program does)
            using var p = Process.Start(Game(dir, ["--seconds", how == "its run ends" ? "8" : "600"]))!;
            using var reap = new Reaper(p);
            var errors = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            var seen = new HashSet<int>();
            Hang.Until(() => { seen.UnionWith(VideoChildren(p.Id)); return seen.Count > 0 || p.HasExited; },
                "the garage started no video");
            Assert.True(seen.Count > 0, "the game ended before its home clip played: " + (p.HasExited ? await errors : ""));
            switch (how)
            {
                case "SIGTERM": Assert.Equal(0, kill(p.Id, 15)); break;
                case "SIGKILL": p.Kill(); break; // the game alone, not its children: they must go by themselves
            }
            Hang.Until(() => { if (!p.HasExited) seen.UnionWith(VideoChildren(p.Id)); return p.HasExited; }, "the game did not end");
            Hang.Until(() => seen.All(pid => !Running(pid)),
                $"video programs outlived the game ({how}): {string.Join(", ", seen.Where(Running))}");
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public async Task The_home_clip_loops_in_one_ffmpeg()
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-video-loop-").FullName;
        try
        {
            // the house clip is about 3 s long: 12 s of garage play it several times (a folder that has run once, so the
            // panel keeps the clip it starts with: a first run may switch to a promoted app's clip once it arrives)
            File.WriteAllText(Path.Combine(dir, "VideoCrossPromotion.json"), "{\"Version\": 1}");
            using var p = Process.Start(Game(dir, ["--seconds", "12"]))!;
            using var reap = new Reaper(p);
            var errors = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            var seen = new HashSet<int>();
            Hang.Until(() => { if (!p.HasExited) seen.UnionWith(VideoChildren(p.Id, "ffmpeg")); Thread.Sleep(20); return p.HasExited; }, "the game did not end");
            Assert.Equal(0, p.ExitCode);
            Assert.True(seen.Count == 1, $"{seen.Count} ffmpeg processes in 12 s of garage: " + await errors);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_headless_run_starts_no_video_program()
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-video-headless-").FullName;
        var tools = Directory.CreateTempSubdirectory("skyramp-video-tools-").FullName;
        try
        {
            // stand-ins first on the path, each noting that it was started before it hands over to the real program
            var calls = Path.Combine(tools, "calls.txt");
            foreach (var name in new[] { "ffmpeg", "ffprobe" })
            {
                var script = Path.Combine(tools, name);
                File.WriteAllText(script, $"#!/bin/sh\necho {name} >> '{calls}'\nexec /usr/bin/{name} \"$@\"\n");
                File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            var psi = Game(dir, ["--headless", "--seconds", "3"]);
            psi.Environment["PATH"] = tools + ":" + Environment.GetEnvironmentVariable("PATH");
            using var p = Process.Start(psi)!;
            using var reap = new Reaper(p);
            var errors = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            Hang.Until(() => p.HasExited, "the headless run did not end");
            Assert.Equal(0, p.ExitCode);
            // the fresh folder's promotion list was fetched (the run did reach the step that would check clips) ...
            Assert.True(File.Exists(Path.Combine(dir, "VideoCrossPromotion.json")), await errors);
            // ... and no clip was fetched, checked or played, so nothing was half written either
            Assert.False(File.Exists(calls), "started: " + (File.Exists(calls) ? File.ReadAllText(calls) : ""));
            Assert.Empty(Directory.GetFiles(dir, "VideoCrossPromo_*"));
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(tools, true);
        }
    }
}
