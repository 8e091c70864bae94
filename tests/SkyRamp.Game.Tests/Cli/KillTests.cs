using System.Diagnostics;

namespace SkyRamp.Game.Tests;

using SkyRamp.Engine.Services;

public class KillTests
{
    [Fact]
    public void A_value_written_before_SIGKILL_is_read_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-kill-").FullName;
        var exe = Path.Combine(AppContext.BaseDirectory, "skyramp.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { exe, "--data-dir", dir, "--headless", "--scene", "Engine Demo", "--pref", "TotalEarning=int:1234", "--seconds", "100000" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var db = Path.Combine(dir, SqlitePreferenceStore.FileName);
        var until = DateTime.UtcNow.AddSeconds(60);
        bool seen = false;
        while (!seen && DateTime.UtcNow < until && !p.HasExited)
        {
            Thread.Sleep(50);
            if (!File.Exists(db)) continue;
            try
            {
                using var probe = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
                probe.Open();
                using var cmd = probe.CreateCommand();
                cmd.CommandText = "SELECT value FROM prefs WHERE key = 'TotalEarning'";
                seen = cmd.ExecuteScalar() is long v && v == 1234;
            }
            catch (Microsoft.Data.Sqlite.SqliteException) { }
        }
        Assert.True(seen, "the value never reached the file: " + (p.HasExited ? p.StandardError.ReadToEnd() : "still running"));
        Assert.False(p.HasExited);
        p.Kill(entireProcessTree: true); // SIGKILL on Linux
        p.WaitForExit();
        using var store = new SqlitePreferenceStore(dir);
        Assert.True(store.TryGet("TotalEarning", out var got));
        Assert.Equal(1234, got.Int);
    }
}

/// <summary>
/// SIGKILLs at random moments while the garage buys vehicles and a +100 video pays out: whatever a kill leaves,
/// the coins are the start less the prices of the vehicles owned plus the rewards marked paid.
/// </summary>
public class RandomKillTests
{
    private const int Start = 1_000_000, Lanes = 4, Kills = 32, MaxRunsPerLane = 40;
    /// <summary>The run says this on stderr as it makes its first click: the kill window opens there.</summary>
    private const string Marker = "script: purchases begin";

    private static string Script()
    {
        var s = new System.Text.StringBuilder("wait 0.05\necho purchases begin\n");
        void Buy(int n)
        {
            for (int i = 0; i < n; i++)
                s.Append("click rightButton_P\nwait 0.02\nclick Player_buyWithPriceButton\nwait 0.02\nclick unlockBuyButton\nwait 0.02\n");
        }
        Buy(4);
        s.Append("click freeCoinsButton\nwait 5.2\n");
        Buy(5);
        return s.Append("quit\n").ToString();
    }

