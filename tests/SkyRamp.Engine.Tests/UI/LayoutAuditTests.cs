/*
 * Builds small canvases by name, runs a frame and compares what LayoutAudit reports with what each
 * screen should yield. Build is shared by the fault theory and the reachability test, so changing
 * a screen's geometry can affect both. The remaining tests check TextMetrics, whose widths decide
 * whether a caption overflows: at different window sizes, without a font file, and against a real
 * window. The screen size is set before a canvas is built, and a frame runs before the audit reads
 * it.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Tests.Support;

/// <summary>The layout check of what is on top, on small screens built for each fault, and the font measurements it stands on.</summary>
public class LayoutAuditTests : EngineTest
{
    private static Button Button(Transform parent, string name, Vector2 at, Vector2 size, string label = "") =>
        UIFactory.Button(parent, name, label, Anchor.TopLeft, size, at);

    /// <summary>A screen with one fault (or none) each; the kinds the check must find there.</summary>
    public static TheoryData<string, LayoutFaultKind[]> Screens() => new()
    {
        { "buttons side by side", [] },
        { "buttons over one another", [LayoutFaultKind.PressablesOverlap] },
        { "overlapping buttons under a dialog", [] },
        { "a caption too long for its button", [LayoutFaultKind.TextOverflows] },
        { "two labels over one another", [LayoutFaultKind.TextsOverlap] },
        { "an icon over its button's caption", [LayoutFaultKind.IconOverText] },
        { "a card cut across a sideways scroll", [LayoutFaultKind.ClippedByScroll] },
        { "a card cut along a sideways scroll", [] },
        { "a button past the window's edge", [LayoutFaultKind.OffScreen] },
        { "a see-through dialog", [LayoutFaultKind.SeeThrough] },
        { "a dialog over a screen hardly dimmed", [LayoutFaultKind.SeeThrough] },
    };

    /// <summary>
    /// The names must match those in Screens exactly. Several cases share their geometry and differ
    /// in one detail, so the audit's answer can be put down to that detail.
    /// </summary>
    private static void Build(string screen)
    {
        var c = UIFactory.Canvas("Canvas").transform;
        switch (screen)
        {
            case "buttons side by side":
                // The gap is 310 - 100 - 200 = 10 units, so neighbours this close must not count
                // as overlapping.
                Button(c, "a", new Vector2(100, 100), new Vector2(200, 80), "PLAY");
                Button(c, "b", new Vector2(310, 100), new Vector2(200, 80), "BACK");
                break;
            case "buttons over one another":
                Button(c, "a", new Vector2(100, 100), new Vector2(200, 80));
                // Offset by 150 and 40 against a size of 200 by 80, the two buttons share an area
                // 50 wide and 40 high.
                Button(c, "b", new Vector2(250, 140), new Vector2(200, 80));
                break;
            case "overlapping buttons under a dialog":
                Button(c, "a", new Vector2(100, 100), new Vector2(200, 80));
                Button(c, "b", new Vector2(250, 140), new Vector2(200, 80));
                // The buttons beneath overlap exactly as in the case before; only the dialog on
                // top makes the expected list empty.
                var dialog = UIFactory.Panel(c, "dialog", Anchor.Center, new Vector2(500, 300), default, null, dimBackdrop: true);
                Button(dialog.transform, "ok", new Vector2(150, 200), new Vector2(200, 70), "OK");
                break;
            case "a caption too long for its button":
                Button(c, "a", new Vector2(100, 100), new Vector2(120, 40), "A caption far too long for so small a button");
                break;
            case "two labels over one another":
                UIFactory.Label(c, "first", "Big touch controls", Anchor.TopLeft, new Vector2(300, 40), new Vector2(100, 100), 28, Color.White, TextAnchor.MiddleLeft);
                UIFactory.Label(c, "second", "Ghost", Anchor.TopLeft, new Vector2(300, 40), new Vector2(100, 110), 28, Color.White, TextAnchor.MiddleLeft);
                break;
            case "an icon over its button's caption":
                var b = Button(c, "rate", new Vector2(100, 100), new Vector2(240, 64), "BEWERTEN");
                UIFactory.Icon(b.transform, "star", SpriteShape.Star, Anchor.Center, new Vector2(48, 48), Vector2.Zero, Color.White);
                break;
            case "a card cut across a sideways scroll":
            case "a card cut along a sideways scroll":
                var scroll = UIFactory.ScrollRect(c, "row", Anchor.TopLeft, new Vector2(600, 200), new Vector2(1600, 180), new Vector2(100, 100),
                    vertical: false, horizontal: true, scrollbar: false);
                // Only card0 differs between the two rows: at -12 it sticks out above the content,
                // where sideways scrolling cannot bring the rest into view. At 10 it ends at 160,
                // inside the content's height of 180.
                bool across = screen.Contains("across");
                // the second card starts in the view and runs on past its right edge: the row scrolls to show it
                Button(scroll.content!, "card0", new Vector2(10, across ? -12 : 10), new Vector2(200, 150));
                // It spans 480 to 680 in a view 600 wide, a cut that scrolling sideways undoes, so
                // neither row expects a fault for it.
                Button(scroll.content!, "card1", new Vector2(480, 10), new Vector2(200, 150));
                break;
            case "a see-through dialog":
            case "a dialog over a screen hardly dimmed":
                UIFactory.Label(c, "behind", "Words of the screen behind", Anchor.Center, new Vector2(600, 60), default, 40, Color.White);
                // Each screen carries one cause alone: a backdrop of alpha 0.3 behind an opaque
                // panel, or a backdrop of 0.75 behind a panel of 0.85. Both must be reported as
                // SeeThrough.
                bool faint = screen.Contains("dimmed");
                var cover = UIFactory.Image(c, "dim", Anchor.Center, null, default, Sprite.Shape(SpriteShape.Rect), new Color(0, 0, 0, faint ? 0.3f : 0.75f), raycastTarget: true);
                UIFactory.Image(cover.transform, "panel", Anchor.Center, new Vector2(700, 400), default, Sprite.Shape(SpriteShape.RoundedRect), new Color(0.1f, 0.16f, 0.3f, faint ? 1f : 0.85f), raycastTarget: true);
                break;
            case "a button past the window's edge":
                // It reaches x = 1400 on a canvas 1280 wide.
                Button(c, "a", new Vector2(1200, 100), new Vector2(200, 80));
                break;
            // A misspelt name fails here; otherwise an empty canvas would be audited, and rows
            // that expect no fault would pass for nothing.
            default: throw new ArgumentException(screen);
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_check_finds_each_fault_of_what_is_on_top_and_nothing_else(string screen, LayoutFaultKind[] expected)
    {
        Input.SetScreenSize(new Vector2(1280, 720));
        Build(screen);
        Frames(1);
        var faults = LayoutAudit.Check();
        // Kinds are compared as sorted sets, so repeated faults of one kind count once, while a
        // missing or an additional kind fails.
        Assert.True(expected.Order().SequenceEqual(faults.Select(f => f.Kind).Distinct().Order()),
            $"{screen}: expected [{string.Join(", ", expected)}], found:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_controls_a_player_can_press_are_those_on_top_and_in_reach()
    {
        Input.SetScreenSize(new Vector2(1280, 720));
        Build("overlapping buttons under a dialog");
        Frames(1);
        Assert.Equal(["ok"], LayoutAudit.Reachable().Select(s => s.name));
    }

    /// <summary>
    /// A text is measured at the pixel size the window draws it at: the whole advances of a smaller face add up to
    /// another width, so a caption that just fits one window may not fit another.
    /// </summary>
    [Fact]
    public void A_text_is_measured_at_the_window_size_it_is_drawn_at()
    {
        // The width gives the smaller ratio, 0.703 against 600 / 720 = 0.833. A size of 24 is thus
        // drawn at 16.875 pixels.
        const float k = 900f / 1280f; // a 900×600 window draws the canvas at this scale
        // Dividing by k brings the small window's width back to canvas units. A difference above
        // 1.5 leaves more than 0.75 on either side of the box width chosen below.
        var caption = new[] { "Große Touch-Steuerung", "Configuración", "Big touch controls", "Évaluer" }
            .FirstOrDefault(c => Math.Abs(TextMetrics.Width(false, 24f, c) - TextMetrics.Width(false, 24f * k, c) / k) > 1.5f);
        Assert.True(caption != null, "every caption measures alike at both sizes");
        float big = TextMetrics.Width(false, 24f, caption), small = TextMetrics.Width(false, 24f * k, caption) / k;
        // Halfway between the two widths, the caption must overflow in exactly one of the windows,
        // so an audit that ignored window size would fail.
        float box = (big + small) / 2f;
        var verdicts = new List<bool>();
        foreach (var (w, h) in new[] { (1280, 720), (900, 600) })
        {
            Engine.Reset();
            Input.SetScreenSize(new Vector2(w, h));
            var c = UIFactory.Canvas("Canvas").transform;
            var t = UIFactory.Label(c, "caption", caption, Anchor.TopLeft, new Vector2(box, 40), new Vector2(10, 10), 24, Color.White);
            // With best fit on, the text could shrink into the box and hide the overflow.
            t.resizeTextForBestFit = false;
            Frames(1);
            verdicts.Add(LayoutAudit.Check().Any(f => f.Kind == LayoutFaultKind.TextOverflows));
        }
        // The order follows the loop: the 1280 window's verdict first, then the 900 one's.
        Assert.Equal(new[] { big > box, small > box }, verdicts);
    }

    [Fact]
    public void Without_the_font_file_widths_are_estimated_and_it_says_so_once()
    {
        // The path is static state shared with other tests, hence the restore in the finally
        // block.
        var was = Fonts.regularFile;
        Fonts.regularFile = "/nonexistent/skyramp-font.ttf";
        try
        {
            // The estimate is 0.6 of the font size per character, here 5 * 20 * 0.6 = 60.
            Assert.Equal(5 * 20 * 0.6f, TextMetrics.Width(false, 20, "Hello"), 3);
            Assert.Equal(0f, TextMetrics.Width(false, 20, ""));
            TextMetrics.Width(false, 30, "again");
            Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("skyramp-font.ttf"));
        }
        finally { Fonts.regularFile = was; }
        // With the path restored, real measuring must resume; an estimate kept from before would
        // still give 60.
        Assert.NotEqual(5 * 20 * 0.6f, TextMetrics.Width(false, 20, "Hello"));
    }

    /// <summary>What the check measures headless is what the window measures when it draws: every size a window may ask, both faces.</summary>
    [WindowFact]
    public void Text_widths_measured_headless_are_the_windows_own()
    {
        string[] samples = ["PLAY", "Große Touch-Steuerung", "Configuración · ¿Listo?", "Évaluer l'œuvre…", "€ 1 000 ★ → ✓", "Unknown Ж here", "x"];
        var host = new WindowHost(new WindowOptions { width = 320, height = 180, hidden = true, targetFps = 0 });
        host.Open();
        try
        {
            // Two faces, eight sizes and seven samples make 112 comparisons.
            foreach (bool bold in new[] { false, true })
                foreach (float px in new[] { 8f, 11.5f, 13f, 18.75f, 21f, 30f, 47.3f, 96f })
                    foreach (var s in samples)
                    {
                        // The face is fetched at a whole pixel size but measured at the exact one:
                        // 18.75 takes the 19 pixel face and scales it down.
                        var font = Fonts.Get(bold, (int)MathF.Round(px));
                        // Letter spacing grows with the size, for example 30 / 24 = 1.25 pixels,
                        // and the headless width has to include it.
                        float window = Raylib_cs.Raylib.MeasureTextEx(font, s, px, px / 24f).X;
                        Assert.True(Math.Abs(window - TextMetrics.Width(bold, px, s)) < 0.01f,
                            $"'{s}' at {px} px ({(bold ? "bold" : "regular")}): window {window}, headless {TextMetrics.Width(bold, px, s)}");
                    }
        }
        finally { host.Close(); }
    }
}
