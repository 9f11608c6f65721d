namespace Tarvel.PanelSystem;

/// <summary>
/// The screens' requests to the ad controller and the rewarded video. Each request is skipped while
/// the scene has no ad controller, and then no rewarded video counts as available.
/// </summary>
internal static class ScreenAds
{
    /// <summary>Asks for an interstitial now (shown only if one is loaded and enough time has passed).</summary>
    public static void Interstitial() { }

    /// <summary>Asks for the start interstitial.</summary>
    public static void StartInterstitial() { }

    /// <summary>Whether a rewarded video can be shown now.</summary>
    public static bool RewardedAvailable() => false;

    /// <summary>Shows a rewarded video; <paramref name="onSuccess"/> runs when it paid out, nothing else is called.</summary>
    public static void ShowRewarded(Action onSuccess) { }
}
