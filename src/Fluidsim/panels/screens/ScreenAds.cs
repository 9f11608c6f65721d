using fluidsim;

namespace Tarvel.PanelSystem;

/// <summary>
/// The screens' requests to the ad controller and the rewarded video. Each request is skipped while
/// the scene has no ad controller, and then no rewarded video counts as available.
/// </summary>
internal static class ScreenAds
{
    /// <summary>Interstitial requests made by the screens since the process started (for tests: one per navigation that asks).</summary>
    internal static int InterstitialRequests { get; private set; }

    /// <summary>Start-interstitial requests made by the loading screen since the process started.</summary>
    internal static int StartRequests { get; private set; }

    /// <summary>Asks for an interstitial now (shown only if one is loaded and enough time has passed).</summary>
    public static void Interstitial()
    {
        var ads = AdmobController.Instance;
        if (ads == null) return;
        InterstitialRequests++;
        ads.Show(0);
    }

    /// <summary>Asks for the start interstitial.</summary>
    public static void StartInterstitial()
    {
        var ads = AdmobController.Instance;
        if (ads == null) return;
        StartRequests++;
        ads.ShowStart();
    }

    /// <summary>Whether a rewarded video can be shown now.</summary>
    public static bool RewardedAvailable() => AdmobController.Instance?.IncentivizedAvailable() ?? false;

    /// <summary>Shows a rewarded video; <paramref name="onSuccess"/> runs when it paid out, nothing else is called.</summary>
    public static void ShowRewarded(Action onSuccess) => RewardedAds.Instance?.ShowRewardedVideo(false, onSuccess, null, null, null);
}
