using System.Collections;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// A loaded full-screen house advertisement: a panel over the whole design space with its own close control.
/// It can be shown once; its events report what happens to it.
/// </summary>
public abstract class HouseFullScreenAd
{
    readonly World world;
    bool shown;

    private protected HouseFullScreenAd(string unitId, HouseCreative creative, World world)
    {
        UnitId = unitId;
        Creative = creative;
        this.world = world;
        ResponseInfo = new AdResponseInfo(unitId, creative.Id);
    }

    public string UnitId { get; }
    public HouseCreative Creative { get; }
    public AdResponseInfo ResponseInfo { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>The panel while it is on screen.</summary>
    public GameObject? Panel { get; private set; }

    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<AdError>? FullScreenContentFailed;

    public AdResponseInfo GetResponseInfo() => ResponseInfo;

    /// <summary>Whether it is loaded, not yet asked to show and not destroyed.</summary>
    public bool CanShowAd() => !shown && !IsDestroyed && HouseAds.Host is { IsDestroyed: false };

    /// <summary>Takes the panel away without any event.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Panel?.Destroy();
        Panel = null;
    }

    private protected abstract bool Rewarded { get; }

    private protected void Open()
    {
        if (IsDestroyed) return;
        if (shown)
        {
            FullScreenContentFailed?.Invoke(new AdError(AdError.NOT_READY, "the ad has already been shown"));
            return;
        }
        // A show request uses the advertisement up, whether it opens or not.
        shown = true;
        var error = HouseAds.DecideOpen(UnitId);
        if (error is not null)
        {
            FullScreenContentFailed?.Invoke(error);
            return;
        }
        Panel = BuildPanel(HouseAds.Host!);
        FullScreenContentOpened?.Invoke();
        if (!Rewarded) RecordImpression();
    }

    private protected void RecordImpression()
    {
        if (IsDestroyed) return;
        Paid?.Invoke(HouseAds.HouseValue);
        ImpressionRecorded?.Invoke();
    }

    /// <summary>The close control: the panel goes and the closed event follows.</summary>
    public void Close()
    {
        if (Panel is null || IsDestroyed) return;
        Panel.Destroy();
        Panel = null;
        FullScreenContentClosed?.Invoke();
    }

    void Click()
    {
        Clicked?.Invoke();
        HouseAds.OpenHousePage();
    }

    private protected Text? Countdown { get; private set; }

    GameObject BuildPanel(GameObject host)
    {
        var root = HouseAdUi.CanvasRoot(world, Rewarded ? "HouseRewarded" : "HouseInterstitial", host,
            new RectF(0, 0, Design.Width, Design.Height), HouseAds.FULLSCREEN_SORT);
        var cover = HouseAdUi.Node(world, "Cover", root, new RectF(0, 0, Design.Width, Design.Height));
        HouseAdUi.Fill(cover, Color.Parse("#05090bee")).RaycastTarget = true;

        var card = HouseAdUi.Node(world, "Card", cover, new RectF(90, 330, 900, 1260));
        HouseAdUi.Fill(card, HouseAdUi.Ground, 36, HouseAdUi.Edge, 3);
        var content = HouseAdUi.Node(world, "Content", card, new RectF(40, 120, 820, 900));
        HouseAdUi.Tappable(content, Click);
        HouseAdUi.Picture(world, "Picture", content, new RectF(0, 0, 820, 615), Creative.Picture);
        HouseAdUi.Label(world, "Line", content, new RectF(0, 650, 820, 120), Creative.Line, 52, HouseAdUi.Ink, TextAlign.Center, bold: true);
        var more = HouseAdUi.Node(world, "More", content, new RectF(210, 800, 400, 96));
        HouseAdUi.Fill(more, HouseAdUi.Accent, 48);
        HouseAdUi.Label(world, "Text", more, new RectF(0, 0, 400, 96), "詳しく見る", 40, HouseAdUi.Ground, TextAlign.Center, bold: true);
        HouseAdUi.Badge(world, card, 40, 40);

        var close = HouseAdUi.Node(world, "CloseButton", card, new RectF(900 - 140, 20, 120, 120));
        HouseAdUi.Fill(close, Color.Parse("#0b1418"), 60, HouseAdUi.Edge, 3);
        HouseAdUi.Label(world, "Text", close, new RectF(0, 0, 120, 120), "×", 64, HouseAdUi.Ink, TextAlign.Center);
        HouseAdUi.Tappable(close, Close).Keys.Add("Escape");

        if (Rewarded)
        {
            Countdown = HouseAdUi.Label(world, "Countdown", card, new RectF(40, 1060, 820, 150), "", 40, HouseAdUi.Sub, TextAlign.Center);
            root.AddComponent<HouseAdPanel>().Begin(CountdownSteps());
        }
        return root;
    }

