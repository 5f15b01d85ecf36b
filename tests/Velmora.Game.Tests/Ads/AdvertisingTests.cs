/*
 * Runs the game in a `TestWorld` up to the title and checks the house advertisements that
 * `GameManager` controls: banner, medium rectangle, interstitial and rewarded panel. `AtTitle`
 * boots, lets the loads finish and starts a steady track, because muting and restoring the music
 * is part of what the full-screen formats must do. Time moves through `tw.Run`, so loading, the
 * countdown and the reload delay are checked by running to just before and just after their
 * limits. Failures are injected through static hooks on `HouseAds`, and log lines, object paths
 * and two probe components serve as evidence.
 */
using Velmora.Engine;
using static Velmora.Game.GameManager;
using static Velmora.Game.Tests.Sound.SoundTestKit;

namespace Velmora.Game.Tests.Ads;

/// <summary>A screen that takes rewards through a public operation found by name, as the hint screen does.</summary>
public sealed class NamedRewardProbe : Component
{
    /// <summary>
    /// One entry per delivery, so a test can check that a reward arrived, with which type, and that
    /// it did not arrive twice.
    /// </summary>
    public List<(bool success, REWARD_TYPE type)> Calls { get; } = new();
    /// <summary>
    /// Implements no interface, so the name and parameter list of this method are what the lookup
    /// depends on; renaming it would cut the probe off.
    /// </summary>
    public void FinishReward(bool isRewardSuccess, REWARD_TYPE rt) => Calls.Add((isRewardSuccess, rt));
}

/// <summary>A screen that takes rewards through the receiver interface, as the story scene does.</summary>
public sealed class InterfaceRewardProbe : Component, IRewardReceiver
{
    public List<(bool success, REWARD_TYPE type)> Calls { get; } = new();
    public void FinishReward(bool isRewardSuccess, REWARD_TYPE rt) => Calls.Add((isRewardSuccess, rt));
}

/// <summary>
/// Static state such as `GameOverCount` and the `HouseAds` fault hooks is shared by the whole
/// process, so these tests must not run beside others that touch it; xUnit runs the classes of one
/// collection in turn.
/// </summary>
[Collection(ClassStateCollection.Name)]
public sealed class AdvertisingTests
{
    /// <summary>
    /// Path of the panel on screen. It exists while the advertisement is open, so a null from
    /// `FindPath` means that nothing is shown.
    /// </summary>
    const string Interstitial = "GameManager/HouseInterstitial";
    const string Rewarded = "GameManager/HouseRewarded";

    /// <summary>The title with the advertising side started and its loads finished, and a steady track playing.</summary>
    static (TestWorld tw, GameManager gm, BgmManager bgm) AtTitle(Action? before = null)
    {
        // the development platform keeps the diagnostic log lines on
        var tw = new TestWorld(development: true);
        // Runs after the world exists but before `Boot`, so that a fault set here already hits the
        // loads made at start-up.
        before?.Invoke();
        tw.Boot();
        tw.Run(1.2f);
        Assert.Equal(Util.SCENE_TITLE, tw.Scene);
        var bgm = BgmManager.Instance!;
        // Puts a generated clip under a known key, so the tests do not depend on the title's own
        // music.
        bgm.AudioClipDict["steady"] = Constant("steady", 1, 1);
        bgm.Play("steady");
        // Gives the volume time to settle; the tests later compare it for exact equality with a
        // value read after this point.
        tw.Run(2.5f);
        Assert.True(bgm.CurrentAudioSource!.Volume > 0);
        return (tw, GameManager.Instance!, bgm);
    }

    static float Volume(BgmManager bgm) => bgm.CurrentAudioSource!.Volume;

