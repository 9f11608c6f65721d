/*
 * Makes damaged variants of a file for the fuzz tests: the caller draws a kind with Pick and
 * passes it to Mutate with the file's bytes. Both draw from one Random, so a variant depends on
 * the seed and on all draws before it, and adding or reordering a draw changes every later
 * variant. Some kinds cut and join raw bytes, while others decode the file as UTF-8, edit the text
 * and encode it again. The caller's arrays are not modified.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace AppRun.Tests.Stress;

/// <summary>
/// Turns a real file into a damaged one, reproducibly from a seed: bit flips, truncations, splices,
/// huge numbers, NaN and infinities, values of the wrong type, deep nesting, stray bytes.
/// </summary>
sealed partial class Mutator(int seed)
{
    readonly Random _rng = new(seed);

    /// <summary>
    /// Pick casts a random index to this enum, so the values must run from 0 without gaps. Repeat
    /// has no case of its own in Mutate: it is the default branch, where a new kind without a case
    /// would also end up.
    /// </summary>
    public enum Kind { BitFlip, Truncate, Splice, HugeNumber, NotANumber, WrongType, DeepNesting, StrayBytes, Repeat }

    /// <summary>
    /// Includes the first values outside the int range on both sides, 2147483648 and -2147483649,
    /// and 1e309, which is beyond double.
    /// </summary>
    static readonly string[] HugeNumbers =
    [
        "1e309", "-1e309", "99999999999999999999999", "2147483648", "-2147483649", "1000000000", "3.4028236e38",
        "0.0000000000000000000000000000000000000000000001", "123456789012345678901234567890.5", "-0",
    ];
    static readonly string[] NotNumbers = ["NaN", "Infinity", "-Infinity", "\"NaN\"", "nan", "1e", "--1", "0x10", "1,5"];
    static readonly string[] WrongTypes = ["[]", "{}", "\"text\"", "true", "null", "[1,2,3]", "{\"a\":1}", "\"\\ud800\"", "\"\""];
    static readonly string[] Stray = ["\0", "\uFFFD", "\\ud800", "\"", "{", "}", "<", ">", "&", "\r", "\t", "\u2028", "\\", "]]>"];

    /// <summary>
    /// Matches digits anywhere, also inside names: in "FluidAvailable3": 1 either the 3 or the 1
    /// may be replaced.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][-+]?\d+)?")]
    private static partial Regex NumberPattern();

    /// <summary>
    /// Matches a scalar after a colon together with the white space before it, so "a": 1 can become
    /// "a":null. Objects and arrays are not matched themselves, only scalars within them.
    /// </summary>
    [GeneratedRegex(@"(?<=:)\s*(-?\d+(\.\d+)?([eE][-+]?\d+)?|true|false|null|""[^""]*"")")]
    private static partial Regex JsonValuePattern();

    public Kind Pick() => (Kind)_rng.Next(Enum.GetValues<Kind>().Length);

    /// <summary>One damaged variant of <paramref name="original"/>; <paramref name="other"/> feeds splices.</summary>
    public byte[] Mutate(byte[] original, byte[] other, Kind kind)
    {
        string text = Encoding.UTF8.GetString(original);
        switch (kind)
        {
            case Kind.BitFlip:
            {
                // The seed array is used again for later inputs, so the flips go into a copy.
                var bytes = (byte[])original.Clone();
                if (bytes.Length == 0) return bytes;
                int flips = 1 + _rng.Next(8);
                for (int i = 0; i < flips; i++) bytes[_rng.Next(bytes.Length)] ^= (byte)(1 << _rng.Next(8));
                return bytes;
            }
            case Kind.Truncate:
                // The length runs from 0 to the full size, so an empty file and an undamaged one
                // are both possible.
                return original[.._rng.Next(original.Length + 1)];
            case Kind.Splice:
            {
                int at = _rng.Next(original.Length + 1);
                int from = _rng.Next(other.Length + 1);
                int length = _rng.Next(other.Length - from + 1);
                int cut = _rng.Next(original.Length - at + 1);
                // With 10 original bytes, at 4, from 1, length 3 and cut 2, the result is bytes
                // 0-3, bytes 1-3 of the other file, then bytes 6-9: 11 bytes. A cut of 0 only
                // inserts, a length of 0 only deletes.
                return [.. original[..at], .. other.AsSpan(from, length), .. original[(at + cut)..]];
            }
            case Kind.HugeNumber:
                return Encoding.UTF8.GetBytes(ReplaceOne(NumberPattern(), text, HugeNumbers));
            case Kind.NotANumber:
                return Encoding.UTF8.GetBytes(ReplaceOne(NumberPattern(), text, NotNumbers));
            case Kind.WrongType:
                return Encoding.UTF8.GetBytes(ReplaceOne(JsonValuePattern(), text, WrongTypes));
            case Kind.DeepNesting:
            {
                // Either 70 to 129 levels or 5,000 to 54,999, so both moderate and extreme depths
                // occur.
                int depth = _rng.Next(2) == 0 ? 70 + _rng.Next(60) : 5000 + _rng.Next(50_000);
                bool xml = text.TrimStart().StartsWith('<');
                string open = xml ? "<n>" : "[", close = xml ? "</n>" : "]";
                var sb = new StringBuilder(text.Length + depth * 8);
                int at = _rng.Next(text.Length + 1);
                sb.Append(text, 0, at);
                for (int i = 0; i < depth; i++) sb.Append(open);
                // Half of the variants leave the nesting unclosed.
                if (_rng.Next(2) == 0) for (int i = 0; i < depth; i++) sb.Append(close);
                sb.Append(text, at, text.Length - at);
                return Encoding.UTF8.GetBytes(sb.ToString());
            }
            case Kind.StrayBytes:
            {
                int at = _rng.Next(text.Length + 1);
                string s = Stray[_rng.Next(Stray.Length)];
                byte[] head = Encoding.UTF8.GetBytes(text[..at]), tail = Encoding.UTF8.GetBytes(text[at..]);
                // Sometimes raw bytes that are not UTF-8 at all.
                byte[] mid = _rng.Next(3) == 0 ? [0xC3, 0x28, 0xFF, 0xFE] : Encoding.UTF8.GetBytes(s);
                return [.. head, .. mid, .. tail];
            }
            default:
            {
                // A piece of the file repeated many times: long lines, long values, big files.
                int from = _rng.Next(original.Length + 1);
                int length = Math.Min(_rng.Next(1, 64), original.Length - from);
                // Happens when the piece would start at the very end. The caller's own array is
                // returned here, not a copy.
                if (length <= 0) return original;
                var piece = original.AsSpan(from, length).ToArray();
                int times = 100 + _rng.Next(20_000);
                var result = new List<byte>(original.Length + piece.Length * times);
                result.AddRange(original[..from]);
                for (int i = 0; i < times; i++) result.AddRange(piece);
                // The tail starts at the piece itself, so it appears once more: "abcdef" with
                // piece "cd" and 100 times gives "ab", 101 times "cd", then "ef".
                result.AddRange(original[from..]);
                return result.ToArray();
            }
        }
    }

    string ReplaceOne(Regex pattern, string text, string[] choices)
    {
        var matches = pattern.Matches(text);
        // Without a match the value is appended, so the text still changes.
        if (matches.Count == 0) return text + choices[_rng.Next(choices.Length)];
        var m = matches[_rng.Next(matches.Count)];
        return string.Concat(text.AsSpan(0, m.Index), choices[_rng.Next(choices.Length)], text.AsSpan(m.Index + m.Length));
    }
}
