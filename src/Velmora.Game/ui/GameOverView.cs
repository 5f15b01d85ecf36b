using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The game-over screen. It silences the music and puts the medium rectangle up in place of the banner; its retry and
/// stage-select buttons take one choice, reported 1.5 s later through <see cref="GameOver_Select"/>
/// (1000 retry, 2000 stage select). It asks for no interstitial.
/// </summary>
public sealed class GameOverView : Component
{
    public const string TAG = "GameOverView";

    public const float SELECT_DELAY = 1.5f;

    public const int SELECT_RETRY = 1000;
    public const int SELECT_STAGE = 2000;

    /// <summary>The choice: 1000 retry, 2000 the stage select screen.</summary>
    public static event Action<int>? GameOver_Select;

    public GameObject retryBtn = null!;
    public GameObject selectBtn = null!;

    /// <summary>Set by the first choice; never cleared.</summary>
    [NotBound] public bool isLoading;

    public void Show()
    {
        BgmManager.Instance?.StopImmediately();
        GameManager.Instance?.BannerAds(false);
        GameManager.Instance?.RectangleAds(true);
    }

    public void SelectRetry() => Choose(SELECT_RETRY);

    public void SelectStage() => Choose(SELECT_STAGE);

    void Choose(int choice)
    {
        if (isLoading) return;
        isLoading = true;
        GameManager.Instance?.BannerAds(true);
        GameManager.Instance?.RectangleAds(false);
        SoundControl.Instance.playSE(SEConst.tap, false);
        CoroutineUtils.CallWaitForSeconds(SELECT_DELAY, () => GameOver_Select?.Invoke(choice));
    }

    public void HideRetry() => retryBtn.SetActive(false);

    public void HideSelect() => selectBtn.SetActive(false);

    protected override void OnDestroy()
    {
        DestroyParts(retryBtn, selectBtn);
    }
}