    [Fact]
    public void Start_up_creates_the_banner_and_loads_both_full_screen_formats()
    {
        var (tw, gm, _) = AtTitle();
        // A `using` cannot be put on a deconstructed tuple element, so this second variable takes
        // over disposing the world at the end of the test.
        using var _tw = tw;
        Assert.NotNull(gm.bannerView);
        Assert.True(gm.bannerView!.IsShowing);
        Assert.NotNull(gm.interstitial);
        Assert.True(gm.interstitial!.CanShowAd());
        Assert.True(gm.CheckReward());
        Assert.Contains(tw.Capture.Lines, l => l.StartsWith("Rewarded ad loaded with response : ", StringComparison.Ordinal));
        // The rectangle is not part of start-up; the first `RectangleAds(true)` creates it.
        Assert.Null(gm.rectangleView);

        // the strip lies along the bottom edge, above the scene and below the no-network notice
        var banner = tw.World.FindPath("GameManager/HouseBanner")!;
        Assert.Equal(new RectF(0, Design.Height - HouseBannerView.STRIP_HEIGHT, Design.Width, HouseBannerView.STRIP_HEIGHT), banner.WorldRect);
        var sort = banner.GetComponent<Canvas>()!.SortOrder;
        Assert.InRange(sort, 1, 999);
        Assert.True(banner.SurvivesSceneLoadOrUnder());

        // a scene load keeps the views and the loaded advertisements
        var loaded = gm.interstitial;
        // Loads the scene that is already open. Comparing references afterwards shows that the
        // banner and the loaded interstitial were kept, not built again.
        tw.World.Scenes.LoadNow(Util.SCENE_TITLE);
        tw.Run(0.5f);
        Assert.Same(banner, tw.World.FindPath("GameManager/HouseBanner"));
        Assert.True(gm.bannerView.IsShowing);
        Assert.Same(loaded, gm.interstitial);
    }

    [Fact]
    public void Banner_hides_and_shows_and_a_tap_opens_the_house_page()
    {
        var (tw, gm, _) = AtTitle();
        using var _tw = tw;
        var opened = new List<string>();
        // Replaces the platform's way of opening pages, so the test records the request and no
        // browser starts; true reports success.
        tw.World.Platform.OpenUrl = u => { opened.Add(u); return true; };
        // Drops the start-up lines, so the exact comparison below sees what this step logs.
        tw.Capture.Clear();

        gm.BannerAds(false);
        Assert.False(gm.bannerView!.IsShowing);
        // Hiding logs this line although the view object remains, as `IsShowing` is read from it
        // right before.
        Assert.Equal(new[] { "bannerView null" }, tw.Capture.Lines);
        // a tap where the strip was reaches the scene again, not the banner
        var under = tw.World.Input.TapNow(Design.Width / 2, Design.Height - HouseBannerView.STRIP_HEIGHT / 2);
        // The banner's panel has `GameManager` as its grandparent, so this rules out a hit on the
        // hidden strip. The null checks allow for a tap that hits nothing.
        Assert.NotEqual("GameManager", under?.Parent?.Parent?.Name);
        Assert.Empty(opened);

        gm.BannerAds(true);
        Assert.True(gm.bannerView.IsShowing);
        Assert.Contains("bannerView.Show", tw.Capture.Lines);

        Settings.Current.HouseAdUrl = "https://games.velmora.jp/";
        var hit = tw.Tap("GameManager/HouseBanner/Panel");
        Assert.Equal("Panel", hit?.Name);
        Assert.Equal(new[] { Settings.Current.HouseAdUrl }, opened);
        // The title lies under the strip; staying there shows that the tap was not passed on to it
        // as well.
        Assert.Equal(Util.SCENE_TITLE, tw.Scene);
    }

    [Fact]
    public void Medium_rectangle_is_created_on_first_need_then_hidden_and_shown_again()
    {
        var (tw, gm, _) = AtTitle();
        using var _tw = tw;
        tw.Capture.Clear();
        gm.RectangleAds(false); // nothing yet: only the log line
        gm.RectangleAds(true);
        Assert.NotNull(gm.rectangleView);
        Assert.False(gm.rectangleView!.IsShowing); // still loading
        // The view appears by itself once its load time has passed; the extra 0.1 s carries the
        // run over the limit.
        tw.Run(HouseAds.LoadSeconds + 0.1f);
        Assert.True(gm.rectangleView.IsShowing);
        var panel = tw.World.FindPath("GameManager/HouseRectangle")!;
        Assert.Equal((600f, 500f), (panel.WorldRect.Width, panel.WorldRect.Height));
        Assert.True(panel.WorldRect.Bottom <= Design.Height && panel.WorldRect.Bottom > Design.Height - 100);
        // The one line comes from the early `RectangleAds(false)`. Creating the view logs nothing
        // here, while showing an existing one logs "rectangleView.Show", as the last check proves.
        Assert.Equal(new[] { "rectangleView null" }, tw.Capture.Lines);

        var first = gm.rectangleView;
        gm.RectangleAds(false);
        Assert.False(first.IsShowing);
        gm.RectangleAds(true);
        Assert.Same(first, gm.rectangleView);
        Assert.True(first.IsShowing);
        Assert.Equal(new[] { "rectangleView null", "rectangleView null", "rectangleView.Show" }, tw.Capture.Lines);
    }

