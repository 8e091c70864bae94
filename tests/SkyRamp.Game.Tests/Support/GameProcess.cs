using System.Diagnostics;

namespace SkyRamp.Game.Tests;

/// <summary>The game in a process of its own (dotnet skyramp.dll ARGS), for what only a whole run shows: its exit code, its output, how it ends.</summary>
internal static class GameProcess
{
    public sealed record Result(int Code, string Output, string Errors)
    {
        public string All => Output + Errors;
    }

    /// <summary>Runs the game to its end; a run that has not ended after <paramref name="limitSeconds"/> fails the test (it hangs).</summary>
    public static Result Run(IEnumerable<string> args, int limitSeconds = 120)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "skyramp.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("SKYRAMP_TRACE");
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(limitSeconds * 1000))
        {
            p.Kill();
            Assert.Fail($"the run did not end within {limitSeconds} s: skyramp {string.Join(' ', args)}");
        }
        return new Result(p.ExitCode, output.Result, errors.Result);
    }

    public static Result Run(params string[] args) => Run((IEnumerable<string>)args);
}
