/*
 * Checks the title screen through its buttons, keys and dialogs: new game, continue, the review
 * request, the promotional icons, the links and the options. AtTitle boots a world, lets the test
 * seed progress or settings, and runs until the title is up. Tests then tap objects by path and
 * step the clock to just before and just after a delayed effect. Opened links land in a list
 * instead of a browser when the test passes one.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class TitleTests
{
    const string Root = "Title/canvasUI/";

    /// <summary>
    /// The seed runs after the constructor has reset class-wide state and configured new Settings,
    /// but before the clock moves, so the title starts with the seeded values in place.
    /// </summary>
    static TestWorld AtTitle(Action<TestWorld>? seed = null, List<string>? opened = null)
    {
        var t = new TestWorld().Boot();
        // Replaces the real opener and reports success, so the list holds the addresses in the
        // order they were asked for.
        if (opened is not null) t.World.Platform.OpenUrl = u => { opened.Add(u); return true; };
        seed?.Invoke(t);
        t.Run(0.6f);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
        return t;
    }

    /// <summary>
    /// Takes parents into account: an active node under a hidden one reads as false. A wrong path
    /// throws instead of passing as hidden.
    /// </summary>
    static bool Active(TestWorld t, string path) => t.World.FindPath(path)!.ActiveInHierarchy;

    /// <summary>
    /// Looked up by tag on each use, so after a reload of the title it finds the dialog of the new
    /// scene.
    /// </summary>
    static CheckDialog Question => GameObject.FindWithTag(CheckDialog.TAG)!.GetComponent<CheckDialog>()!;
    static OKDialog Message => GameObject.FindWithTag(OKDialog.TAG)!.GetComponent<OKDialog>()!;

    [Fact]
    public void A_fresh_title_offers_only_a_new_game_which_starts_the_opening_story()
    {
        using var t = AtTitle();
        Assert.True(Active(t, Root + "first"));
        Assert.False(Active(t, Root + "second"));
        Assert.False(Active(t, "Title/optionView"));
        Assert.False(Question.IsShowing);
        t.Tap(Root + "first");
        // The change of scene is delayed: not yet after 0.25 s, done by 0.35 s.
        t.Run(0.25f);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
        t.Run(0.1f);
        Assert.Equal(Util.SCENE_STORY, t.Scene);
        Assert.Equal((0, 1), (GameManager.StoryId, GameManager.StageNumber));
    }

    [Fact]
    public void With_progress_new_game_asks_first_and_yes_deletes_the_data_and_comes_back_fresh()
    {
        using var t = AtTitle(_ => { Util.saveWatchedStory(0); Util.saveStageClear(1); });
        Assert.True(Active(t, Root + "second"));
        t.Tap(Root + "first");
        Assert.True(Question.IsShowing);
        Assert.Equal(TitleManager.NEW_GAME_QUESTION, Question.Message_Txt.Value);
        t.Tap("checkDialog/Base/Panel/NoButton");
        // Longer than the one second the deletion notice waits after a "yes", so its absence here
        // means that none is coming.
        t.Run(1.5f);
        Assert.True(Util.isClearStage(1)); // "no" keeps everything and shows nothing more
        Assert.False(Message.Base.ActiveSelf);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);

        t.Tap(Root + "first");
        t.Tap("checkDialog/Base/Panel/YesButton");
        // The data goes with the tap itself; only the notice is delayed.
        Assert.Empty(t.Prefs.Values);
        t.Run(0.9f);
        Assert.False(Message.Base.ActiveSelf); // the notice waits a second
        t.Run(0.2f);
        Assert.Equal(TitleManager.DELETED_MESSAGE, Message.Message_Txt.Value);
        // Kept from before the reload. The scene name is the same afterwards, so only the
        // destruction of the old object proves that the title was built anew.
        var title = t.World.FindPath("Title")!;
        t.Tap("okDialog/Base/Panel/OkButton");
        Assert.False(Message.Base.ActiveSelf);
        t.Run(0.4f);
        Assert.True(title.IsDestroyed);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
        Assert.False(Active(t, Root + "second"));
        t.Tap(Root + "first"); // the reloaded title starts at once
        Assert.False(Question.IsShowing);
        t.Run(0.35f);
        Assert.Equal(Util.SCENE_STORY, t.Scene);
    }

    [Theory]
    [InlineData("Enter", "Enter")]
    [InlineData("Enter", "Space")]
    [InlineData("Enter", "Escape")]
    public void Keys_pressed_through_the_new_game_question_keep_the_progress(string first, string second)
    {
        using var t = AtTitle(_ => { Util.saveWatchedStory(0); Util.saveStageClear(3); });
        // A copy, so the comparison at the end is with the values from before the keys and not
        // with the store itself.
        var kept = t.Prefs.Values.ToDictionary(kv => kv.Key, kv => kv.Value);
        t.World.Input.QueueKey(first);      // Enter is new game: it asks
        t.Step();
        Assert.True(Question.IsShowing);
        t.World.Input.QueueKey(second);     // and no key answers yes
        t.Step();
        Assert.False(Question.IsShowing);
        t.Run(1.5f);
        Assert.Equal(kept, t.Prefs.Values);
        Assert.False(Message.Base.ActiveSelf);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
    }

    [Fact]
    public void Continue_goes_to_the_stage_select_after_a_moment()
    {
        using var t = AtTitle(_ => Util.saveWatchedStory(0));
        t.Tap(Root + "second");
        t.Run(0.25f);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
        t.Run(0.1f);
        Assert.Equal(Util.SCENE_STAGE_SELECT, t.Scene);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_true_ending_the_first_visit_asks_for_a_review_then_points_to_other_games(bool yes)
    {
        var opened = new List<string>();
        // A store address is needed for the request: with none configured, no question is shown.
        using var t = AtTitle(_ => { Util.saveWatchedStory(0); Util.SetKey(Util.ALL_CLEAR); Settings.Current.IosStoreUrl = "https://apps.apple.com/app/id1"; }, opened);
        Assert.True(Question.IsShowing);
        Assert.Equal(TitleManager.REVIEW_QUESTION, Question.Message_Txt.Value);
        Assert.Equal(TitleManager.MSG_REVIEW, Question.msg_id);
        // The mark is set when the question appears, before any answer, so either answer leaves
        // later visits without it.
        Assert.Equal(1, t.Prefs.GetInt(Util.CLEAR_REVIEW));
        var title = t.World.FindObjectOfType<TitleManager>()!;
        Assert.True(title.isKagi);

        t.Tap(yes ? "checkDialog/Base/Panel/YesButton" : "checkDialog/Base/Panel/NoButton");
        // "Yes" opens the store page once and "no" opens nothing; both then lead to the same
        // message about a second later.
        Assert.Equal(yes ? new[] { "https://apps.apple.com/app/id1" } : Array.Empty<string>(), opened);
        t.Run(0.9f);
        Assert.False(Message.Base.ActiveSelf);
        t.Run(0.2f);
        Assert.True(Message.Base.ActiveSelf);
        Assert.Equal(TitleManager.OTHER_GAMES_MESSAGE, Message.Message_Txt.Value);
        Assert.False(title.isKagi);
        t.Tap("okDialog/Base/Panel/OkButton"); // only closes: no deletion happened
        Assert.False(Message.Base.ActiveSelf);
        t.Run(0.5f);
        // The same controller is still there, so this OK did not reload the title as the one after
        // a deletion does.
        Assert.Same(title, t.World.FindObjectOfType<TitleManager>());

        t.World.Scenes.Load(Util.SCENE_TITLE); // later visits ask no more
        t.Run(0.1f);
        Assert.False(Question.IsShowing);
    }

    /// <summary>
    /// Shown unless the build is Android with neither condition met: (true, false, false) gives
    /// false, and clearing stage 2 or reaching the ending turns it to true.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, true)]
    public void The_promotional_icons_show_except_on_android_before_stage_2_or_the_ending(
        bool android, bool stage2Cleared, bool allClear, bool shown)
    {
        using var t = AtTitle(_ =>
        {
            // Icons without a configured address are hidden, so the addresses must be set before
            // the title starts.
            ConfigureOtherGames();
            if (stage2Cleared) Util.saveStageClear(2);
            // The review is marked as asked as well, so the ending does not bring up its question
            // here.
            if (allClear) { Util.SetKey(Util.ALL_CLEAR); Util.SetKey(Util.CLEAR_REVIEW); }
        });
        Assert.Equal(shown, TitleManager.IconsShown(android));
        var icons = t.World.FindObjectOfType<TitleManager>()!.icons;
        Assert.Equal(3, icons.Length);
        // These follow the platform of the test world, not the android argument, so they are
        // active in all four cases.
        Assert.All(icons, i => Assert.True(i.ActiveSelf)); // this build is no Android build
    }

    static void ConfigureOtherGames()
    {
        Settings.Current.OtherGameUrl1 = "https://maker.velmora.jp/games/1";
        Settings.Current.OtherGameUrl2 = "https://maker.velmora.jp/games/2";
        Settings.Current.HouseAdUrl = "https://maker.velmora.jp/games";
    }

    [Fact]
    public void The_link_buttons_open_the_share_pages_and_the_other_games()
    {
        var opened = new List<string>();
        using var t = AtTitle(_ => ConfigureOtherGames(), opened);
        t.Tap(Root + "Tools/TwitterButton");
        t.Tap(Root + "Tools/LineButton");
        t.Tap(Root + "icons/Icon1");
        t.Tap(Root + "icons/Icon2");
        t.Tap(Root + "icons/Icon3");
        // An index that leads nowhere: six requests are made, but the list below holds five
        // addresses.
        t.World.FindObjectOfType<TitleManager>()!.OpenWeb(6);
        var s = Settings.Current;
        Assert.Equal(new[] { Share.TwitterUrl(), Share.LineUrl(), s.OtherGameUrl1, s.OtherGameUrl2, s.HouseAdUrl }, opened);
        Assert.StartsWith(s.TwitterShareUrl + "?text=", opened[0]);
        Assert.Contains("&hashtags=", opened[0]);
        // Three distinct addresses prove that no two icons share a link.
        Assert.Equal(3, opened.Skip(2).Distinct().Count());
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
    }

    [Fact]
    public void Out_of_the_box_no_link_leads_to_a_page_that_is_not_configured()
    {
        var opened = new List<string>();
        using var t = AtTitle(_ => { Util.saveWatchedStory(0); Util.SetKey(Util.ALL_CLEAR); }, opened);
        Assert.False(Question.IsShowing);                 // no store page: no review request
        Assert.Equal(1, t.Prefs.GetInt(Util.CLEAR_REVIEW)); // and none later either
        // The icons are hidden for want of addresses, not for want of progress, since the ending
        // is already reached here.
        Assert.All(t.World.FindObjectOfType<TitleManager>()!.icons, i => Assert.False(i.ActiveSelf));
        Assert.False(Active(t, Root + "OtherGamesCaption"));
        t.World.Input.TapNow(540, 1580);                  // where the icons would be
        t.Tap(Root + "Tools/TwitterButton");              // the share services have their public pages
        Assert.Equal(new[] { Share.TwitterUrl() }, opened);
        // The share text is percent-encoded in the address, where the colon would read %3A, so it
        // has to be decoded before the search.
        Assert.DoesNotContain("iOS:", Uri.UnescapeDataString(opened[0]));
    }

    [Fact]
    public void The_settings_button_opens_the_option_screen_and_its_close_hides_it()
    {
        using var t = AtTitle();
        t.Tap(Root + "Tools/SettingButton");
        Assert.True(Active(t, "Title/optionView"));
        t.Tap("Title/optionView/Panel/CloseBtn");
        Assert.False(Active(t, "Title/optionView"));
        t.Tap(Root + "Tools/SettingButton");
        // Choosing this option must leave the screen open; closing is left to the close button.
        t.World.FindObjectOfType<TitleManager>()!.Option_Select(3);
        Assert.True(Active(t, "Title/optionView"));
    }
}
