using System.Reflection;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The advertising side of the persistent game object: the bottom banner, the medium rectangle of the result
/// screens, the interstitial shown when a result screen or the menu is left, and the rewarded advertisement that
/// unlocks hints and the rest of a story. Full-screen advertisements mute the music and stop the sound effects
/// while they play, and are loaded again after each use.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>What a rewarded advertisement is watched for.</summary>
    public enum REWARD_TYPE
    {
        HINT = 0,
        SKIP = 1,
        ADD_STORY = 2,
    }

    /// <summary>Which choice asked for an interstitial (recorded only).</summary>
    public enum INTR_TYPE
    {
        CLEAR_NEXT = 0,
        CLEAR_SELECT = 1,
        GAMEOVER_RETRY = 2,
        GAMEOVER_SELECT = 3,
        BACK_SELECT = 4,
    }

    /// <summary>Tag of the hint screen's object, which takes a hint reward.</summary>
    public const string HINT_TAG = "Hint";

    /// <summary>Tag of the current scene controller's object, which takes a story reward.</summary>
    public const string MANAGER_TAG = "Manager";

    /// <summary>Seconds before a format that failed to open is loaded again.</summary>
    public const float RELOAD_AFTER_FAILED_OPEN = 3f;

    /// <summary>The bottom banner.</summary>
    [NotBound] public HouseBannerView? bannerView;

    /// <summary>The medium rectangle, created on first need.</summary>
    [NotBound] public HouseBannerView? rectangleView;

    /// <summary>The loaded interstitial.</summary>
    [NotBound] public HouseInterstitialAd? interstitial;

    /// <summary>The loaded rewarded advertisement.</summary>
    [NotBound] public HouseRewardedAd? rewardBasedVideo;

    /// <summary>The reward type of the rewarded advertisement being shown.</summary>
    [NotBound] public REWARD_TYPE rt;

    /// <summary>Whether the rewarded advertisement being shown counted as watched.</summary>
    [NotBound] public bool isRewardSuccess;

    /// <summary>The type of the last interstitial request.</summary>
    [NotBound] public INTR_TYPE iNTR_;

    partial void StartAdvertising()
    {
        HouseAds.Initialize(GameObject, () =>
        {
            CreateBanner();
            LoadInterstitialAds();
            LoadRewardedAds();
        });
    }

    // ---- banner and medium rectangle --------------------------------------------------

    void CreateBanner()
    {
        bannerView?.Destroy();
        bannerView = new HouseBannerView(Settings.Current.BannerUnitId, BannerSize.AnchoredAdaptive, BannerPosition.Bottom);
        bannerView.LoadFailed += e => Log.Debug("banner failed to load an ad with error : " + e.Message);
        bannerView.LoadAd();
    }

    void CreateRectangle()
    {
        rectangleView?.Destroy();
        rectangleView = new HouseBannerView(Settings.Current.RectangleUnitId, BannerSize.MediumRectangle, BannerPosition.Bottom);
        rectangleView.LoadFailed += e => Log.Debug("rectangle failed to load an ad with error : " + e.Message);
        rectangleView.LoadAd();
    }

    /// <summary>Shows or hides the banner if it exists.</summary>
    public void BannerAds(bool isShow)
    {
        if (isShow)
        {
            if (bannerView is null) return;
            Log.Debug("bannerView.Show");
            bannerView.Show();
        }
        else
        {
            Log.Debug("bannerView null");
            bannerView?.Hide();
        }
    }

    /// <summary>Shows the medium rectangle (creating it on first need) or hides it.</summary>
    public void RectangleAds(bool isShow)
    {
        if (isShow)
        {
            if (rectangleView is null)
            {
                CreateRectangle();
                return;
            }
            Log.Debug("rectangleView.Show");
            rectangleView.Show();
        }
        else
        {
            Log.Debug("rectangleView null");
            rectangleView?.Hide();
        }
    }

    // ---- interstitial -----------------------------------------------------------------

    /// <summary>Loads the next interstitial, forgetting the current one.</summary>
    public void LoadInterstitialAds()
    {
        if (interstitial is not null)
        {
            interstitial.Destroy();
            interstitial = null;
        }
        HouseInterstitialAd.Load(Settings.Current.InterstitialUnitId, (ad, error) =>
        {
            if (error is not null || ad is null)
            {
                Log.Debug("interstitial ad failed to load an ad with error : " + (error?.Message ?? "no ad"));
                return;
            }
            interstitial = ad;
            ad.Paid += v => Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Interstitial ad paid {0} {1}.", v.Value, v.CurrencyCode));
            ad.ImpressionRecorded += () => Log.Debug("Interstitial ad recorded an impression.");
            ad.Clicked += () => Log.Debug("Interstitial ad was clicked.");
            ad.FullScreenContentOpened += () => Log.Debug("Interstitial ad full screen content opened.");
            ad.FullScreenContentClosed += () =>
            {
                Log.Debug("Interstitial ad full screen content closed.");
                LoadInterstitialAds();
                FinishInterstitial();
            };
            ad.FullScreenContentFailed += e =>
            {
                Log.Debug("Interstitial ad failed to open full screen content with error : " + e.Message);
                FinishInterstitial(); // it never showed: the music it muted comes back
                Invoke(nameof(LoadInterstitialAds), RELOAD_AFTER_FAILED_OPEN);
            };
        });
    }

    /// <summary>Shows an interstitial if one is ready; otherwise only gives the music back.</summary>
    public void ShowInterstitial(INTR_TYPE iNTR_TYPE)
    {
        iNTR_ = iNTR_TYPE;
        if (interstitial is null || !interstitial.CanShowAd())
        {
            FinishInterstitial();
            return;
        }
        // mute first: an advertisement that fails to open reports it from inside Show, and gives the music back
        SoundControl.Instance.StopSE();
        BgmManager.Instance?.Pause();
        GameOverCount = 0;
        interstitial.Show();
    }

    /// <inheritdoc cref="ShowInterstitial(INTR_TYPE)"/>
    public void ShowInterstitial(int iNTR_TYPE) => ShowInterstitial((INTR_TYPE)iNTR_TYPE);

    /// <summary>Gives the music its volume back after an interstitial.</summary>
    public void FinishInterstitial()
    {
        BgmManager.Instance?.Resume();
    }

    // ---- rewarded -----------------------------------------------------------------------

    /// <summary>Loads the next rewarded advertisement, forgetting the current one.</summary>
    public void LoadRewardedAds()
    {
        if (rewardBasedVideo is not null)
        {
            rewardBasedVideo.Destroy();
            rewardBasedVideo = null;
        }
        HouseRewardedAd.Load(Settings.Current.RewardedUnitId, (ad, error) =>
        {
            if (error is not null || ad is null)
            {
                Log.Debug("Rewarded ad failed to load an ad with error : " + (error?.Message ?? "no ad"));
                return;
            }
            Log.Debug("Rewarded ad loaded with response : " + ad.GetResponseInfo());
            rewardBasedVideo = ad;
            ad.Paid += v => Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Rewarded ad paid {0} {1}.", v.Value, v.CurrencyCode));
            ad.ImpressionRecorded += () =>
            {
                isRewardSuccess = true;
                FinishReward();
                Log.Debug("Rewarded ad recorded an impression.");
            };
            ad.Clicked += () => Log.Debug("Rewarded ad was clicked.");
            ad.FullScreenContentOpened += () => Log.Debug("Rewarded ad full screen content opened.");
            ad.FullScreenContentClosed += () =>
            {
                // closed with or without a reward, the music comes back (the impression resumed it already if it counted)
                BgmManager.Instance?.Resume();
                LoadRewardedAds();
                Log.Debug("Rewarded ad full screen content closed.");
            };
            ad.FullScreenContentFailed += e =>
            {
                Log.Debug("Rewarded ad failed to open full screen content with error : " + e.Message);
                BgmManager.Instance?.Resume();
                Invoke(nameof(LoadRewardedAds), RELOAD_AFTER_FAILED_OPEN);
            };
        });
    }

    /// <summary>Whether a rewarded advertisement is loaded and ready to show.</summary>
    public bool CheckReward() => rewardBasedVideo is not null && rewardBasedVideo.CanShowAd();

    /// <summary>Shows a rewarded advertisement for <paramref name="rEWARD_TYPE"/>; callers check <see cref="CheckReward"/> first.</summary>
    public void ShowReward(REWARD_TYPE rEWARD_TYPE)
    {
        rt = rEWARD_TYPE;
        isRewardSuccess = false;
        Log.Debug("ShowReward");
        if (rewardBasedVideo is null || !rewardBasedVideo.CanShowAd()) return;
        SoundControl.Instance.StopSE();
        BgmManager.Instance?.Pause();
        rewardBasedVideo.Show(reward => Log.Debug("Rewarded ad granted a reward: " + reward.Type + " " +
            reward.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <inheritdoc cref="ShowReward(REWARD_TYPE)"/>
    public void ShowReward(int rEWARD_TYPE) => ShowReward((REWARD_TYPE)rEWARD_TYPE);

    /// <summary>Runs when the rewarded advertisement records its impression: music back, result to the screen that asked.</summary>
    public void FinishReward()
    {
        BgmManager.Instance?.Resume();
        string? tag = rt switch
        {
            REWARD_TYPE.ADD_STORY => MANAGER_TAG,
            REWARD_TYPE.HINT => HINT_TAG,
            _ => null,
        };
        if (tag is null) return;
        var target = GameObject.FindWithTag(tag);
        if (target is null) return;
        Log.Debug("FinishReward　あり");
        PassReward(target, isRewardSuccess, rt);
    }

    /// <summary>Calls FinishReward(bool, REWARD_TYPE) on every component of the object that has one.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "component types keep their public methods (see Component)")]
    static void PassReward(GameObject target, bool success, REWARD_TYPE type)
    {
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (c is IRewardReceiver receiver)
            {
                receiver.FinishReward(success, type);
                continue;
            }
            var method = c.GetType().GetMethod(nameof(FinishReward), BindingFlags.Instance | BindingFlags.Public,
                new[] { typeof(bool), typeof(REWARD_TYPE) });
            method?.Invoke(c, new object[] { success, type });
        }
    }
}
