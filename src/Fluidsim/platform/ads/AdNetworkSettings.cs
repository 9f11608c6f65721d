using System.Globalization;

namespace fluidsim.Platform.Ads;

/// <summary>When a watched rewarded video reports its reward.</summary>
public enum RewardTiming
{
    /// <summary>At the end of the video, before it closes.</summary>
    OnTime,
    /// <summary>After the video has closed (a late report).</summary>
    Late,
}

/// <summary>
/// How the simulated ad network behaves: the share of loads that succeed, how long a load takes, how
/// long a rewarded video runs, how long an interstitial keeps its close button back, and whether a
/// watched video reports its reward only after its close. Read from FLUIDSIM_ADS, e.g.
/// "fill=0" or "fill=1,load_ms=300,reward=late".
/// </summary>
public sealed record AdNetworkSettings
{
    public const string EnvironmentVariable = "FLUIDSIM_ADS";

    /// <summary>Share of loads that succeed, 0..1 (1: every load fills, 0: none does).</summary>
    public double Fill { get; init; } = 1.0;
    /// <summary>Milliseconds of wall-clock time before a load reports.</summary>
    public int LoadMs { get; init; } = 800;
    /// <summary>Milliseconds a rewarded video runs before it pays out.</summary>
    public int RewardMs { get; init; } = 5000;
    /// <summary>Milliseconds before an interstitial shows its close button.</summary>
    public int CloseMs { get; init; } = 2000;
    public RewardTiming Reward { get; init; } = RewardTiming.OnTime;

    public static readonly AdNetworkSettings Default = new();

    /// <summary>The keys <see cref="Parse"/> understands, for help texts and error lines.</summary>
    public const string Keys = "fill=0..1, load_ms=N, reward_ms=N, close_ms=N, reward=end|late";

    /// <summary>
    /// Reads a comma-separated list of key=value entries. Each entry that is not understood adds one
    /// line to <paramref name="errors"/> and leaves that value at its default; the others apply.
    /// </summary>
    public static AdNetworkSettings Parse(string? text, List<string> errors)
    {
        var s = Default;
        if (string.IsNullOrWhiteSpace(text)) return s;
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = raw.IndexOf('=');
            string key = eq < 0 ? raw : raw[..eq].Trim().ToLowerInvariant();
            string value = eq < 0 ? "" : raw[(eq + 1)..].Trim();
            switch (key)
            {
                case "fill" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double f) && f >= 0 && f <= 1:
                    s = s with { Fill = f };
                    break;
                case "load_ms" when TryMs(value, out int ms):
                    s = s with { LoadMs = ms };
                    break;
                case "reward_ms" when TryMs(value, out int ms):
                    s = s with { RewardMs = ms };
                    break;
                case "close_ms" when TryMs(value, out int ms):
                    s = s with { CloseMs = ms };
                    break;
                case "reward" when value.Equals("late", StringComparison.OrdinalIgnoreCase):
                    s = s with { Reward = RewardTiming.Late };
                    break;
                case "reward" when value.Equals("end", StringComparison.OrdinalIgnoreCase):
                    s = s with { Reward = RewardTiming.OnTime };
                    break;
                default:
                    errors.Add($"{EnvironmentVariable}: '{raw}' is not understood (expected {Keys}); its default applies.");
                    break;
            }
        }
        return s;
    }

    static bool TryMs(string value, out int ms) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out ms) && ms <= 600_000;
}
