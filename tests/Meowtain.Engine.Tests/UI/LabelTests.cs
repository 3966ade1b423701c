using System.Globalization;
using System.Numerics;
using System.Text;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.UI;

namespace Meowtain.Engine.Tests.UI;

public sealed class LabelTests
{
    // Runs written as [style]text; style flags: b bold, #RRGGBBAA colour, sN absolute size, xN size scale, @id link.
    [Theory]
    [InlineData("plain text", "[]plain text")]
    [InlineData("<b>bold</b> after", "[b]bold[] after")]
    [InlineData("<color=#FF0000>red <b>both</b></color> none", "[#FF0000FF]red [b#FF0000FF]both[] none")]
    [InlineData("<color=#112233><color=\"#44556680\">in</color>out</color>", "[#44556680]in[#112233FF]out")]
    [InlineData("<size=20>small</size><size=150%>big</size>", "[s20]small[x1.5]big")]
    [InlineData("<size=40><size=50%>half of forty</size></size>", "[s40x0.5]half of forty")]
    [InlineData("Read <link=\"BrPolicy\">our policy</link>.", "[]Read [@BrPolicy]our policy[].")]
    [InlineData("<link=a>x<link='b'>y</link>z</link>", "[@a]x[@b]y[@a]z")]
    [InlineData("<B>caps</B>", "[b]caps")]
    [InlineData("<i>not ours</i>", "[]<i>not ours</i>")]
    [InlineData("1 < 2 and 3 > 2", "[]1 < 2 and 3 > 2")]
    [InlineData("<color=red>named</color>", "[]<color=red>named")]
    [InlineData("<size=-3>bad</size>", "[]<size=-3>bad")]
    [InlineData("</b>stray close", "[]stray close")]
    [InlineData("open <b>never closed", "[]open [b]never closed")]
    public void Rich_text_parses_tags_nesting_and_link_ids(string text, string expected)
    {
        // An unknown tag such as i stays as text at both ends. A known tag with an unusable value,
        // such as color=red or size=-3, keeps its opening tag as text while its closing tag
        // vanishes. A close with nothing open vanishes too.
        Assert.Equal(expected, Describe(RichText.Parse(text)));
    }

    [Fact]
    public void Rich_text_off_keeps_tags_as_text()
    {
        Assert.Equal("[]<b>x</b>", Describe(RichText.Parse("<b>x</b>", richText: false)));
        Assert.Equal("a b", RichText.StripTags("<b>a</b> <color=#000000>b</color>"));
    }

    [Fact]
    public void Link_hit_test_finds_the_link_under_a_screen_point()
    {
        using var ui = new UIFixture(540, 960); // scale 0.5: screen points are half the canvas units
        var rt = UIFactory.CreateElement(ui.Root, "Text", Vector2.Zero, new Vector2(800f, 200f), new Vector2(100f, 1000f)); // canvas 100..900 x 1000..1200
        // A line is 1.2 x 40 = 48 units high, so from the top the first line spans y 1152..1200
        // and the second 1104..1152. A point 24 below a line's top is at its middle.
        var label = rt.AddLabel("Read our <link=\"BrPolicy\">policy</link> now\nsecond <link=\"Other\">line</link>", 40f, Color.Black, HorizontalAlignment.Left, VerticalAlignment.Top);
        // Headless glyphs are half the size wide: "Read our " is 180 units, "policy" the next 120.
        Vector2 Screen(float x, float y) => new Vector2(x, y) * 0.5f;

        Assert.Equal("BrPolicy", label.FindLinkAt(Screen(100f + 240f, 1200f - 24f)));
        // One unit inside the link's left edge and two below the line's top: the hit area has to
        // reach the edges of the text.
        Assert.Equal("BrPolicy", label.FindLinkAt(Screen(100f + 181f, 1200f - 2f)));
        Assert.Null(label.FindLinkAt(Screen(100f + 150f, 1200f - 24f))); // on "our"
        Assert.Null(label.FindLinkAt(Screen(100f + 320f, 1200f - 24f))); // on "now"
        Assert.Equal("Other", label.FindLinkAt(Screen(100f + 160f, 1200f - 48f - 24f))); // "second " is 140 units
        // The second link covers 140..220, so 240 is past its end, although the same x on the
        // first line hits a link. The hit test must therefore pick the line as well as the column.
        Assert.Null(label.FindLinkAt(Screen(100f + 240f, 1200f - 48f - 24f)));
    }

