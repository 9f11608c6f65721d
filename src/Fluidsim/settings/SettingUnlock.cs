using fluidsim.Platform;
using Tarvel.PanelSystem;
using TarvelTools;

namespace fluidsim;

/// <summary>
/// The nine reward-locked settings: each unlock flag lives in the profile, is read by its binding's
/// <c>IsOpenVideoReward</c> and is set for good by a rewarded video watched to the end.
/// </summary>
public static class SettingUnlock
{
    /// <summary>The flag as the current profile holds it; a setting without a flag is always open.</summary>
    public static bool IsOpen(UnlockFlag? flag) => flag == null || flag.Get(DataManager.Instance.GetCurrentData);

    /// <summary>Sets the flag in the profile, writes the file at once and refreshes every row of the game screen.</summary>
    public static void Unlock(UnlockFlag flag)
    {
        var store = DataManager.Instance;
        flag.Set(store.GetCurrentData, true);
        store.Save();
        ScreenGame.Instance?.InitParameters();
    }

    /// <summary>
    /// Offers the rewarded video for <paramref name="flag"/>: with no video available a toast says so;
    /// otherwise the video is shown and, watched to the end, unlocks the setting. Failure and skip
    /// leave it locked. A setting without a flag offers nothing.
    /// </summary>
    public static void OpenAds(UnlockFlag? flag)
    {
        if (flag == null) return;
        var controller = AdmobController.Instance;
        var rewarded = RewardedAds.Instance;
        if (controller == null || rewarded == null || !controller.IncentivizedAvailable())
        {
            string key = rewarded?.msgError ?? TextKeys.ToastVideoError;
            if (!string.IsNullOrEmpty(key)) Toast.ShowInApp(TarvelLocalizationManager.Instance.GetLocalText(key));
            return;
        }
        rewarded.ShowRewardedVideo(false, () => Unlock(flag), null, null, null);
    }
}
