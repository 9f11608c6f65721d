using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine.Hosting;

/// <summary>
/// A message for the console: one line, with input it echoes cut to a readable length, so that a
/// 10 MB argument or script token is not printed back whole.
/// </summary>
public static partial class ConsoleLine
{
    /// <summary>The most characters of one quoted piece of input that are echoed.</summary>
    public const int MaxQuoted = 80;
    /// <summary>The most characters of a whole message.</summary>
    public const int MaxLine = 500;

    public static string Of(string message)
    {
        string s = Services.Log.Printable(message.ReplaceLineEndings(" "));
        s = LongQuote().Replace(s, m => "'" + m.Groups[1].Value[..MaxQuoted] + "…' (" + Count(m.Groups[1].Length) + ")");
        return s.Length <= MaxLine ? s : s[..MaxLine] + "… (" + Count(s.Length) + ")";
    }

    static string Count(int n) => n.ToString(CultureInfo.InvariantCulture) + " characters";

    [GeneratedRegex("'([^']{81,})'")]
    private static partial Regex LongQuote();
}
