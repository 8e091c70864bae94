namespace SkyRamp.Engine.UI;

/// <summary>
/// The texts of small whole numbers and of clock readings, made once and reused: a HUD that shows its speed and
/// clock every frame then writes them without making garbage. Values outside the kept range are formatted anew.
/// </summary>
public static class NumberText
{
    private const int Kept = 10000;
    private static readonly string?[] numbers = new string?[Kept];
    private static readonly string?[] clocks = new string?[Kept];

    /// <summary>"0", "42", "-7": the invariant text of <paramref name="n"/>.</summary>
    public static string Of(int n)
    {
        if ((uint)n >= Kept) return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return numbers[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Two-digit minutes and seconds of a whole number of seconds ("01:05" for 65), up to an hour and more.</summary>
    public static string Clock(int seconds)
    {
        if (seconds < 0) seconds = 0;
        if (seconds >= Kept) return Format(seconds);
        return clocks[seconds] ??= Format(seconds);
    }

    /// <summary>Makes the texts of 0 … <paramref name="upTo"/> ahead, so the first time a value is shown costs nothing either.</summary>
    public static void Prepare(int upTo)
    {
        for (int i = 0; i <= Math.Min(upTo, Kept - 1); i++) { Of(i); Clock(i); }
    }

    private static string Format(int seconds) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{seconds / 60 % 60:D2}:{seconds % 60:D2}");
}
