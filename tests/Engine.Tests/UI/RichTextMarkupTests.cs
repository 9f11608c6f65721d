/*
 * Checks how RichTextMarkup.Parse splits text into coloured and linked runs, and how UIEvent
 * behaves when its listeners change during a call. Markup tests compare a compact text form of the
 * runs, made by Describe, or the visible text when tags are not recognised. The event tests use no
 * markup and stand on their own.
 */
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class RichTextMarkupTests
{
    /// <summary>
    /// Writes each run as text, colour and link, with a dash for a missing one. Channels are
    /// fractions of 255, and rounding before the cast keeps a value such as 153 from dropping to
    /// 152.
    /// </summary>
    static string Describe(RichTextMarkup m)
    {
        var parts = new List<string>();
        foreach (var r in m.Runs())
        {
            string c = r.Color is { } col ? $"#{(int)MathF.Round(col.r * 255):x2}{(int)MathF.Round(col.g * 255):x2}{(int)MathF.Round(col.b * 255):x2}" : "-";
            parts.Add($"[{r.Text}|{c}|{r.Link ?? "-"}]");
        }
        return string.Concat(parts);
    }

    /// <summary>
    /// Colours nest, so closing the inner one brings back the outer. Colour and link end
    /// independently: a colour may close inside a link that goes on.
    /// </summary>
    [Theory]
    [InlineData("plain", "[plain|-|-]")]
    [InlineData("Read the <link=https://a.b/p><#0099ff>policy</color></link> now",
                "[Read the |-|-][policy|#0099ff|https://a.b/p][ now|-|-]")]
    [InlineData("<link=\"x y\">quoted</link>", "[quoted|-|x y]")]
    [InlineData("<color=#ff0000>red</color><color=\"#00ff00\">green</color>", "[red|#ff0000|-][green|#00ff00|-]")]
    [InlineData("<#ff0000>a<#0000ff>b</color>c</color>d", "[a|#ff0000|-][b|#0000ff|-][c|#ff0000|-][d|-|-]")]
    [InlineData("<#ff0000><link=L>in</color>still</link>out", "[in|#ff0000|L][still|-|L][out|-|-]")]
    [InlineData("<LINK=up>case</Link>", "[case|-|up]")]
    public void Known_tags_colour_and_link_the_text_between_them(string markup, string expected) =>
        Assert.Equal(expected, Describe(RichTextMarkup.Parse(markup)));

    /// <summary>
    /// Tags that are unknown, malformed, empty, unopened or unfinished stay visible character for
    /// character and create no link.
    /// </summary>
    [Theory]
    [InlineData("an <b>unknown</b> tag", "an <b>unknown</b> tag")]
    [InlineData("bad <#zz00zz>colour", "bad <#zz00zz>colour")]
    [InlineData("named <color=red>colour", "named <color=red>colour")]
    [InlineData("stray </color> and </link>", "stray </color> and </link>")]
    [InlineData("empty <link=>id", "empty <link=>id")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2")]
    [InlineData("open <#ff0000 never closed", "open <#ff0000 never closed")]
    public void Everything_else_stays_in_the_text(string markup, string visible)
    {
        var m = RichTextMarkup.Parse(markup);
        Assert.Equal(visible, m.Text);
        Assert.Empty(m.Links);
    }

    [Fact]
    public void Unknown_tag_inside_a_link_keeps_the_link_style()
    {
        var m = RichTextMarkup.Parse("<link=u><i>x</i></link>");
        Assert.Equal("<i>x</i>", m.Text);
        // Positions count visible characters, and the unknown tag's own characters are among them,
        // so all 8 must report the link.
        for (int i = 0; i < m.Text.Length; i++) Assert.Equal("u", m.LinkAt(i));
    }
}

public class UIEventTests
{
    [Fact]
    public void Remove_all_silences_listeners_for_good_even_during_an_invocation()
    {
        // The first call logs a1 and clears the list, so b is skipped although its turn was still
        // to come. The second call finds no listeners, and c, added later, works normally.
        var e = new UIEvent<int>();
        var calls = new List<string>();
        e.AddListener(v => { calls.Add("a" + v); e.RemoveAllListeners(); });
        e.AddListener(v => calls.Add("b" + v));
        e.Invoke(1);
        e.Invoke(2);
        e.AddListener(v => calls.Add("c" + v));
        e.Invoke(3);
        Assert.Equal(new[] { "a1", "c3" }, calls);
    }

    [Fact]
    public void Listener_added_while_invoking_runs_from_the_next_invocation()
    {
        var e = new UIEvent();
        int late = 0;
        // The count check adds the late listener only once. The first call must not run it; the
        // second runs it and adds no other, so late ends at 1.
        e.AddListener(() => { if (e.ListenerCount == 1) e.AddListener(() => late++); });
        e.Invoke();
        Assert.Equal(0, late);
        e.Invoke();
        Assert.Equal(1, late);
    }
}
