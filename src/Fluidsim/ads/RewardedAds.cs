using Engine.Scene;
using Engine.Services;
using fluidsim.Platform;
using TarvelTools;

namespace fluidsim;

/// <summary>
/// The one rewarded-video call of the app. A result runs <c>onAnyResult</c> and then the action that
/// matches it, always on the main loop; while one video is on its way further calls are ignored.
/// Development builds show the placeholder ad instead.
/// </summary>
public sealed class RewardedAds : Component
{
    static RewardedAds? m_instance;

    /// <summary>Key of the text toasted when the user skipped the video; empty: no toast.</summary>
    public string msgSkipped = "";
    /// <summary>Key of the text toasted when no video could be shown; empty: no toast.</summary>
    public string msgError = "";

    /// <summary>A real video is on its way; further requests are ignored until its result arrives.</summary>
    public bool videoIsRequested;

    /// <summary>The component in the loaded scene, looked up again once the cached one is destroyed; may be none.</summary>
    public static RewardedAds? Instance
    {
        get
        {
            if (m_instance == null || m_instance.IsDestroyed) m_instance = World.FindFirst<RewardedAds>();
            return m_instance;
        }
    }

    /// <summary>
    /// Offers a rewarded video. <paramref name="flag"/> has no effect. Each action may be none;
    /// <paramref name="onSuccess"/> runs only when the video was watched to the end.
    /// </summary>
    public void ShowRewardedVideo(bool flag, Action? onSuccess, Action? onFailed = null, Action? onSkipped = null, Action? onAnyResult = null)
    {
        var controller = AdmobController.Instance;
        if (DevBuild.IsOn && controller != null)
        {
            controller.ShowFakeAd("Incentivized", onSuccess, onFailed, onSkipped);
            controller.InterstitialTimerReset();
            return;
        }
        if (videoIsRequested) return;

        void Result(ShowResult result)
        {
            videoIsRequested = false;
            onAnyResult?.Invoke();
            switch (result)
            {
                case ShowResult.Failed:
                    ToastText(msgError);
                    onFailed?.Invoke();
                    break;
                case ShowResult.Skipped:
                    ToastText(msgSkipped);
                    onSkipped?.Invoke();
                    break;
                case ShowResult.Finished:
                    AdmobController.Instance?.InterstitialTimerReset();
                    onSuccess?.Invoke();
                    break;
            }
        }

        videoIsRequested = true;
        // Without a controller or before its start-up there is no operator: no video can start.
        var show = controller?.RewardAdsOperator;
        if (show == null || !show(Result)) Result(ShowResult.Failed);
    }

    static void ToastText(string key)
    {
        if (string.IsNullOrEmpty(key)) return;
        Toast.ShowInApp(TarvelLocalizationManager.Instance.GetLocalText(key));
    }

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
    }
}
