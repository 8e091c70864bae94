using System.Globalization;

namespace SkyRamp.Engine.Hosting;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;

/// <summary>One parsed script command.</summary>
public sealed record ScriptCommand(int Line, string Verb, string Arg, float Seconds);

/// <summary>
/// Timed input for tools and tests, one command a line:
///   wait S           pause the script for S seconds of real time
///   click NAME       press the object with that name or path (only if it is active and pressable; else a warning)
///   key K [S]        press key K for one frame, or hold it S seconds while the script goes on
///   text "…"         type text into the focused field
///   online on|off    force the network reachability
///   screenshot PATH  capture the next drawn frame (window runs only)
///   dump-scene PATH  write the scene dump now
///   echo TEXT        log "script: TEXT", on the console too (a marker a watching tool or test waits for)
///   quit             end the run
/// Blank lines and lines starting with # are skipped.
/// </summary>
public sealed class Script
{
    public IReadOnlyList<ScriptCommand> Commands { get; }

    private Script(List<ScriptCommand> commands) => Commands = commands;

    /// <summary>A script file is read whole, and never more than this.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Reads and parses a script file (a regular file, or a link to one); any fault is a <see cref="FormatException"/>.</summary>
    public static Script Load(string path)
    {
        var text = SafeFile.ReadText(path, MaxFileBytes, out var fault, followLinks: true);
        if (text == null) throw new FormatException(fault ?? $"'{path}' does not exist");
        return Parse(text, path);
    }

    /// <summary>Parses a script; a malformed line throws a <see cref="FormatException"/> naming the line.</summary>
    public static Script Parse(string text, string source = "script")
    {
        var list = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int sp = line.IndexOf(' ');
            var verb = sp < 0 ? line : line[..sp];
            var rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
            string Fail(string why) => throw new FormatException($"{source}:{i + 1}: {why}: '{line}'");
            switch (verb)
            {
                case "wait":
                    if (!TryNum(rest, out var w) || w < 0) Fail("wait needs a number of seconds");
                    list.Add(new(i + 1, verb, "", w)); break;
                case "click":
                    if (rest.Length == 0) Fail("click needs an object name or path");
                    list.Add(new(i + 1, verb, Unquote(rest), 0)); break;
                case "key":
                    {
                        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length is < 1 or > 2) Fail("key needs a key name and optionally seconds");
                        if (int.TryParse(parts[0], out _) || !Enum.TryParse<KeyCode>(parts[0], ignoreCase: true, out var k) || k == KeyCode.None) Fail($"unknown key '{parts[0]}'");
                        float hold = 0;
                        if (parts.Length == 2 && (!TryNum(parts[1], out hold) || hold < 0)) Fail("key hold must be a number of seconds");
                        list.Add(new(i + 1, verb, Enum.Parse<KeyCode>(parts[0], true).ToString(), hold)); break;
                    }
                case "text":
                    if (rest.Length < 2 || rest[0] != '"' || rest[^1] != '"') Fail("text needs a quoted string");
                    list.Add(new(i + 1, verb, rest[1..^1].Replace("\\\"", "\"").Replace("\\n", "\n"), 0)); break;
                case "online":
                    if (rest is not ("on" or "off")) Fail("online needs on or off");
                    list.Add(new(i + 1, verb, rest, 0)); break;
                case "screenshot":
                case "dump-scene":
                    if (rest.Length == 0) Fail($"{verb} needs a path");
                    if (PathCheck.OutputFile(verb, Unquote(rest), verb == "screenshot" ? ".png" : null) is { } bad) Fail(bad);
                    list.Add(new(i + 1, verb, Unquote(rest), 0)); break;
                case "echo":
                    if (rest.Length == 0) Fail("echo needs a text");
                    list.Add(new(i + 1, verb, rest, 0)); break;
                case "quit":
                    list.Add(new(i + 1, verb, "", 0)); break;
                default:
                    Fail($"unknown command '{verb}'"); break;
            }
        }
        return new Script(list);
    }

    private static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;

    private static bool TryNum(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}

/// <summary>Plays a script against the running game, one step per frame, before the frame's input is taken.</summary>
public sealed class ScriptRunner
{
    private readonly Script script;
    private int next;
    private double waitUntil = double.NegativeInfinity;
    private readonly List<(KeyCode key, double until)> holds = new();
    private readonly List<KeyCode> taps = new();
    private double clock;

    /// <summary>Hooks the host gives: screenshot and scene dump (window-only actions warn in headless runs).</summary>
    public Action<string>? Screenshot;
    public Action<string>? DumpScene;

    public bool Finished => next >= script.Commands.Count && holds.Count == 0 && clock >= waitUntil - 1e-9;
    public bool QuitRequested { get; private set; }

    public ScriptRunner(Script script) { this.script = script; Current = this; }

    /// <summary>The script of the run, so a window host's keyboard feed keeps its keys held.</summary>
    public static ScriptRunner? Current { get; private set; }

    /// <summary>Whether the script holds (or taps this frame) a key.</summary>
    public bool IsHolding(KeyCode k)
    {
        // asked for every key every window frame: a plain loop, no closure
        if (taps.Contains(k)) return true;
        foreach (var h in holds) if (h.key == k) return true;
        return false;
    }

    /// <summary>Runs due commands; call once a frame before <see cref="Input.BeginFrame"/> with the frame's real time.</summary>
    public void Step(float unscaledDelta)
    {
        foreach (var k in taps) Input.SetKey(k, false);
        taps.Clear();
        for (int i = holds.Count - 1; i >= 0; i--)
            if (clock >= holds[i].until - 1e-9) { Input.SetKey(holds[i].key, false); holds.RemoveAt(i); }
        while (next < script.Commands.Count && clock >= waitUntil - 1e-9)
        {
            var c = script.Commands[next++];
            switch (c.Verb)
            {
                case "wait": waitUntil = clock + c.Seconds; break;
                case "click": Click(c); break;
                case "key":
                    var key = Enum.Parse<KeyCode>(c.Arg);
                    Input.SetKey(key, true);
                    if (c.Seconds > 0) holds.Add((key, clock + c.Seconds)); else taps.Add(key);
                    break;
                case "text": Input.AddText(c.Arg); break;
                case "online": Device.ForcedOnline = c.Arg == "on"; Log.Info($"script: online {c.Arg}"); break;
                case "screenshot":
                    if (Screenshot != null) Screenshot(c.Arg); else Log.Warning($"script line {c.Line}: screenshot needs a window");
                    break;
                case "dump-scene":
                    if (DumpScene != null) DumpScene(c.Arg); else Dumps.TryWrite(Dumps.Scene(), c.Arg);
                    break;
                case "echo": Log.Announce("script: " + c.Arg); break;
                case "quit": QuitRequested = true; next = script.Commands.Count; break;
            }
            if (c.Verb == "wait") break;
        }
        clock += unscaledDelta;
    }

    private static void Click(ScriptCommand c)
    {
        if (!UIScript.TryClick(c.Arg, out var fault)) Log.Warning($"script line {c.Line}: click '{c.Arg}': {fault}");
    }
}
