/*
 * Turns a label's markup string into visible text plus, for each visible character, the colour and
 * link in force there. Parse scans the string once, and Apply either consumes a recognised tag by
 * changing the colour or link stack, or refuses it so that the tag is kept as literal text.
 * Colours and links have separate stacks, so their tags may overlap and close in any order, and a
 * tag left open applies to the end. The finished object is then queried by character index or cut
 * into runs.
 */
using System.Text;

namespace Engine.UI;

/// <summary>A stretch of visible text with one colour (none = the label's) and one link (none = not a link).</summary>
public readonly record struct RichTextRun(string Text, Color? Color, string? Link);

/// <summary>
/// Inline markup of rich-text labels, parsed into the visible text with a colour and a link per
/// character. Understood: <c>&lt;#rrggbb&gt;</c>, <c>&lt;#rrggbbaa&gt;</c>, <c>&lt;color=#rrggbb&gt;</c> (value
/// optionally quoted), <c>&lt;/color&gt;</c>, <c>&lt;link=id&gt;</c>, <c>&lt;link="id"&gt;</c>, <c>&lt;/link&gt;</c>;
/// tags nest. Anything else between angle brackets — unknown tags, malformed values, a closing tag
/// with nothing open — stays in the text as written.
/// </summary>
public sealed class RichTextMarkup
{
    /// <summary>
    /// Holds one slot per character of Text, as an index into _colors, or -1 where no colour tag is
    /// open; _link does the same for _links.
    /// </summary>
    readonly int[] _color;
    readonly int[] _link;
    /// <summary>
    /// Gains an entry for each accepted opening tag, so equal colours can occupy different slots;
    /// _links likewise repeats ids.
    /// </summary>
    readonly List<Color> _colors;
    readonly List<string> _links;

    RichTextMarkup(string text, int[] color, int[] link, List<Color> colors, List<string> links)
    {
        Text = text; _color = color; _link = link; _colors = colors; _links = links;
    }

    /// <summary>The text as shown, markup removed.</summary>
    public string Text { get; }

    /// <summary>Every link id in order of first appearance.</summary>
    public IReadOnlyList<string> Links
    {
        get
        {
            var ids = new List<string>();
            foreach (var l in _links) if (!ids.Contains(l)) ids.Add(l);
            return ids;
        }
    }

    public Color? ColorAt(int index) => index < 0 || index >= _color.Length || _color[index] < 0 ? null : _colors[_color[index]];
    public string? LinkAt(int index) => index < 0 || index >= _link.Length || _link[index] < 0 ? null : _links[_link[index]];
    /// <summary>
    /// Tells apart two links that share an id, since each opening tag has its own slot; -1 means no
    /// link or an index out of range.
    /// </summary>
    internal int LinkSlotAt(int index) => index < 0 || index >= _link.Length ? -1 : _link[index];

    /// <summary>The visible text cut where colour or link change.</summary>
    public List<RichTextRun> Runs()
    {
        var runs = new List<RichTextRun>();
        int start = 0;
        for (int i = 1; i <= Text.Length; i++)
        {
            // Letting i reach Text.Length flushes the last run. For "a<#ff0000>b</color>" the
            // colour slots are -1, 0, giving runs "a" and "b". Slots are compared, not values, so
            // neighbouring tags of equal colour still split.
            if (i < Text.Length && _color[i] == _color[start] && _link[i] == _link[start]) continue;
            if (i > start) runs.Add(new RichTextRun(Text[start..i], ColorAt(start), LinkAt(start)));
            start = i;
        }
        return runs;
    }

    public static RichTextMarkup Parse(string? markup)
    {
        markup ??= "";
        var text = new StringBuilder(markup.Length);
        var color = new List<int>(markup.Length);
        var link = new List<int>(markup.Length);
        var colors = new List<Color>();
        var links = new List<string>();
        var colorStack = new Stack<int>();
        var linkStack = new Stack<int>();

        // Stamps each character with the tops of both stacks, keeping text, color and link the
        // same length.
        void Emit(ReadOnlySpan<char> s)
        {
            int c = colorStack.Count > 0 ? colorStack.Peek() : -1;
            int l = linkStack.Count > 0 ? linkStack.Peek() : -1;
            foreach (char ch in s) { text.Append(ch); color.Add(c); link.Add(l); }
        }

        int i = 0;
        while (i < markup.Length)
        {
            char ch = markup[i];
            if (ch == '<')
            {
                int close = markup.IndexOf('>', i + 1);
                int nextOpen = markup.IndexOf('<', i + 1);
                // Another '<' before the '>' means this one opens no tag: in "a < b <#ff0000>c"
                // the first is emitted alone and scanning resumes after it.
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    var tag = markup.AsSpan(i + 1, close - i - 1);
                    if (Apply(tag, colors, links, colorStack, linkStack)) { i = close + 1; continue; }
                    Emit(markup.AsSpan(i, close - i + 1));
                    i = close + 1;
                    continue;
                }
            }
            Emit(markup.AsSpan(i, 1));
            i++;
        }
        return new RichTextMarkup(text.ToString(), color.ToArray(), link.ToArray(), colors, links);
    }

    /// <summary>
    /// Returns false before touching any list or stack, so a refused tag leaves the current colour
    /// and link unchanged.
    /// </summary>
    static bool Apply(ReadOnlySpan<char> tag, List<Color> colors, List<string> links, Stack<int> colorStack, Stack<int> linkStack)
    {
        if (tag.Length > 1 && tag[0] == '#')
        {
            if (!Color.TryParseHex(tag, out var c)) return false;
            colors.Add(c); colorStack.Push(colors.Count - 1);
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(tag[6..]);
            if (v.Length < 2 || v[0] != '#' || !Color.TryParseHex(v, out var c)) return false;
            colors.Add(c); colorStack.Push(colors.Count - 1);
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colorStack.Count == 0) return false;
            // Uncovers the enclosing colour; the entry stays in colors because characters already
            // emitted refer to its slot.
            colorStack.Pop();
            return true;
        }
        if (tag.StartsWith("link=", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(tag[5..]);
            if (v.Length == 0) return false;
            links.Add(v.ToString()); linkStack.Push(links.Count - 1);
            return true;
        }
        if (tag.Equals("/link", StringComparison.OrdinalIgnoreCase))
        {
            if (linkStack.Count == 0) return false;
            linkStack.Pop();
            return true;
        }
        return false;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        // The length test stops a lone quote from matching itself as both ends; mismatched quotes
        // are left in the value.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }
}
