/*
 * Checks the text form of the simulated network's settings and the contents of an ad request. Both
 * run as plain code, without a graphics host or AdsScope.
 */
using fluidsim.Platform.Ads;
using Xunit;

namespace Fluidsim.Tests.Ads;

public class NetworkSettingsTests
{
    /// <summary>
    /// Names and values are read regardless of case and surrounding spaces. An out-of-range fill of
    /// 2 falls back to 1 while load_ms=300 beside it still applies. In the sixth row a non-number,
    /// a negative time, an unknown timing and an unknown name give one error each, four in all.
    /// </summary>
    [Theory]
    [InlineData(null, 1.0, 800, 5000, 2000, RewardTiming.OnTime, 0)]
    [InlineData("fill=0", 0.0, 800, 5000, 2000, RewardTiming.OnTime, 0)]
    [InlineData("fill=1,load_ms=300,reward=late", 1.0, 300, 5000, 2000, RewardTiming.Late, 0)]
    [InlineData(" FILL = 0.25 , reward_ms=1500, close_ms=0, reward=end ", 0.25, 800, 1500, 0, RewardTiming.OnTime, 0)]
    [InlineData("fill=2,load_ms=300", 1.0, 300, 5000, 2000, RewardTiming.OnTime, 1)]
    [InlineData("fill=half,load_ms=-5,reward=sometimes,volume=3", 1.0, 800, 5000, 2000, RewardTiming.OnTime, 4)]
    [InlineData("load_ms", 1.0, 800, 5000, 2000, RewardTiming.OnTime, 1)]
    public void Each_entry_applies_and_each_bad_one_is_one_error_with_its_default(string? text, double fill, int loadMs, int rewardMs, int closeMs, RewardTiming reward, int errorCount)
    {
        var errors = new List<string>();
        var s = AdNetworkSettings.Parse(text, errors);
        Assert.Equal(new AdNetworkSettings { Fill = fill, LoadMs = loadMs, RewardMs = rewardMs, CloseMs = closeMs, Reward = reward }, s);
        Assert.Equal(errorCount, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("FLUIDSIM_ADS: '", e));
    }
}

public class AdRequestTests
{
    [Fact]
    public void Every_request_is_fresh_and_names_the_simulator_and_13_distinct_test_devices()
    {
        var c = new fluidsim.AdmobController();
        var first = c.GetAdRequest();
        Assert.NotSame(first, c.GetAdRequest());
        // The simulator comes first, followed by 13 device ids; the checks below reject a repeated
        // or malformed id.
        Assert.Equal(14, first.TestDevices.Count);
        Assert.Equal("SIMULATOR", first.TestDevices[0]);
        var ids = first.TestDevices.Skip(1).ToList();
        Assert.Equal(13, ids.Distinct().Count());
        Assert.All(ids, id => Assert.Matches("^[0-9A-F]{32}$", id));
    }
}