    // Box 300 wide, size 40 (headless glyphs 20 wide, so 15 to a line).
    [Theory]
    [InlineData("the quick brown fox jumps", true, "the quick brown|fox jumps")]
    [InlineData("the quick brown fox jumps", false, "the quick brown fox jumps")]
    [InlineData("one\ntwo  three", true, "one|two  three")]
    [InlineData("a veryveryverylongword b", true, "a|veryveryverylongword|b")]
    [InlineData("<b>bold</b>ly <color=#FF0000>goes</color> where no cat went", true, "boldly goes|where no cat|went")]
    [InlineData("", true, "")]
    public void Word_wrap_breaks_lines_at_spaces(string text, bool wrap, string expectedLines)
    {
        // "the quick brown" fills the 15 glyphs exactly, so a line as wide as the box must not
        // break. The space at a break is dropped, but the double space within a line is kept. The
        // 20-glyph word is wider than the box and stays whole on its own line.
        using var ui = new UIFixture();
        var rt = UIFactory.CreateElement(ui.Root, "Text", Vector2.Zero, new Vector2(300f, 1000f));
        var label = rt.AddLabel(text, 40f, Color.Black, HorizontalAlignment.Left, VerticalAlignment.Top);
        label.WordWrap = wrap;

        var layout = label.GetLayout();
        // A line can hold several pieces, one for each stretch of style, so they are joined before
        // comparing. Empty text gives an empty string whether the layout reports no line or one
        // empty line.
        var lines = Enumerable.Range(0, layout.LineCount)
            .Select(i => string.Concat(layout.Pieces.Where(p => p.Line == i).Select(p => p.Text)));
        Assert.Equal(expectedLines, string.Join("|", lines));
    }

    // Box width, height, wrap -> the fitted size (min 10, max 80); headless glyphs are half their size wide.
    [Theory]
    [InlineData("hello world", 300f, 60f, false, 50f)]   // the height limits: 1.2 x size <= 60
    [InlineData("hello world", 300f, 200f, false, 54.5f)] // the width limits: 11 x size / 2 <= 300
    [InlineData("hi", 300f, 200f, false, 80f)]          // fits at the largest size
    [InlineData("a very long text that cannot fit at all", 40f, 10f, false, 10f)] // never fits: the smallest size
    [InlineData("two words", 100f, 200f, true, 40f)]    // wrapped onto two lines; "words" (5 glyphs) limits the width
    public void Auto_fit_picks_the_largest_size_that_fits(string text, float w, float h, bool wrap, float expected)
    {
        using var ui = new UIFixture();
        var rt = UIFactory.CreateElement(ui.Root, "Text", Vector2.Zero, new Vector2(w, h));
        var label = rt.AddLabel(text, 40f, Color.Black);
        label.AutoSize = true;
        label.MinFontSize = 10f;
        label.MaxFontSize = 80f;
        label.WordWrap = wrap;

        // The range leans downwards: the fitted size may stop a little short of the true limit but
        // hardly pass it. In the width row the limit is 300 x 2 / 11 = 54.545, and 54.35 to 54.55
        // is accepted.
        Assert.InRange(label.EffectiveFontSize, expected - 0.15f, expected + 0.05f);
        // The row expecting 10 is left out because its text overflows even then: 39 glyphs of 5
        // units need 195 in a box 40 wide.
        if (expected > 10f)
        {
            Assert.True(label.GetLayout().Fits);
        }
    }