    private protected virtual IEnumerator CountdownSteps() { yield break; }
}

/// <summary>Runs a full-screen panel's timed routine; it ends with the panel.</summary>
public sealed class HouseAdPanel : Component
{
    public void Begin(IEnumerator steps) => StartCoroutine(steps);
}

/// <summary>A house interstitial: it records its impression as soon as it is on screen.</summary>
public sealed class HouseInterstitialAd : HouseFullScreenAd
{
    HouseInterstitialAd(string unitId, HouseCreative creative, World world) : base(unitId, creative, world) { }

    private protected override bool Rewarded => false;

    /// <summary>Loads one; <paramref name="callback"/> gets the advertisement or an error after the load time.</summary>
    public static void Load(string unitId, Action<HouseInterstitialAd?, AdError?> callback) =>
        HouseLoader.Load(unitId, (c, w) => new HouseInterstitialAd(unitId, c, w), callback);

    public void Show() => Open();
}

/// <summary>
/// A house rewarded advertisement: it counts down while on screen and records its impression (and grants its
/// reward) once it has been watched for <see cref="HouseAds.RewardSeconds"/>. Closing it earlier grants nothing.
/// </summary>
public sealed class HouseRewardedAd : HouseFullScreenAd
{
    public static readonly AdReward HouseReward = new("hint", 1);

    Action<AdReward>? earned;

    HouseRewardedAd(string unitId, HouseCreative creative, World world) : base(unitId, creative, world) { }

    private protected override bool Rewarded => true;

    public static void Load(string unitId, Action<HouseRewardedAd?, AdError?> callback) =>
        HouseLoader.Load(unitId, (c, w) => new HouseRewardedAd(unitId, c, w), callback);

    public AdReward GetRewardItem() => HouseReward;

    public void Show(Action<AdReward> onUserEarnedReward)
    {
        earned = onUserEarnedReward;
        Open();
    }

    /// <summary>Whether the countdown has run out (the impression is recorded).</summary>
    public bool Watched { get; private set; }

    private protected override IEnumerator CountdownSteps()
    {
        int seconds = (int)MathF.Ceiling(HouseAds.RewardSeconds);
        float step = seconds > 0 ? HouseAds.RewardSeconds / seconds : 0;
        for (int left = seconds; left > 0; left--)
        {
            if (Countdown is not null) Countdown.Value = "あと " + left + " 秒で特典を獲得できます";
            yield return new WaitForSeconds(step);
        }
        if (Countdown is not null) Countdown.Value = "特典を獲得しました。×で閉じてください";
        Watched = true;
        RecordImpression();
        earned?.Invoke(HouseReward);
    }
}

static class HouseLoader
{
    public static void Load<T>(string unitId, Func<HouseCreative, World, T> make, Action<T?, AdError?> callback) where T : HouseFullScreenAd
    {
        var host = HouseAds.Host;
        var world = host?.World ?? World.Current;
        void Finish()
        {
            var error = HouseAds.DecideLoad(unitId);
            if (error is not null) callback(null, error);
            else callback(make(HouseAds.NextCreative(), world), null);
        }
        if (host is null || host.IsDestroyed) world.Timers.After(0f, Finish);
        else world.Timers.After(HouseAds.LoadSeconds, Finish, host);
    }
}