    [Fact]
    public void Without_a_loaded_interstitial_a_request_only_gives_the_music_back_and_a_failed_load_is_not_retried()
    {
        // The hook returns an error text to make a load fail; null, as set further down, lets
        // loads succeed.
        var (tw, gm, bgm) = AtTitle(() => HouseAds.LoadFault = _ => "no house ad today");
        using var _tw = tw;
        Assert.Contains("interstitial ad failed to load an ad with error : no house ad today", tw.Capture.Lines);
        Assert.Contains("Rewarded ad failed to load an ad with error : no house ad today", tw.Capture.Lines);
        Assert.False(gm.bannerView!.IsShowing);

        // the fault goes away, but nothing loads again by itself
        HouseAds.LoadFault = null;
        // Thirty seconds is far longer than a load or the three-second delay used after a failed
        // opening, so a retry would have shown by now.
        tw.Run(30f);
        Assert.Null(gm.interstitial);
        Assert.False(gm.CheckReward());

        float full = Volume(bgm);
        // Mutes the music before the request, as a caller about to show an advertisement would;
        // with nothing to show, the request itself must bring the volume back.
        bgm.Pause();
        GameOverCount = 2;
        gm.ShowInterstitial(INTR_TYPE.BACK_SELECT);
        Assert.Equal(INTR_TYPE.BACK_SELECT, gm.iNTR_);
        Assert.Equal(full, Volume(bgm));
        // The counter is reset when an interstitial is really shown, so a request without one
        // leaves it at 2.
        Assert.Equal(2, GameOverCount);
        Assert.Null(tw.World.FindPath(Interstitial));

        gm.ShowReward(REWARD_TYPE.HINT);
        Assert.Null(tw.World.FindPath(Rewarded));
        Assert.Equal(full, Volume(bgm));
    }

    [Fact]
    public void A_shown_interstitial_mutes_the_music_and_closing_it_restores_the_volume_and_loads_the_next()
    {
        var (tw, gm, bgm) = AtTitle();
        using var _tw = tw;
        float full = Volume(bgm);
        var first = gm.interstitial!;
        GameOverCount = 3;
        tw.Capture.Clear();

        // Uses the overload that takes a plain int; it must end in the same `iNTR_` value as the
        // enum overload.
        gm.ShowInterstitial((int)INTR_TYPE.CLEAR_SELECT);
        Assert.Equal(INTR_TYPE.CLEAR_SELECT, gm.iNTR_);
        Assert.Equal(0f, Volume(bgm));
        Assert.Equal(0, GameOverCount);
        var panel = tw.World.FindPath(Interstitial)!;
        Assert.True(panel.GetComponent<Canvas>()!.SortOrder is > HouseAds.RECTANGLE_SORT and < 1000);
        Assert.Equal(new[]
        {
            "Interstitial ad full screen content opened.",
            "Interstitial ad paid 0 JPY.",
            "Interstitial ad recorded an impression.",
        }, tw.Capture.Lines);
        // An advertisement can be shown once; from here on this object is spent.
        Assert.False(first.CanShowAd());

        // a second request while it is on screen finds nothing to show
        gm.ShowInterstitial(INTR_TYPE.CLEAR_NEXT);
        Assert.Single(tw.World.AllObjects(), o => o.Name == "HouseInterstitial");
        // The request above found nothing to show and so gave the music back. Pausing again brings
        // the volume down, so that the check after closing really tests the restore.
        bgm.Pause();

        tw.Tap(Interstitial + "/Cover/Card/CloseButton");
        Assert.Null(tw.World.FindPath(Interstitial));
        Assert.Equal(full, Volume(bgm));
        Assert.Contains("Interstitial ad full screen content closed.", tw.Capture.Lines);
        // Closing drops the used advertisement at once; the field stays null until the next load
        // completes.
        Assert.Null(gm.interstitial); // the next one is loading
        tw.Run(HouseAds.LoadSeconds + 0.1f);
        Assert.NotNull(gm.interstitial);
        Assert.NotSame(first, gm.interstitial);
        Assert.True(gm.interstitial!.CanShowAd());
        Assert.Equal(Util.SCENE_TITLE, tw.Scene);
    }

