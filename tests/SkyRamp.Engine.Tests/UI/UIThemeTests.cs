/*
 * Checks that a UITheme handed to UIFactory styles that control alone: a button and a slider built
 * with an altered theme show its colours and font size, while a button built beside them without
 * one keeps the default look.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;

public class UIThemeTests : EngineTest
{
    [Fact]
    public void Controls_take_the_look_of_the_theme_they_are_handed_and_others_keep_theirs()
    {
        var night = UITheme.Default with { Primary = Color.FromHex("#102030"), Track = Color.FromHex("#405060"), ButtonFontSize = 20 };
        var canvas = UIFactory.Canvas("C");
        var themed = UIFactory.Button(canvas.transform, "themed", "Go", Anchor.Center, new Vector2(300, 100), theme: night);
        var plain = UIFactory.Button(canvas.transform, "plain", "Go", Anchor.Center, new Vector2(300, 100));
        var slider = UIFactory.Slider(canvas.transform, "s", Anchor.Center, new Vector2(300, 40), theme: night);

        Assert.Equal(night.Primary, themed.GetComponent<Image>()!.color);
        Assert.Equal(20, themed.transform.Find("Text")!.GetComponent<Text>()!.fontSize);
        Assert.Equal(night.Track, slider.transform.Find("Background")!.GetComponent<Image>()!.color);
        // handing a theme to one control changes no other: the default look stands
        Assert.Equal(UITheme.Default.Primary, plain.GetComponent<Image>()!.color);
        // The literal catches what the comparison before it cannot: had Default itself changed,
        // the plain button and Default could still agree.
        Assert.Equal(Color.FromHex("#FFB300"), UITheme.Default.Primary);
    }
}
