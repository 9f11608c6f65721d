using System.Globalization;

namespace Engine.Hosting;

/// <summary>
/// One option of the command line: its flag, the name of the value it takes (none for a switch), its
/// help line and what it does with the value. Values are read in the invariant culture; a value is
/// the next argument unless that starts with "--".
/// </summary>
public sealed class CommandOption
{
    readonly Func<string?, string?> _apply;

    CommandOption(string flag, string? valueName, string help, string? example, Func<string?, string?> apply)
    {
        if (!flag.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"option '{flag}' must start with --", nameof(flag));
        Flag = flag;
        ValueName = valueName;
        Help = help;
        Example = example;
        _apply = apply;
    }

    public string Flag { get; }

    /// <summary>The value's name in the help ("N", "FILE"); null for a switch.</summary>
    public string? ValueName { get; }

    public string Help { get; }

    /// <summary>A value the option accepts (null for a switch), for the help's self-check.</summary>
    public string? Example { get; }

    /// <summary>The flag with its value name, as the help lists it.</summary>
    public string Synopsis => ValueName == null ? Flag : $"{Flag} {ValueName}";

    /// <summary>Takes the value (null for a switch, or when it is missing); returns an error message or null.</summary>
    internal string? Apply(string? value) => _apply(value);

    /// <summary>A plain switch.</summary>
    public static CommandOption Switch(string flag, string help, Action set) =>
        new(flag, null, help, null, _ => { set(); return null; });

    /// <summary>A switch that can refuse (e.g. one that picks a run mode): <paramref name="apply"/> returns an error or null.</summary>
    public static CommandOption Switch(string flag, string help, Func<string?> apply) =>
        new(flag, null, help, null, _ => apply());

    /// <summary>An option with a text value (a file, a name).</summary>
    public static CommandOption Text(string flag, string valueName, string help, Action<string> set, string example = "x") =>
        new(flag, valueName, help, example, v =>
        {
            if (v == null) return $"{flag} needs a value";
            set(v);
            return null;
        });

    /// <summary>
    /// An option with a whole-number value in <paramref name="min"/>..<paramref name="max"/>; a
    /// mistake reads "{flag} needs {<paramref name="what"/>}, got '…'".
    /// </summary>
    public static CommandOption Number(string flag, string valueName, string help, Action<int> set,
        int min = int.MinValue, int max = int.MaxValue, string what = "a whole number") =>
        new(flag, valueName, help, Math.Clamp(1, min, max).ToString(CultureInfo.InvariantCulture), v =>
        {
            if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                return $"{flag} needs {what}, got '{v}'";
            set(n);
            return null;
        });

    /// <summary>An option whose value is one of <paramref name="choices"/> (listed as the value's name).</summary>
    public static CommandOption Choice(string flag, string help, IReadOnlyList<string> choices, Action<string> set) =>
        new(flag, string.Join('|', choices), help, choices[0], v =>
        {
            if (v == null || !choices.Contains(v, StringComparer.Ordinal))
                return $"{flag} is {string.Join(" or ", choices.Select(c => $"'{c}'"))}, got '{v}'";
            set(v);
            return null;
        });

    /// <summary>An option that reads its value itself: <paramref name="apply"/> gets the value (null when missing) and returns an error or null.</summary>
    public static CommandOption Custom(string flag, string valueName, string help, string example, Func<string?, string?> apply) =>
        new(flag, valueName, help, example, apply);
}