    [Fact]
    public void Tapping_a_full_screen_panel_counts_a_click_and_opens_the_house_page()
    {
        var (tw, gm, _) = AtTitle();
        using var _tw = tw;
        var opened = new List<string>();
        tw.World.Platform.OpenUrl = u => { opened.Add(u); return true; };
        Settings.Current.HouseAdUrl = "https://games.velmora.jp/";
        gm.ShowInterstitial(INTR_TYPE.CLEAR_NEXT);
        // A tap on the content counts as a click and leaves the panel open; closing needs its own
        // button.
        tw.Tap(Interstitial + "/Cover/Card/Content");
        Assert.Equal(new[] { Settings.Current.HouseAdUrl }, opened);
        Assert.Contains("Interstitial ad was clicked.", tw.Capture.Lines);
        Assert.NotNull(tw.World.FindPath(Interstitial)); // still open until closed
    }

    /// <summary>
    /// Columns are the type, whether the hint screen gets the reward, and whether the manager
    /// object does. `SKIP` reaches neither probe, though the reward still counts as earned.
    /// </summary>
    public static TheoryData<REWARD_TYPE, bool, bool> RewardTargets => new()
    {
        { REWARD_TYPE.HINT, true, false },
        { REWARD_TYPE.ADD_STORY, false, true },
        { REWARD_TYPE.SKIP, false, false },
    };

