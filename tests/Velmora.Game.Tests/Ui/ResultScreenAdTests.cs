/*
 * Starts a full run up to the title, creates a result screen by hand and watches the GameManager's
 * advertising fields as the screen shows and a choice is made. Fields that should change are first
 * set to other values, and fields that should stay are set to values a reset would disturb, so
 * neither result can come about by chance.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>The result screens against the game object's advertising: the banner and medium rectangle swap while a
/// screen is up, and only the clear screen asks for an interstitial.</summary>
[Collection(ClassStateCollection.Name)]
public class ResultScreenAdTests
{
    /// <summary>A booted run at the title, with the banner up and an interstitial loaded (unless loads fail).</summary>
    static (TestWorld t, GameManager gm) Booted(bool adsFail = false)
    {
        // The fault goes in before Boot, ahead of the first load. The world is returned
        // undisposed, so the caller must dispose it.
        var t = new TestWorld();
        if (adsFail) HouseAds.LoadFault = _ => "no fill";
        t.Boot();
        t.Run(2f);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
        return (t, GameManager.Instance!);
    }

    /// <summary>
    /// Exactly one of the two is up: the rectangle while a result screen waits for a choice, the
    /// banner otherwise.
    /// </summary>
    static void AssertSwapped(GameManager gm, bool resultUp)
    {
        Assert.Equal(!resultUp, gm.bannerView!.IsShowing);
        Assert.Equal(resultUp, gm.rectangleView!.IsShowing);
    }

    [Fact]
    public void The_game_over_screen_shows_the_rectangle_until_a_choice_and_asks_for_no_interstitial()
    {
        var (t, gm) = Booted();
        using var _ = t;
        var ad = gm.interstitial!;
        Assert.True(gm.bannerView!.IsShowing);
        // A count of 2 and a request type from elsewhere are planted here; an interstitial request
        // would overwrite the type and a shown one would reset the count.
        GameManager.GameOverCount = 2;
        gm.iNTR_ = GameManager.INTR_TYPE.BACK_SELECT;

        var view = Templates.Instantiate("Prefab/UIParts/GameOverView", null)!.GetComponent<GameOverView>()!;
        view.Show();
        t.Run(1f);
        AssertSwapped(gm, resultUp: true);

        t.Tap("GameOverView/Panel/selectBtn");
        AssertSwapped(gm, resultUp: false);
        t.Run(2f);
        // After two more seconds the same interstitial is still there and unused, so it was
        // neither shown nor replaced.
        Assert.Same(ad, gm.interstitial);
        Assert.True(ad.CanShowAd());
        Assert.Equal(GameManager.INTR_TYPE.BACK_SELECT, gm.iNTR_);
        Assert.Equal(2, GameManager.GameOverCount);
    }

    [Theory]
    [InlineData("nextBtn", GameManager.INTR_TYPE.CLEAR_NEXT, 1000)]
    [InlineData("selectBtn", GameManager.INTR_TYPE.CLEAR_SELECT, 2000)]
    public void A_clear_choice_brings_the_banner_back_and_shows_an_interstitial(string button, GameManager.INTR_TYPE type, int code)
    {
        var (t, gm) = Booted();
        using var _ = t;
        var heard = new List<int>();
        ClearView.Clear_Select += heard.Add;
        var ad = gm.interstitial!;
        GameManager.GameOverCount = 3;
        // Differs from both types in the rows, so the match below must come from this choice.
        gm.iNTR_ = GameManager.INTR_TYPE.BACK_SELECT;

        var view = Templates.Instantiate("Prefab/UIParts/ClearView", null)!.GetComponent<ClearView>()!;
        view.Show();
        t.Run(1f);
        AssertSwapped(gm, resultUp: true);

        t.Tap("ClearView/Panel/" + button);
        AssertSwapped(gm, resultUp: false);
        Assert.Equal(type, gm.iNTR_);
        // The advertisement counts as used at once, in the same moment as the swap, and the report
        // follows after 1.5 s.
        Assert.False(ad.CanShowAd());
        Assert.NotNull(ad.Panel);
        Assert.Equal(0, GameManager.GameOverCount);
        // the interstitial does not hold the report back
        t.Run(1.6f);
        Assert.Equal(new[] { code }, heard);
    }

    [Fact]
    public void With_no_interstitial_loaded_a_clear_choice_still_goes_on()
    {
        var (t, gm) = Booted(adsFail: true);
        using var _ = t;
        Assert.Null(gm.interstitial);
        var heard = new List<int>();
        ClearView.Clear_Select += heard.Add;
        var view = Templates.Instantiate("Prefab/UIParts/ClearView", null)!.GetComponent<ClearView>()!;
        view.Show();
        view.SelectNext();
        // The type is recorded although nothing could be shown, and the report below still comes.
        Assert.Equal(GameManager.INTR_TYPE.CLEAR_NEXT, gm.iNTR_);
        t.Run(1.6f);
        Assert.Equal(new[] { 1000 }, heard);
    }
}
