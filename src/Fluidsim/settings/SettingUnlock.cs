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
    public enum Flag { DensityDiffusion, PresureDiffusion, Sunrays, ColorFull, Vorcity, LensFrale, Auto, Delta, Music }

    /// <summary>The flag as the current profile holds it.</summary>
    public static bool IsOpen(Flag flag)
    {
        var d = DataManager.Instance.GetCurrentData;
        return flag switch
        {
            Flag.DensityDiffusion => d.isBuyDensityDiffusion,
            Flag.PresureDiffusion => d.isBuyPresureDiffusion,
            Flag.Sunrays => d.isBuySunrays,
            Flag.ColorFull => d.isBuyColorFull,
            Flag.Vorcity => d.isBuyVorcity,
            Flag.LensFrale => d.isBuyLensFrale,
            Flag.Auto => d.isBuyAuto,
            Flag.Delta => d.isBuyDelta,
            Flag.Music => d.isBuyMusic,
            _ => false,
        };
    }

    /// <summary>Sets the flag in the profile, writes the file at once and refreshes every row of the game screen.</summary>
    public static void Unlock(Flag flag)
    {
        var store = DataManager.Instance;
        switch (flag)
        {
            case Flag.DensityDiffusion: store.BuyDensityDiffusion(true); break;
            case Flag.PresureDiffusion: store.BuyPresureDiffusion(true); break;
            case Flag.Sunrays: store.BuySunrays(true); break;
            case Flag.ColorFull: store.BuyColorFull(true); break;
            case Flag.Vorcity: store.BuyVorcity(true); break;
            case Flag.LensFrale: store.BuyLensFrale(true); break;
            case Flag.Auto: store.BuyAuto(true); break;
            case Flag.Delta: store.BuyDelta(true); break;
            case Flag.Music: store.BuyMusic(true); break;
        }
        ScreenGame.Instance?.InitParameters();
    }

    /// <summary>
    /// Offers the rewarded video for <paramref name="flag"/>: with no video available a toast says so;
    /// otherwise the video is shown and, watched to the end, unlocks the setting. Failure and skip
    /// leave it locked.
    /// </summary>
    public static void OpenAds(Flag flag)
    {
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