    [Fact]
    public void Alignment_places_lines_in_the_box()
    {
        using var ui = new UIFixture();
        var rt = UIFactory.CreateElement(ui.Root, "Text", Vector2.Zero, new Vector2(400f, 300f));
        var label = rt.AddLabel("abcd", 40f, Color.Black, HorizontalAlignment.Right, VerticalAlignment.Bottom);
        // One style on one line makes one piece, which Single also checks. Its four glyphs of 20
        // units make it 80 wide.
        var piece = label.GetLayout().Pieces.Single();
        Assert.Equal(400f - 80f, piece.X, 2);
        Assert.Equal(0f, piece.LineBottom, 2);

        label.HorizontalAlignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        // The layout is read again after the change, since one kept from before would still give X
        // as 320. Centred, the piece starts at (400 - 80) / 2 = 160.
        piece = label.GetLayout().Pieces.Single();
        Assert.Equal(160f, piece.X, 2);
        Assert.Equal(150f, piece.CenterY, 2);
    }

    [Fact]
    public void Labels_draw_their_visible_text_on_screen()
    {
        using var ui = new UIFixture();
        var rt = UIFactory.CreateElement(ui.Root, "Text", new Vector2(0.5f, 0.5f), new Vector2(600f, 200f));
        rt.AddLabel("Best: <b>12.5m</b>", 40f, Color.White);
        var hidden = UIFactory.CreateElement(ui.Root, "Hidden", new Vector2(0.5f, 0.5f), new Vector2(600f, 200f));
        hidden.AddLabel("not shown", 40f, Color.White);
        hidden.GameObject.SetActive(false);
        ui.Frames(1);

        var texts = ui.Backend.TextsOnScreen.ToList();
        Assert.Contains("Best: ", texts);
        Assert.Contains("12.5m", texts);
        Assert.DoesNotContain("not shown", texts);
    }

    [Fact]
    public void A_label_added_to_or_taken_from_an_element_already_drawn_shows_from_the_next_frame()
    {
        using var ui = new UIFixture();
        var rt = UIFactory.CreateElement(ui.Root, "Text", new Vector2(0.5f, 0.5f), new Vector2(600f, 200f));
        // Drawing the bare element first means the label added below has to be noticed on an
        // element that has already been through a frame.
        ui.Frames(1);
        Assert.Empty(ui.Backend.TextsOnScreen);

        var label = rt.AddLabel("Meow", 40f, Color.White);
        ui.Frames(1);
        Assert.Equal(["Meow"], ui.Backend.TextsOnScreen);

        Meowtain.Engine.Scenes.Component.Destroy(label);
        ui.Frames(2);
        Assert.Empty(ui.Backend.TextsOnScreen);
    }

    /// <summary>
    /// Writes each run's styles in a fixed order (bold, colour, size, scale, link), then its text.
    /// A style that is not set leaves no mark, so a plain run starts with empty brackets.
    /// </summary>
    private static string Describe(IEnumerable<TextRun> runs)
    {
        var sb = new StringBuilder();
        foreach (var r in runs)
        {
            sb.Append('[');
            if (r.Bold)
            {
                sb.Append('b');
            }

            if (r.Color is { } c)
            {
                sb.Append(c.ToHex());
            }

            if (r.AbsoluteSize is { } s)
            {
                // The invariant culture keeps the decimal point, so a scale of 1.5 does not become
                // "1,5" on a machine with other settings.
                sb.Append('s').Append(s.ToString(CultureInfo.InvariantCulture));
            }

            if (Math.Abs(r.SizeScale - 1f) > 1e-6f)
            {
                sb.Append('x').Append(r.SizeScale.ToString(CultureInfo.InvariantCulture));
            }

            if (r.LinkId is not null)
            {
                sb.Append('@').Append(r.LinkId);
            }

            sb.Append(']').Append(r.Text);
        }

        return sb.ToString();
    }
}
