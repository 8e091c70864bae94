/*
 * Guards the translation table: each key constant and tip needs exactly one row, and the
 * translations in a row must use the same placeholders. A second test switches languages and reads
 * texts back through Localization.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace SkyRamp.Game.Tests;

using SkyRamp.Engine.Localization;
using SkyRamp.Game.Ui;

public class StringsTests : GameTest
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so a language chosen by one case does
    /// not carry into the next.
    /// </summary>
    public StringsTests() { Localization.Clear(); Strings.Register(); }

    [Fact]
    public void Every_key_has_one_row_and_every_language_keeps_the_same_places()
    {
        var keys = typeof(Strings).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetValue(null)!).Concat(Strings.Tips).ToList();
        var rowKeys = Strings.Rows.Select(r => r[0]).ToList();
        Assert.Equal(rowKeys.Count, rowKeys.Distinct().Count());
        Assert.Empty(keys.Except(rowKeys));
        foreach (var row in Strings.Rows)
        {
            // Column 0 is the key and column 1 the reference language, hence Languages[i - 1] in
            // the message. Sorting lets a translation reorder its places, but dropping or
            // repeating one still fails.
            var places = Regex.Matches(row[1], @"\{\d\}").Select(m => m.Value).OrderBy(x => x).ToList();
            for (int i = 2; i < row.Length; i++)
                Assert.True(places.SequenceEqual(Regex.Matches(row[i], @"\{\d\}").Select(m => m.Value).OrderBy(x => x)), $"{row[0]} in {Strings.Languages[i - 1]}");
        }
    }

    [Theory]
    [InlineData("English", "PLAY", "Level 3")]
    [InlineData("Spanish", "JUGAR", "Nivel 3")]
    [InlineData("French", "JOUER", "Niveau 3")]
    [InlineData("German", "SPIELEN", "Level 3")]
    public void Each_language_switches_the_menu_texts(string lang, string play, string level)
    {
        Assert.True(Localization.SetLanguage(lang));
        Assert.Equal(play, Localization.Get(Strings.Play));
        Assert.Equal(level, Localization.Format(Strings.Level, 3));
        Assert.Equal(Strings.Languages, Localization.Languages);
    }
}
