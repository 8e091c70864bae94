using System.Diagnostics;
using System.Text.Json.Nodes;

namespace SkyRamp.Game.Tests;

/// <summary>
/// The same level attempt in two fresh processes must end in the same place, bit for bit. Level 5 with the
/// Monster Crusher drives through triggers and a glass pane in its first seconds, where contact order used to
/// change from one process to the next.
/// </summary>
public class ReplayAcrossProcessesTests
{
    [Fact]
    public void An_autopilot_attempt_replays_bit_for_bit_in_a_second_process()
    {
        var first = Attempt();
        var second = Attempt();
        Assert.Equal("Game Play", first.scene);
        Assert.NotEmpty(first.trace);
        Assert.Equal(first.vehicle, second.vehicle);
        // the trace hashes the exact bits of every body after every physics step
        Assert.True(first.trace.SequenceEqual(second.trace), $"the runs part at: {FirstDifference(first.trace, second.trace)}");
    }

    private static (string scene, string vehicle, string[] trace) Attempt()
    {
        var dir = Directory.CreateTempSubdirectory("skyramp-replay-").FullName;
        var dump = Path.Combine(dir, "scene.json");
        var trace = Path.Combine(dir, "trace.txt");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "skyramp.dll"), "--data-dir", dir, "--headless", "--level", "5", "--vehicle", "6",
                     "--autopilot", "--dt", "0.02", "--seconds", "20", "--dump-scene", dump })
            psi.ArgumentList.Add(a);
        psi.Environment["SKYRAMP_TRACE"] = trace;
        psi.Environment.Remove("SKYRAMP_TRACE_BODIES");
        psi.Environment.Remove("SKYRAMP_TRACE_CONTACTS");
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the attempt did not end");
        Assert.True(p.ExitCode == 0, errors.Result);
        var scene = JsonNode.Parse(File.ReadAllText(dump))!;
        var car = scene["objects"]!.AsArray().Single(o => (string?)o!["tag"] == "Player" && !((string)o["path"]!).Contains('/'))!;
        // positions are dumped to 0.1 mm; the trace below holds the exact bits
        return ((string)scene["scene"]!, car["position"]!.ToJsonString(), File.ReadAllLines(trace));
    }

    private static string FirstDifference(string[] a, string[] b)
    {
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) return $"{a[i]} / {b[i]}";
        return $"lengths {a.Length} / {b.Length}";
    }
}
