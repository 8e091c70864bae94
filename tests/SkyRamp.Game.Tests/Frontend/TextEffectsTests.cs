/*
 * Steps the two text effects frame by frame and compares the visible text with the expected
 * sequence. Label builds a text object carrying the effect under test, and the chosen frame
 * lengths decide on which frame each timed step lands.
 */
namespace SkyRamp.Game.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Frontend;

public class TextEffectsTests : GameTest
{
    private static (Text text, T effect) Label<T>(string initial) where T : Behaviour, new()
    {
        using (World.Build())
        {
            var go = new GameObject("label", rectTransform: true);
            var t = go.AddComponent<Text>();
            // The text is set before the effect is added, because the animator takes its story
            // from the text it finds.
            t.text = initial;
            return (t, go.AddComponent<T>());
        }
    }

    [Fact]
    public void Animator_replays_the_set_up_text_one_character_every_three_hundredths()
    {
        var (text, anim) = Label<UiTextAnimatorScript>("Hello");
        Assert.Equal("Hello", anim.story);
        Assert.Equal("H", text.text);                    // the first character comes at once
        // at 0.02 s frames each 0.03 s wait ends on the second frame after it began
        var seen = new List<string>();
        for (int i = 0; i < 6; i++) { Frames(2, 0.02f); seen.Add(text.text); }
        Assert.Equal(new[] { "He", "Hel", "Hell", "Hello", "Hello", "Hello" }, seen);
    }

    [Fact]
    public void Animator_replays_from_the_start_after_deactivation_and_ignores_later_text_changes()
    {
        var (text, _) = Label<UiTextAnimatorScript>("Garage");
        Frames(3, 0.02f);
        // "G" shows at once and "a" on frame 2 (0.04 s); the next wait would end only on frame 4.
        Assert.Equal("Ga", text.text);
        text.gameObject.SetActive(false);
        text.text = "changed";
        Frames(10, 0.01f);
        text.gameObject.SetActive(true);
        // Reactivation restarts from the remembered story, so the text written while inactive is
        // overwritten at once.
        Assert.Equal("G", text.text);
        Frames(30, 0.01f);
        Assert.Equal("Garage", text.text);
    }

    [Fact]
    public void Animator_with_an_empty_text_stays_empty()
    {
        var (text, anim) = Label<UiTextAnimatorScript>("");
        Frames(5);
        Assert.Equal("", text.text);
        anim.TextOff();
        Assert.False(text.gameObject.activeSelf);
    }

    [Fact]
    public void Typer_takes_length_plus_one_steps_starting_empty_one_per_frame()
    {
        var (text, typing) = Label<Typing>("");
        Assert.Equal(0.001f, typing.typingDelay);
        // Five letters take six steps. The first writes an empty string in frame 5, which looks
        // the same as the delay, so "S" appears in frame 6. The typing delay of 0.001 s is shorter
        // than a frame, which limits typing to one step a frame.
        typing.Typer("Skyra", 0.09f);
        var seen = new List<string>();
        for (int i = 0; i < 12; i++) { Frames(1, 0.02f); seen.Add(text.text); }
        // 0.09 s delay (ends in frame 5), then one step a frame: "", S, Sk, Sky, Skyr, Skyra
        Assert.Equal(new[] { "", "", "", "", "", "S", "Sk", "Sky", "Skyr", "Skyra", "Skyra", "Skyra" }, seen);
    }

    [Fact]
    public void Type_off_erases_and_typing_stops_while_paused()
    {
        var (text, typing) = Label<Typing>("");
        typing.message = "abc";
        text.text = "abc";
        typing.TypeOff();
        Assert.Equal("abc", text.text);
        // Erasing waits on scaled time, so no letter goes during the ten frames at scale 0. Three
        // frames after time resumes are enough for the three letters.
        Time.timeScale = 0f;
        Frames(10);
        Assert.Equal("abc", text.text);
        Time.timeScale = 1f;
        Frames(3);
        Assert.Equal("", text.text);
    }

    [Fact]
    public void Clear_text_empties_after_seven_seconds_and_the_first_clear_ends_later_ones()
    {
        var (text, typing) = Label<Typing>("");
        text.text = "mission";
        typing.clearText();
        Seconds(3f);
        typing.clearText();
        // Now at 6.9 s, just short of the first clear; the next 0.2 s passes 7 s.
        Seconds(3.9f);
        Assert.Equal("mission", text.text);
        Seconds(0.2f);
        Assert.Equal("", text.text);
        text.text = "again";
        Seconds(4f);                                     // the second clear (due at 10 s) was ended
        Assert.Equal("again", text.text);
    }
}