    [Theory]
    [MemberData(nameof(RewardTargets))]
    public void A_rewarded_ad_counts_on_its_impression_and_reaches_only_the_screen_of_its_type(REWARD_TYPE type, bool toHint, bool toManager)
    {
        var (tw, gm, bgm) = AtTitle();
        using var _tw = tw;
        float full = Volume(bgm);
        var hintObject = tw.World.Create("HintScreen");
        // Receivers are looked up by tag, so the probe needs this one; the manager probe goes onto
        // the object that already carries its tag.
        hintObject.Tag = HINT_TAG;
        var hint = hintObject.AddComponent<NamedRewardProbe>();
        var manager = GameObject.FindWithTag(MANAGER_TAG)!.AddComponent<InterfaceRewardProbe>();
        tw.Capture.Clear();

        Assert.True(gm.CheckReward());
        gm.ShowReward(type);
        Assert.Equal(type, gm.rt);
        Assert.False(gm.isRewardSuccess);
        Assert.Equal(0f, Volume(bgm));
        var countdown = tw.World.FindPath(Rewarded + "/Cover/Card/Countdown")!.GetComponent<Text>()!;
        Assert.Contains("5", countdown.Value);

        // Stops 0.2 s before the end. The countdown still reads 1, since the remaining time is
        // rounded up, and nothing may have been granted yet.
        tw.Run(HouseAds.RewardSeconds - 0.2f);
        Assert.False(gm.isRewardSuccess);
        Assert.Empty(hint.Calls);
        Assert.Empty(manager.Calls);
        Assert.Contains("1", countdown.Value);
        Assert.Equal(0f, Volume(bgm));

        // Carries the run 0.1 s past the end. The reward, its delivery and the return of the music
        // happen here, while the panel is still open.
        tw.Run(0.3f);
        Assert.True(gm.isRewardSuccess);
        Assert.Equal(full, Volume(bgm));
        Assert.Equal(toHint ? new[] { (true, type) } : Array.Empty<(bool, REWARD_TYPE)>(), hint.Calls);
        Assert.Equal(toManager ? new[] { (true, type) } : Array.Empty<(bool, REWARD_TYPE)>(), manager.Calls);
        // The line is written when a receiver was called, so it is missing for `SKIP`.
        Assert.Equal(toHint || toManager, tw.Capture.Lines.Contains("FinishReward　あり"));
        Assert.Contains("Rewarded ad recorded an impression.", tw.Capture.Lines);
        Assert.NotNull(tw.World.FindPath(Rewarded)); // granted before it is closed

        tw.Tap(Rewarded + "/Cover/Card/CloseButton");
        Assert.Null(tw.World.FindPath(Rewarded));
        // `SKIP` adds 1 in place of its missing call, so the sum is 1 for all three types; a
        // second delivery on closing would make it 2.
        Assert.Equal(1, hint.Calls.Count + manager.Calls.Count + (type == REWARD_TYPE.SKIP ? 1 : 0));
        Assert.False(gm.CheckReward());
        tw.Run(HouseAds.LoadSeconds + 0.1f);
        Assert.True(gm.CheckReward());
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_countdown_ends_grants_nothing()
    {
        var (tw, gm, bgm) = AtTitle();
        using var _tw = tw;
        var hintObject = tw.World.Create("HintScreen");
        hintObject.Tag = HINT_TAG;
        var hint = hintObject.AddComponent<NamedRewardProbe>();
        float full = Volume(bgm);

        gm.ShowReward(REWARD_TYPE.HINT);
        // Two seconds is well inside the countdown, which starts at 5.
        tw.Run(2f);
        Assert.Equal(0f, Volume(bgm));
        tw.Tap(Rewarded + "/Cover/Card/CloseButton");
        // Runs past the moment the countdown would have ended, so a timer still alive after
        // closing would be caught. It is also long enough for the next load.
        tw.Run(HouseAds.RewardSeconds + 1f);
        Assert.False(gm.isRewardSuccess);
        Assert.Empty(hint.Calls);
        Assert.DoesNotContain("Rewarded ad recorded an impression.", tw.Capture.Lines);
        Assert.Contains("Rewarded ad full screen content closed.", tw.Capture.Lines);
        Assert.True(gm.CheckReward()); // the next one has loaded
        Assert.Equal(full, Volume(bgm)); // closing it gives the music back, reward or not
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_format_that_fails_to_open_loads_again_three_seconds_later(bool rewarded)
    {
        var (tw, gm, bgm) = AtTitle();
        using var _tw = tw;
        float full = Volume(bgm);
        // Set after `AtTitle`, so both formats have loaded normally and fail at the moment of
        // opening.
        HouseAds.OpenFault = _ => "screen busy";
        // Lets one test body serve both formats; an interstitial that is null counts as not ready.
        bool Ready() => rewarded ? gm.CheckReward() : gm.interstitial?.CanShowAd() == true;
        var before = rewarded ? (object?)gm.rewardBasedVideo : gm.interstitial;

        if (rewarded) gm.ShowReward(REWARD_TYPE.HINT);
        else gm.ShowInterstitial(INTR_TYPE.CLEAR_NEXT);
        Assert.Contains((rewarded ? "Rewarded" : "Interstitial") + " ad failed to open full screen content with error : screen busy", tw.Capture.Lines);
        Assert.Null(tw.World.FindPath(rewarded ? Rewarded : Interstitial));
        Assert.False(Ready());
        Assert.Equal(full, Volume(bgm));      // an advertisement that never showed leaves the music as it was

        tw.Run(2.9f);
        Assert.False(Ready());
        // Until the delay is over the failed object stays in its field, unready; a new one
        // replaces it later.
        Assert.Same(before, rewarded ? gm.rewardBasedVideo : gm.interstitial);
        // 2.9 + 0.2 = 3.1 s passes the three-second delay, and the rest covers the load that
        // starts then.
        tw.Run(0.2f + HouseAds.LoadSeconds + 0.1f);
        Assert.True(Ready());
        Assert.NotSame(before, rewarded ? gm.rewardBasedVideo : gm.interstitial);
    }
}

static class AdTestExtensions
{
    /// <summary>Whether the object belongs to the tree that survives scene loads.</summary>
    public static bool SurvivesSceneLoadOrUnder(this GameObject o)
    {
        // The flag is read from the topmost object, so the loop climbs until there is no parent;
        // an object without a parent is checked directly.
        var top = o;
        while (top.Parent is not null) top = top.Parent;
        return top.SurvivesSceneLoad;
    }
}
