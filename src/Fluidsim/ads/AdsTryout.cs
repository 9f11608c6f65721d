using Engine;
using Engine.Scene;
using Engine.UI;
using fluidsim.Platform;

namespace fluidsim;

/// <summary>
/// A development panel for trying every ad by hand or from a touch script: an interstitial (through
/// its 20-second gate), the start interstitial, a rewarded video, the banner on and off, a toast, and a
/// status line that says what has loaded and how long the gate still holds.
/// </summary>
public sealed class AdsTryout : Component
{
    public Button? interstitialButton, startButton, videoButton, bannerButton, toastButton;
    public TextGraphic? status;

    int _statusKey = int.MinValue;

    protected override void Start()
    {
        interstitialButton?.onClick.AddListener(() => AdmobController.Instance?.Show(0));
        startButton?.onClick.AddListener(() => AdmobController.Instance?.ShowStart());
        videoButton?.onClick.AddListener(OfferVideo);
        bannerButton?.onClick.AddListener(() =>
        {
            var c = AdmobController.Instance;
            if (c != null) c.IsBannerVisible = !c.IsBannerVisible;
        });
        toastButton?.onClick.AddListener(() => Toast.ShowInApp("A toast: short, then gone."));
    }

    // Offered whether or not a video has loaded, so that the failure path (its toast) can be tried too.
    static void OfferVideo() =>
        RewardedAds.Instance?.ShowRewardedVideo(false, () => Toast.ShowInApp("Reward earned: unlocked!"));

    protected override void Update()
    {
        var c = AdmobController.Instance;
        if (status == null || c == null) return;
        int gate = (int)MathF.Ceiling(MathF.Max(0f, c.nextInterstitialTime - Time.RealtimeSinceStartup));
        if (gate > 999) gate = 999;
        bool inter = c.IntertitialAvailable(), start = c.interstitialStart?.IsLoaded() == true, video = c.IncentivizedAvailable();
        int key = gate * 8 + (inter ? 4 : 0) + (start ? 2 : 0) + (video ? 1 : 0);
        if (key == _statusKey) return;
        // Rebuilt only when a figure changes: at most about once a second.
        _statusKey = key;
        status.text = $"interstitial {(inter ? "loaded" : "—")}{(gate > 0 ? $", gate {gate} s" : ", gate open")} · start {(start ? "loaded" : "—")} · video {(video ? "loaded" : "—")}";
    }
}
