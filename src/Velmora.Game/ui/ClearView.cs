using System.Collections;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The stage clear screen. It silences the music, plays the clear sound and puts the medium rectangle up in place of
/// the banner; its next and stage-select buttons take one choice, which it reports 1.5 s later through
/// <see cref="Clear_Select"/> (1000 next stage, 2000 stage select). After stages 4 and 8 it asks the store for a review.
/// </summary>
public sealed class ClearView : Component
{
    public const string TAG = "Clear";

    /// <summary>Seconds between a choice and its report.</summary>
    public const float SELECT_DELAY = 1.5f;

    /// <summary>Seconds between showing the screen and the review request.</summary>
    public const float REVIEW_DELAY = 2f;

    public const int SELECT_NEXT = 1000;
    public const int SELECT_STAGE = 2000;

    /// <summary>The choice: 1000 the next stage, 2000 the stage select screen.</summary>
    public static event Action<int>? Clear_Select;

    public GameObject nextBtn = null!;
    public GameObject selectBtn = null!;

    /// <summary>Covers the screen once a choice is made.</summary>
    public GameObject lockobj = null!;

    /// <summary>Set by the first choice; never cleared.</summary>
    [NotBound] public bool isLoading;

    /// <summary>The share buttons work only for a service whose page is configured.</summary>
    protected override void OnEnable() => Share.OfferButtons(GameObject.FindDeep("TwitterBtn"), GameObject.FindDeep("LineBtn"));

    public void Show()
    {
        BgmManager.Instance?.StopImmediately();
        SoundControl.Instance.playSE(SEConst.clear, false);
        GameManager.Instance?.BannerAds(false);
        GameManager.Instance?.RectangleAds(true);
        Invoke(nameof(ShowReviewRequest), REVIEW_DELAY);
    }

    public void SelectNext()
    {
        if (isLoading) return;
        isLoading = true;
        LeaveAds(GameManager.INTR_TYPE.CLEAR_NEXT);
        lockobj.SetActive(true);
        CoroutineUtils.CallWaitForSeconds(SELECT_DELAY, () => Clear_Select?.Invoke(SELECT_NEXT));
    }

    public void SelectStage()
    {
        if (isLoading) return;
        isLoading = true;
        LeaveAds(GameManager.INTR_TYPE.CLEAR_SELECT);
        SoundControl.Instance.playSE(SEConst.tap, false);
        lockobj.SetActive(true);
        CoroutineUtils.CallWaitForSeconds(SELECT_DELAY, () => Clear_Select?.Invoke(SELECT_STAGE));
    }

    /// <summary>Leaving the screen: the banner back, the medium rectangle away, and an interstitial if one is ready.</summary>
    static void LeaveAds(GameManager.INTR_TYPE type)
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        gm.BannerAds(true);
        gm.RectangleAds(false);
        gm.ShowInterstitial(type);
    }

    public void HideNext() => nextBtn.SetActive(false);

    public void HideSelect() => selectBtn.SetActive(false);

    /// <summary>The share buttons: 1 Twitter, 2 LINE.</summary>
    public void OpenWeb(int v) => Share.OpenWeb(v);

    /// <summary>Run by name two seconds after the screen is shown: stages 4 and 8 ask for a review.</summary>
    public void ShowReviewRequest()
    {
        int stage = GameManager.StageNumber;
        if (stage is not (4 or 8)) return;
        Log.Debug("レビュー依頼");
        RequestReview();
    }

    /// <summary>Starts the review routine; the development build does nothing.</summary>
    public void RequestReview()
    {
        if (World.Platform.IsDevelopment) return;
        StartCoroutine(ReviewRoutine());
    }

    IEnumerator ReviewRoutine()
    {
        var client = StoreReview.CreateClient();
        var request = client.RequestReviewFlow();
        yield return new WaitUntil(() => request.IsDone);
        if (request.Error != ReviewErrorCode.NoError || request.Result is null) yield break;
        var launch = client.LaunchReviewFlow(request.Result);
        yield return new WaitUntil(() => launch.IsDone);
    }

    protected override void OnDestroy()
    {
        DestroyParts(nextBtn, selectBtn);
    }
}
