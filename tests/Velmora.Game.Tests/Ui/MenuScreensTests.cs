/*
 * Drives the screens through taps, keys and direct calls, then reads what they did from outside:
 * codes collected from static events, tap sounds counted in the sound player, addresses caught by
 * a replaced OpenUrl, and scene loads. Delays are checked by running the world to just before and
 * just after the moment. Settings are written before the screen is created or shown again, because
 * a screen takes over its values when it comes up.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>The in-stage menu, the option screen and the share screen: their reports, the menu's way back to the
/// stage select screen, and the addresses the link and share buttons open.</summary>
[Collection(ClassStateCollection.Name)]
public class MenuScreensTests
{
    /// <summary>
    /// The null-forgiving marks check nothing at run time: a missing template fails here with a
    /// null reference, while a missing component is handed back as null and fails at its first use.
    /// </summary>
    static T Make<T>(string template) where T : Component =>
        Templates.Instantiate("Prefab/UIParts/" + template, null)!.GetComponent<T>()!;

    /// <summary>
    /// Counts the tap sounds in the playing list at this moment, not all that ever started, so a
    /// test that has let time run takes a new baseline before counting on.
    /// </summary>
    static int Taps => SoundControl.Instance.Records[SEConst.tap].playingList.Count;

    [Theory]
    [InlineData("HintBtn", 4)]
    [InlineData("OptionBtn", 2)]
    [InlineData("ShareBtn", 3)]
    [InlineData("CloseBtn", 999)]
    public void Each_menu_button_reports_its_choice_after_a_tap(string button, int code)
    {
        // The world comes first because the static state the screens use, such as the current
        // sound player, has to exist before a template is created.
        using var t = new TestWorld();
        var heard = new List<int>();
        MenuView.Menu_Select += heard.Add;
        Make<MenuView>("MenuView");
        t.Step();
        t.Tap("MenuView/Panel/" + button);
        Assert.Equal(new[] { code }, heard);
        Assert.Equal(1, Taps);
        // The confirm dialog inside the menu must stay down: these four buttons report straight
        // away, without a question.
        Assert.False(t.World.FindPath("MenuView/checkDialog/Base")!.ActiveSelf);
    }

    // without the game object of a real run the stage select passes on to the splash in the frame it loads
    static bool StageSelectLoadAsked(TestWorld t) =>
        t.Scene is Util.SCENE_STAGE_SELECT or Util.SCENE_SPLASH
        || t.Capture.Lines.Any(l => l.Contains($"scene {Util.SCENE_STAGE_SELECT} not found"));

    [Fact]
    public void The_stage_button_asks_first_and_only_a_yes_loads_the_stage_select_half_a_second_later()
    {
        using var t = new TestWorld();
        var heard = new List<(int, int)>();
        CheckDialog.Select += (id, v) => heard.Add((id, v));
        var menu = Make<MenuView>("MenuView");
        t.Step();

        t.Tap("MenuView/Panel/StageBtn");
        // The menu carries its own dialog as a child, so it is reached through the menu and not by
        // tag.
        var dialog = menu.checkDialog.GetComponent<CheckDialog>()!;
        Assert.True(dialog.IsShowing);
        Assert.Equal("ステージ選択画面へ\n戻りますか？", dialog.Message_Txt.Value);
        // The menu recognises its answer by this id, so it must match the one the yes is reported
        // with below.
        Assert.Equal(1, dialog.msg_id);
        Assert.Equal(1, Taps);
        // the scene's own dialog is the one found by its tag, not the menu's
        Assert.Null(GameObject.FindWithTag(CheckDialog.TAG));

        // "no" (here by the key, which the dialog takes before the menu's close): the dialog's tap and the menu's
        // close listener's, the menu stays, nothing loads
        t.World.Input.KeyNow("Escape");
        // One sound from the stage button and two from the key: 1 + 2 = 3, as no time has run in
        // which the first could end.
        Assert.Equal(3, Taps);
        Assert.False(dialog.IsShowing);
        Assert.True(menu.GameObject.ActiveInHierarchy);
        Assert.Empty(heard);
        // A full second is twice the delay of a yes, so a load started by mistake would have shown
        // by now.
        t.Run(1f);
        Assert.False(StageSelectLoadAsked(t));

        // Opens the question again by a direct call; the baseline is taken after it so that its
        // own sound is not counted in the two below.
        menu.SelectStage();
        int before = Taps;
        t.Tap("MenuView/checkDialog/Base/Panel/YesButton");
        Assert.Equal(new[] { (1, 1) }, heard);
        Assert.Equal(before + 2, Taps);
        Assert.False(dialog.IsShowing);
        // 0.45 s lies before the half second and 0.45 + 0.1 = 0.55 s after it, so both a load that
        // is too early and one that is too late fail.
        t.Run(0.45f);
        Assert.False(StageSelectLoadAsked(t));
        t.Run(0.1f);
        Assert.True(StageSelectLoadAsked(t));
    }

    [Fact]
    public void The_menu_answers_only_its_own_question_and_only_while_it_is_up()
    {
        using var t = new TestWorld();
        var scene = Make<CheckDialog>("CheckDialog");
        var menu = Make<MenuView>("MenuView");
        t.Step();
        // With both dialogs present the tag must still lead to the scene's own one, which is the
        // one the rest of this test answers.
        Assert.Same(scene.GameObject, GameObject.FindWithTag(CheckDialog.TAG));

        // another question of the scene (id 3): the menu stays out of it but its close listener sounds
        scene.Show("ステージ選択画面へ\n戻りますか？", 3);
        // The text is the same as the menu's question, so the id alone, 3 instead of 1, keeps the
        // menu from loading the stage select.
        scene.SelectBtn(1);
        Assert.Equal(2, Taps);
        t.Run(1f);
        Assert.False(StageSelectLoadAsked(t));

        // hidden, the menu hears nothing, not even a "yes" with its own id
        menu.GameObject.SetActive(false);
        scene.Show("?", 1);
        int before = Taps;
        scene.SelectBtn(1);
        // Just the dialog's own sound: the second one, heard above, came from the menu's close
        // listener, which is off while the menu is hidden.
        Assert.Equal(before + 1, Taps);
        t.Run(1f);
        Assert.False(StageSelectLoadAsked(t));

        // shown again it listens again
        menu.GameObject.SetActive(true);
        scene.Show("?", 1);
        before = Taps;
        // Answer 0 is enough to show the menu is listening again, since the second sound comes
        // with the close, and it starts no scene load that would disturb the next part.
        scene.SelectBtn(0);
        Assert.Equal(before + 2, Taps);

        // destroyed, it takes its dialog along and stops listening
        var own = menu.checkDialog;
        menu.GameObject.Destroy();
        t.Step();
        // The reference was taken before the menu went, because the dialog can no longer be
        // reached through a destroyed menu.
        Assert.True(own.IsDestroyed);
        scene.Show("?", 1);
        // A yes with the menu's id is the hardest case: a subscription left behind would load the
        // stage select here.
        scene.SelectBtn(1);
        t.Run(1f);
        Assert.False(StageSelectLoadAsked(t));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_way_back_asks_for_an_interstitial_and_goes_on_whether_or_not_one_is_loaded(bool adsFail)
    {
        var t = new TestWorld();
        using var _ = t;
        // The fault has to be set before Boot; afterwards the first advertisement could already
        // have loaded.
        if (adsFail) HouseAds.LoadFault = _ => "no fill";
        t.Boot();
        t.Run(2f);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
        var gm = GameManager.Instance!;
        var ad = gm.interstitial;
        // Confirms the set-up: an interstitial is missing exactly in the row where loads fail, so
        // the two rows really take different paths.
        Assert.Equal(adsFail, ad is null);
        // Any value but 0 would do; it makes the reset visible when the interstitial goes up.
        GameManager.GameOverCount = 2;

        var menu = Make<MenuView>("MenuView");
        t.Step();
        menu.SelectStage();
        menu.checkDialog.GetComponent<CheckDialog>()!.SelectBtn(1);
        // The reason for the request is recorded in both rows, even when there is no advertisement
        // to show.
        Assert.Equal(GameManager.INTR_TYPE.BACK_SELECT, gm.iNTR_);
        if (ad is not null)
        {
            Assert.False(ad.CanShowAd());                      // it went up
            Assert.Equal(0, GameManager.GameOverCount);
        }
        // the advertisement does not hold the scene change back
        t.Run(0.45f);
        Assert.False(StageSelectLoadAsked(t));
        t.Run(0.1f);
        Assert.True(StageSelectLoadAsked(t));
    }

    /// <summary>
    /// The addresses all differ, so a button wired to the wrong setting fails. No device flag is
    /// set here, so the first other game uses its general address although an iOS one is
    /// configured.
    /// </summary>
    [Theory]
    [InlineData("StoreBtn", 3, "https://apps.apple.com/app/id1")]
    [InlineData("SiteBtn", 4, "https://maker.velmora.jp/")]
    [InlineData("SupportBtn", 5, "https://maker.velmora.jp/support")]
    [InlineData("OtherGame1Btn", 6, "https://maker.velmora.jp/games/a")]
    [InlineData("OtherGame2Btn", 7, "https://maker.velmora.jp/games/b")]
    public void Each_option_link_opens_its_address(string button, int v, string url)
    {
        using var t = new TestWorld();
        Settings.Current.IosStoreUrl = "https://apps.apple.com/app/id1";
        Settings.Current.AndroidStoreUrl = "https://play.google.com/store/apps/details?id=velmora";
        Settings.Current.SiteUrl = "https://maker.velmora.jp/";
        Settings.Current.SupportUrl = "https://maker.velmora.jp/support";
        Settings.Current.OtherGameUrl1 = "https://maker.velmora.jp/games/a";
        Settings.Current.OtherGameIosUrl1 = "https://apps.apple.com/app/id2";
        Settings.Current.OtherGameUrl2 = "https://maker.velmora.jp/games/b";
        var opened = new List<string>();
        // Replaces the platform's opener with a recorder that reports success, so no browser
        // starts and the order of the calls can be checked.
        t.World.Platform.OpenUrl = u => { opened.Add(u); return true; };
        Make<OptionView>("OptionView");
        t.Tap("OptionView/Panel/" + button);
        Assert.Equal(new[] { url }, opened);
        // The address behind the number must agree with what the button opened, which ties the
        // button to its value v.
        Assert.Equal(url, OptionView.LinkAddress(v));
        Assert.Equal(1, Taps);
    }

    /// <summary>
    /// Android changes the store address but not the other game's; iPhone keeps the iOS store
    /// address and switches the other game to its iOS one. With neither flag the store falls back
    /// to the iOS address.
    /// </summary>
    [Theory]
    [InlineData(false, false, "https://apps.apple.com/app/id1", "https://maker.velmora.jp/games/a")]   // this desktop build
    [InlineData(true, false, "https://play.google.com/store/apps/details?id=velmora", "https://maker.velmora.jp/games/a")]
    [InlineData(false, true, "https://apps.apple.com/app/id1", "https://apps.apple.com/app/id2")]
    public void Store_links_follow_the_platform(bool android, bool iphone, string store, string otherGame)
    {
        var opened = new List<string>();
        using var t = new TestWorld().Boot();
        t.World.Platform.IsAndroid = android;
        t.World.Platform.IsIPhone = iphone;
        t.World.Platform.OpenUrl = u => { opened.Add(u); return true; };
        Settings.Current.IosStoreUrl = "https://apps.apple.com/app/id1";
        Settings.Current.AndroidStoreUrl = "https://play.google.com/store/apps/details?id=velmora";
        Settings.Current.OtherGameUrl1 = "https://maker.velmora.jp/games/a";
        Settings.Current.OtherGameIosUrl1 = "https://apps.apple.com/app/id2";
        // Both marks must be set before the title comes up in the run below, because they make it
        // ask its question.
        Util.saveWatchedStory(0);
        Util.SetKey(Util.ALL_CLEAR);
        t.Run(0.6f);                                            // the title, asking for a review after the ending
        t.Tap("checkDialog/Base/Panel/YesButton");
        t.Tap("Title/canvasUI/icons/Icon1");
        Make<OptionView>("OptionView");
        t.Tap("OptionView/Panel/StoreBtn");
        t.Tap("OptionView/Panel/OtherGame1Btn");
        // The title's yes and its icon give the first pair, the option screen's two buttons the
        // second; both places must choose the same addresses.
        Assert.Equal(new[] { store, otherGame, store, otherGame }, opened);
        // the share text names both stores whatever the device
        Assert.Equal("\niOS: https://apps.apple.com/app/id1 \nAndroid: https://play.google.com/store/apps/details?id=velmora\n", Share.StoreLines);
    }

    [Fact]
    public void Links_without_a_configured_address_are_dimmed_and_open_nothing()
    {
        using var t = new TestWorld();
        var opened = new List<string>();
        t.World.Platform.OpenUrl = u => { opened.Add(u); return true; };
        Settings.Current.SupportUrl = "https://velmora.example/support";  // a placeholder an earlier build wrote
        Settings.Current.SiteUrl = "https://maker.velmora.jp/";
        var view = Make<OptionView>("OptionView");
        t.Step();
        // Five taps, one opened address: the site is the only one with a usable setting, since the
        // support address is refused and the others keep their empty defaults.
        foreach (var b in new[] { "StoreBtn", "SupportBtn", "OtherGame1Btn", "OtherGame2Btn", "SiteBtn" })
            t.Tap("OptionView/Panel/" + b);
        Assert.Equal(new[] { "https://maker.velmora.jp/" }, opened);
        var dim = t.World.FindPath("OptionView/Panel/StoreBtn")!;
        Assert.False(dim.GetComponent<Button>()!.Interactable);
        // Alpha shows the state to the player while Interactable blocks the tap, so both are
        // checked.
        Assert.Equal(Links.DisabledAlpha, dim.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(1f, t.World.FindPath("OptionView/Panel/SiteBtn")!.GetComponent<CanvasGroup>()!.Alpha);

        // configured later (the screen is shown again): the button comes alive
        Settings.Current.IosStoreUrl = "https://apps.apple.com/app/id1";
        // Hiding and showing is needed: the changed setting alone is not claimed to reach a screen
        // that is already up.
        view.GameObject.SetActive(false);
        view.GameObject.SetActive(true);
        t.Tap("OptionView/Panel/StoreBtn");
        Assert.Equal("https://apps.apple.com/app/id1", opened[^1]);
    }

    [Fact]
    public void The_option_screen_closes_by_report_and_its_other_taps_only_sound()
    {
        using var t = new TestWorld();
        var heard = new List<int>();
        OptionView.Option_Select += heard.Add;
        var opened = new List<string>();
        t.World.Platform.OpenUrl = u => { opened.Add(u); return true; };
        var menuHeard = new List<int>();
        MenuView.Menu_Select += menuHeard.Add;
        Make<MenuView>("MenuView");                              // opened from the menu, over it
        var view = Make<OptionView>("OptionView");
        t.Step();
        t.Tap("OptionView/Panel/StaffBtn/Credits");
        // None of these numbers stands for a link, 999 and a negative one included; they must
        // neither open anything, nor raise a close report, nor throw.
        foreach (var v in new[] { 0, 1, 2, 8, 999, -3 }) view.OpenWeb(v);
        Settings.Current.SupportUrl = "";
        view.OpenWeb(5);                                        // an empty address opens nothing
        Assert.Empty(opened);
        Assert.Empty(heard);
        // One tap on the credits, six numbers and the empty address: 1 + 6 + 1 = 8 sounds.
        Assert.Equal(8, Taps);

        t.World.Input.KeyNow("Escape");
        t.Tap("OptionView/Panel/CloseBtn");
        // The key and the button each report 999 once, and the second can arrive because the first
        // left the screen up.
        Assert.Equal(new[] { 999, 999 }, heard);
        Assert.Empty(menuHeard);                                 // the key closes the screen on top, not the menu
        // closing is the opener's business: the screen stays as it is
        Assert.True(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_settings_rows_step_by_ten_within_0_to_100_take_effect_at_once_and_are_saved()
    {
        using var t = new TestWorld();
        var dir = Directory.CreateTempSubdirectory("velmora-option-").FullName;
        try
        {
            // The rows save on each change, so the data folder is moved to a temporary one before
            // any tap; otherwise the test would write into the usual settings.
            Settings.DataDir = dir;
            var view = Make<OptionView>("OptionView");
            Assert.Equal(new[] { "80", "80", "50" },
                new[] { view.MusicValue_Txt.Value, view.EffectValue_Txt.Value, view.TextSpeedValue_Txt.Value });
            // 50 of 100 fills half the gauge; the last argument compares to three decimals, as
            // widths are floats.
            Assert.Equal(view.gaugeWidth / 2, view.TextSpeedFill.LocalRect.Width, 3);

            // From 80 the taps give 90, 100 and again 100: the third one tests the upper limit.
            for (int i = 0; i < 3; i++) t.Tap("OptionView/Panel/MusicRow/MusicUp");
            Assert.Equal(100, Settings.Current.MusicVolume);
            Assert.Equal("100", view.MusicValue_Txt.Value);
            Assert.Equal(view.gaugeWidth, view.MusicFill.LocalRect.Width, 3);
            Assert.Equal(1f, t.World.Mixer.MusicVolume, 3);

            // Eight taps take 80 down to 0 and the ninth must not go below it.
            for (int i = 0; i < 9; i++) t.Tap("OptionView/Panel/EffectRow/EffectDown");
            Assert.Equal(0, Settings.Current.EffectVolume);
            Assert.Equal("0", view.EffectValue_Txt.Value);
            // At 0 the fill is switched off as an object instead of being drawn with no width.
            Assert.False(view.EffectFill.ActiveSelf);
            Assert.Equal(0f, t.World.Mixer.EffectsVolume);

            float before = Settings.Current.SecondsPerCharacter;
            t.Tap("OptionView/Panel/TextSpeedRow/TextSpeedUp");
            Assert.Equal(60, Settings.Current.TextSpeed);
            // The setting and the delay run in opposite directions: a higher text speed means
            // fewer seconds for each character.
            Assert.True(Settings.Current.SecondsPerCharacter < before);

            // Reads the folder again from disk, so the values prove that the taps saved them and
            // did not merely change the object in memory.
            var saved = Settings.Load(dir);
            Assert.Equal((100, 0, 60), (saved.MusicVolume, saved.EffectVolume, saved.TextSpeed));

            // shown again, the screen shows what the settings are now
            view.GameObject.SetActive(false);
            // Changed while the screen is hidden, so the 30 and the gauge at 0.3 of its width can
            // come only from a refresh on showing.
            Settings.Current.MusicVolume = 30;
            view.GameObject.SetActive(true);
            Assert.Equal("30", view.MusicValue_Txt.Value);
            Assert.Equal(view.gaugeWidth * 0.3f, view.MusicFill.LocalRect.Width, 3);
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_share_screen_posts_the_games_text_and_reports_its_close()
    {
        using var t = new TestWorld();
        var heard = new List<int>();
        ShareView.Share_Select += heard.Add;
        var opened = new List<string>();
        t.World.Platform.OpenUrl = u => { opened.Add(u); return true; };
        var view = Make<ShareView>("ShareView");
        Assert.Equal("ミステリー脱出ゲーム「Velmora」\n密室から恋人を救い出せ！", view.Preview_Txt.Value);
        Assert.StartsWith("#Velmora #脱出ゲーム", view.Tags_Txt.Value);

        t.Tap("ShareView/Panel/TwitterBtn");
        t.Tap("ShareView/Panel/LineBtn");
        // 0 and 3 lie just outside the two services' numbers: they sound but open nothing, which
        // makes four sounds with the two taps above.
        view.OpenWeb(0);
        view.OpenWeb(3);
        Assert.Equal(new[] { Share.TwitterUrl(), Share.LineUrl() }, opened);
        Assert.StartsWith("https://twitter.com/intent/tweet?text=", opened[0]);
        Assert.StartsWith("https://line.me/R/msg/text/?", opened[1]);
        Assert.Empty(heard);
        Assert.Equal(4, Taps);

        t.Tap("ShareView/Panel/CloseBtn");
        // The two posts before left this list empty, so the single 999 belongs to the close
        // button.
        Assert.Equal(new[] { 999 }, heard);
        Assert.Equal(5, Taps);
    }
}
