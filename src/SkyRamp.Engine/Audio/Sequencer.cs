using System.Globalization;

namespace SkyRamp.Engine.Audio;

/// <summary>
/// A tiny step sequencer. A pattern is text, one token per step, separated by spaces; "|" marks bars for the
/// reader and is skipped.
/// <list type="bullet">
/// <item>Note patterns: a note name ("C4", "F#3") starts a note, "-" holds the previous note one more step,
/// "." is a rest.</item>
/// <item>Drum patterns: "x" a hit, "o" a softer hit, "." a rest.</item>
/// <item>Chord patterns: a chord name ("Am", "G7") per step group, "-" holds, "." rests.</item>
/// </list>
/// Patterns repeat to fill the requested number of bars. A bad token is an <see cref="ArgumentException"/>
/// naming the token and its step.
/// </summary>
public sealed class Sequencer
{
    public float Bpm { get; }
    public int StepsPerBeat { get; }
    public int BeatsPerBar { get; }
    /// <summary>0 = straight; up to 0.5 delays every second step by that fraction of a step.</summary>
    public float Swing { get; init; }

    public Sequencer(float bpm, int stepsPerBeat = 4, int beatsPerBar = 4)
    {
        if (!(bpm is >= 20f and <= 400f)) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "tempo must be 20..400 beats a minute");
        if (stepsPerBeat < 1 || beatsPerBar < 1) throw new ArgumentOutOfRangeException(nameof(stepsPerBeat), "steps and beats must be positive");
        Bpm = bpm;
        StepsPerBeat = stepsPerBeat;
        BeatsPerBar = beatsPerBar;
    }

    public double StepSeconds => 60.0 / Bpm / StepsPerBeat;
    public double BeatSeconds => 60.0 / Bpm;
    public int StepsPerBar => StepsPerBeat * BeatsPerBar;
    public double BarSeconds => StepSeconds * StepsPerBar;
    public float Seconds(int bars) => (float)(BarSeconds * bars);

    private double StepTime(int step, int startBar) =>
        startBar * BarSeconds + step * StepSeconds + (step % 2 == 1 ? Swing * StepSeconds : 0);

    private static string[] Tokens(string pattern) =>
        pattern.Split((char[])[' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries);

    private static int Repeats(int patternSteps, int bars, int stepsPerBar) =>
        patternSteps == 0 ? 0 : Math.Max(1, (bars * stepsPerBar + patternSteps - 1) / patternSteps);

    /// <summary>Plays a note pattern with <paramref name="voice"/> over <paramref name="bars"/> bars from <paramref name="startBar"/>.</summary>
    public void Notes(SampleBuffer into, string pattern, NoteVoice voice, int bars, int startBar = 0, float velocity = 0.8f, int transpose = 0)
    {
        var tokens = Tokens(pattern);
        var notes = ParseNotes(tokens);
        int total = bars * StepsPerBar;
        for (int r = 0, reps = Repeats(tokens.Length, bars, StepsPerBar); r < reps; r++)
            foreach (var (step, midi, len) in notes)
            {
                int s = r * tokens.Length + step;
                if (s >= total) break;
                voice(into, StepTime(s, startBar), global::SkyRamp.Engine.Audio.Notes.Freq(midi + transpose), (float)(len * StepSeconds), velocity);
            }
    }

    /// <summary>Plays a drum pattern with <paramref name="voice"/>.</summary>
    public void Hits(SampleBuffer into, string pattern, HitVoice voice, int bars, int startBar = 0, float velocity = 0.9f)
    {
        var tokens = Tokens(pattern);
        var hits = new List<(int step, float vel)>();
        for (int i = 0; i < tokens.Length; i++)
            switch (tokens[i])
            {
                case "x": hits.Add((i, 1f)); break;
                case "o": hits.Add((i, 0.55f)); break;
                case ".": break;
                default: throw new ArgumentException($"drum pattern step {i}: '{tokens[i]}' is not x, o or .", nameof(pattern));
            }
        int total = bars * StepsPerBar;
        for (int r = 0, reps = Repeats(tokens.Length, bars, StepsPerBar); r < reps; r++)
            foreach (var (step, v) in hits)
            {
                int s = r * tokens.Length + step;
                if (s >= total) break;
                voice(into, StepTime(s, startBar), v * velocity);
            }
    }

    /// <summary>
    /// Plays chords: each token lasts <paramref name="stepsPerChord"/> steps (default a bar); every chord tone is
    /// one note of <paramref name="voice"/>.
    /// </summary>
    public void Chords(SampleBuffer into, string pattern, NoteVoice voice, int bars, int octave = 3, int stepsPerChord = 0, int startBar = 0, float velocity = 0.7f)
    {
        if (stepsPerChord <= 0) stepsPerChord = StepsPerBar;
        var tokens = Tokens(pattern);
        var chords = new List<(int step, int[] notes, int len)>();
        for (int i = 0; i < tokens.Length; i++)
        {
            string t = tokens[i];
            if (t == ".") continue;
            if (t == "-")
            {
                if (chords.Count == 0) throw new ArgumentException($"chord pattern step {i}: '-' holds nothing", nameof(pattern));
                var last = chords[^1];
                chords[^1] = (last.step, last.notes, last.len + stepsPerChord);
                continue;
            }
            int[] notes;
            try { notes = global::SkyRamp.Engine.Audio.Notes.Chord(t, octave); }
            catch (ArgumentException e) { throw new ArgumentException($"chord pattern step {i}: {e.Message}", nameof(pattern), e); }
            chords.Add((i * stepsPerChord, notes, stepsPerChord));
        }
        int patternSteps = tokens.Length * stepsPerChord;
        int total = bars * StepsPerBar;
        for (int r = 0, reps = Repeats(patternSteps, bars, StepsPerBar); r < reps; r++)
            foreach (var (step, notes, len) in chords)
            {
                int s = r * patternSteps + step;
                if (s >= total) break;
                foreach (var m in notes) voice(into, StepTime(s, startBar), global::SkyRamp.Engine.Audio.Notes.Freq(m), (float)(len * StepSeconds), velocity);
            }
    }

    /// <summary>
    /// A bass line that follows a chord pattern: for every chord token the <paramref name="rhythm"/> (one bar or
    /// chord's worth of steps) is written out with "R" replaced by the chord's root and "O" by the root an octave up.
    /// A held chord ("-") repeats the last root; a rest (".") rests.
    /// </summary>
    public static string RootsOf(string chordPattern, int octave, string rhythm)
    {
        var bars = new List<string>();
        string? root = null;
        var steps = Tokens(rhythm);
        foreach (var t in Tokens(chordPattern))
        {
            if (t != "-" && t != ".")
            {
                int len = t.Length > 1 && (t[1] == '#' || t[1] == 'b') ? 2 : 1;
                root = t[..len];
            }
            if (t == "." || root == null) { bars.Add(string.Join(' ', steps.Select(_ => "."))); continue; }
            string lo = root + octave.ToString(CultureInfo.InvariantCulture), hi = root + (octave + 1).ToString(CultureInfo.InvariantCulture);
            bars.Add(string.Join(' ', steps.Select(x => x == "R" ? lo : x == "O" ? hi : x)));
        }
        return string.Join(" | ", bars);
    }

    private static List<(int step, int midi, int len)> ParseNotes(string[] tokens)
    {
        var notes = new List<(int step, int midi, int len)>();
        for (int i = 0; i < tokens.Length; i++)
        {
            string t = tokens[i];
            if (t == ".") continue;
            if (t == "-")
            {
                if (notes.Count == 0 || notes[^1].step + notes[^1].len != i)
                    throw new ArgumentException($"note pattern step {i}: '-' holds nothing", "pattern");
                var last = notes[^1];
                notes[^1] = (last.step, last.midi, last.len + 1);
                continue;
            }
            if (!global::SkyRamp.Engine.Audio.Notes.TryMidi(t, out int midi))
                throw new ArgumentException($"note pattern step {i}: '{t}' is not a note name, '-' or '.'", "pattern");
            notes.Add((i, midi, 1));
        }
        return notes;
    }
}
