using System.Diagnostics;
using SkyRamp.Engine;

namespace SkyRamp.Game.Tests;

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