    private static int[] Prices()
    {
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "vehicles.json")))!;
        return doc.AsArray().Select(v => (int)v!["price"]!).ToArray();
    }

    private static Microsoft.Data.Sqlite.SqliteConnection Connect(string dir)
    {
        var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, SqlitePreferenceStore.FileName)};Pooling=False");
        c.Open();
        return c;
    }

    /// <summary>Puts the store back to the start: the start coins, only vehicle 1 owned, a +100 video owed.</summary>
    private static void Reset(string dir)
    {
        using var store = new SqlitePreferenceStore(dir);
        var changes = new List<PrefChange> { new("TotalEarning", PrefValue.Of(Start)), new("FreeCash", PrefValue.Of(1)), new("R", PrefValue.Of("Single")) };
        for (int n = 2; n <= 10; n++) changes.Add(new($"Vehicle{n}", null));
        store.Write(changes);
    }

    private static (int coins, List<int> owned, int freeCash) Read(string dir)
    {
        using var store = new SqlitePreferenceStore(dir);
        int Get(string k) => store.TryGet(k, out var v) ? (int)v.Int : 0;
        return (Get("TotalEarning"), Enumerable.Range(2, 9).Where(n => Get($"Vehicle{n}") != 0).ToList(), Get("FreeCash"));
    }

    /// <summary>Starts a run; <paramref name="inWindow"/> is set once the run says its purchases begin.</summary>
    private static Process Start_(string dir, string script, ManualResetEventSlim inWindow)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "skyramp.dll"), "--data-dir", dir, "--headless", "--scene", "Vehicle Selection", "--script", script })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // the output is read on threads of their own: on a loaded machine the thread pool (which the event-based
        // readers use) hands out threads late, and the marker then arrived after the run had ended
        Drain(p.StandardOutput, _ => { });
        Drain(p.StandardError, line => { if (line.Contains(Marker)) inWindow.Set(); });
        return p;
    }

    private static void Drain(StreamReader from, Action<string> onLine) =>
        new Thread(() => { while (from.ReadLine() is { } line) onLine(line); }) { IsBackground = true }.Start();

    [Fact]
    public void Random_kills_during_purchases_and_rewards_leave_coins_matching_owned_vehicles_and_paid_rewards()
    {
        var prices = Prices();
        var root = Directory.CreateTempSubdirectory("skyramp-randomkill-").FullName;
        try
        {
            var script = Path.Combine(root, "buy.txt");
            File.WriteAllText(script, Script());
            // one whole run first: how long the purchases take, and that it buys and pays everything
            var whole = Path.Combine(root, "whole");
            Reset(whole);
            int windowMs;
            using (var began = new ManualResetEventSlim())
            using (var p = Start_(whole, script, began))
            {
                Assert.True(began.Wait(60_000), "the run never began its purchases");
                var watch = Stopwatch.StartNew();
                Assert.True(p.WaitForExit(60_000));
                windowMs = (int)watch.ElapsedMilliseconds;
                Assert.Equal(0, p.ExitCode);
            }
            var all = Read(whole);
            Assert.Equal(9, all.owned.Count);
            Assert.Equal(Start - prices.Sum() + 100, all.coins);

            int seed = Environment.TickCount;
            var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
            int kills = 0, runs = 0, boughtSome = 0, paidSome = 0;
            var missed = new System.Collections.Concurrent.ConcurrentBag<string>();
            void Lane(int lane)
            {
                var rnd = new Random(seed + lane);
                var dir = Path.Combine(root, "lane" + lane);
                int laneMs = windowMs;
                // a run that ends before its kill is not counted: the lane narrows its window and runs again
                for (int k = 0; k < MaxRunsPerLane && Volatile.Read(ref kills) < Kills; k++)
                {
                    Reset(dir);
                    using (var began = new ManualResetEventSlim())
                    using (var p = Start_(dir, script, began))
                    {
                        // the kill falls at a random moment after the run says its purchases begin, however slowly
                        // the loaded machine got it there
                        if (!began.Wait(60_000)) { failures.Add($"lane {lane} run {k}: the purchases never began"); p.Kill(true); p.WaitForExit(); continue; }
                        var since = Stopwatch.StartNew();
                        if (!p.WaitForExit(rnd.Next(0, laneMs))) p.Kill(entireProcessTree: true);
                        p.WaitForExit();
                        // only a run that died of the SIGKILL counts: one that quit on its own in the meantime does not
                        if (p.ExitCode == 128 + 9) Interlocked.Increment(ref kills);
                        else
                        {
                            // the run was quicker than this lane's window: halve it (and never aim past where this run ended)
                            missed.Add($"exit {p.ExitCode} after {since.ElapsedMilliseconds} ms of {laneMs}");
                            laneMs = Math.Max(10, Math.Min(laneMs, (int)since.ElapsedMilliseconds) / 2);
                        }
                        Interlocked.Increment(ref runs);
                    }
                    var (coins, owned, freeCash) = Read(dir);
                    int paid = freeCash == 0 ? 100 : 0;
                    int expected = Start - owned.Sum(n => prices[n - 1]) + paid;
                    if (owned.Count > 0) Interlocked.Increment(ref boughtSome);
                    if (paid > 0) Interlocked.Increment(ref paidSome);
                    if (coins != expected)
                        failures.Add($"lane {lane} kill {k}: coins {coins}, owned [{string.Join(",", owned)}], reward {(paid > 0 ? "paid" : "owed")}: expected {expected}");
                }
            }
            // the lanes run side by side on threads of their own, not the thread pool's
            void Guarded(int lane) { try { Lane(lane); } catch (Exception e) { failures.Add($"lane {lane}: {e}"); } }
            var lanes = Enumerable.Range(0, Lanes).Select(lane => new Thread(() => Guarded(lane))).ToList();
            lanes.ForEach(t => t.Start());
            lanes.ForEach(t => t.Join());
            Assert.True(failures.IsEmpty, $"seed {seed}:\n" + string.Join("\n", failures));
            Assert.True(kills >= Kills, $"only {kills} of {runs} runs were killed before they ended (purchases took {windowMs} ms); missed: {string.Join("; ", missed.Take(12))}");
            Assert.True(boughtSome > 0 && paidSome > 0, $"the kills all came too early: {boughtSome} runs bought, {paidSome} paid");
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }
}
