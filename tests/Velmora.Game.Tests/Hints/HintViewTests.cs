/*
 * Drives the hint screen through real taps and keys: the list (view01), the confirmation before a
 * video (view02), the hint itself (view03) and the notice shown when no video can play. Open gives
 * the screen in a bare world, while OpenWithAds first boots the game so that a rewarded
 * advertisement is ready. Layout and Panels turn the screen's state into short strings, which the
 * tests compare after each action. Which hints are open follows from the read flags in the store
 * and from GameManager.StageNumber, so both must be set before ShowHintList.
 */
using Velmora.Engine;
using static Velmora.Game.GameManager;

namespace Velmora.Game.Tests.Hints;

[Collection(ClassStateCollection.Name)]
public sealed class HintViewTests
{
    const string List = "HintView/view01/Panel/";
    const string Rewarded = "GameManager/HouseRewarded";

    /// <summary>
    /// Ids count from 0 and node names from 1: Btn(0) ends in HintBtn1.
    /// </summary>
    static string Btn(int id) => List + "hintBtns/HintBtn" + (id + 1);

    /// <summary>The hint screen opened for a stage, in a world without the persistent game object.</summary>
    static HintView Open(TestWorld t, int stage)
    {
        // The stage must be set before ShowHintList, which builds the list for the stage number it
        // finds at that moment.
        GameManager.StageNumber = stage;
        var v = Templates.Instantiate("Prefab/UIParts/HintView", null)!.GetComponent<HintView>()!;
        t.Step();
        v.ShowHintList();
        return v;
    }

    /// <summary>The title with the advertising side running and a rewarded advertisement loaded, and the hint screen open.</summary>
    static (TestWorld t, HintView v) OpenWithAds(int stage, Action? before = null)
    {
        // The caller owns the returned world and has to dispose it. The before action runs ahead
        // of Boot, so that a load fault is already in place when the advertising side starts. The
        // 1.2 s cover the half-second splash and leave time for the advertisement to load.
        var t = new TestWorld(development: true);
        before?.Invoke();
        t.Boot();
        t.Run(1.2f);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
        return (t, Open(t, stage));
    }

    /// <summary>
    /// Each button as four letters: w/g its tint (white or grey), o/x tappable or not, L/- its label, V/- the video mark.
    /// </summary>
    static string Layout(HintView v) => string.Join(" ", Enumerable.Range(0, 6).Select(i =>
    {
        // A tint that is neither of the view's two colours gives "?", which matches no expected
        // layout and so fails the test.
        var tint = v.hintBtns[i].GameObject.GetComponent<Image>()!.Color;
        string c = tint == v.white_color ? "w" : tint == v.gray_color ? "g" : "?";
        return c + (v.hintBtns[i].Interactable ? "o" : "x") + (v.hintvideoTitles[i].ActiveSelf ? "L" : "-")
            + (v.hintvideoIcons[i].ActiveInHierarchy ? "V" : "-");
    }));

    /// <summary>
    /// A stage with nothing read: hint 1 is free, hint 2 is tappable but carries the video mark,
    /// and hints 3 to 6 are grey, dead and without label.
    /// </summary>
    const string Fresh = "woL- woLV gx-- gx-- gx-- gx--";

    /// <summary>
    /// Names the visible panels in a fixed order, and gives an empty string when none shows.
    /// ActiveInHierarchy also counts a panel as hidden when only its parent is switched off.
    /// </summary>
    static string Panels(HintView v) =>
        (v.view01.ActiveInHierarchy ? "list" : "") + (v.view02.ActiveInHierarchy ? "+confirm" : "") +
        (v.view03.ActiveInHierarchy ? "+detail" : "") + (v.hint_loading.ActiveInHierarchy ? "+loading" : "");

    [Fact]
    public void On_a_new_stage_hint_1_opens_at_once_hint_2_asks_for_a_video_and_the_rest_do_not_react()
    {
        using var t = new TestWorld(development: true);
        var v = Open(t, 5);
        Assert.Equal(Fresh, Layout(v));
        Assert.Equal("list", Panels(v));
        Assert.Equal(Util.GetStageTitle(5), v.stage_title.Value);
        Assert.Equal(Enumerable.Range(1, 6).Select(i => "ヒント" + i),
            v.hintvideoTitles.Select(o => o.GetComponent<Text>()!.Value));
        Assert.Equal(Enumerable.Range(0, 6), v.hintBtns.Select(b => b.GameObject.GetComponent<HintCell>()!.index));

        t.Tap(Btn(0));
        Assert.Equal("list+detail", Panels(v));
        Assert.Equal("ヒント1", v.detail_title.Value);
        Assert.Equal(Util.GetHint(5, 0), v.detail_desc.Value);
        Assert.True(Util.isWatchedHint(5, 0));
        Assert.Contains("desc:" + Util.GetHint(5, 0) + " st:5", t.Capture.Lines);
        Assert.Equal(Fresh, Layout(v)); // reading the free hint opens nothing new
        // The replacement turns the list's path into HintView/view03/Panel/CloseBtn, the close
        // button of the detail panel.
        t.Tap(List.Replace("view01", "view03") + "CloseBtn");
        Assert.Equal("list", Panels(v));

        t.Tap(Btn(1));
        Assert.Equal("list+confirm", Panels(v));
        Assert.Equal(1, v.hint_id);
        Assert.False(Util.isWatchedHint(5, 1));

        // cancelling hides the panel and changes nothing
        t.Tap("HintView/view02/Panel/CancelBtn");
        Assert.Equal("list", Panels(v));
        Assert.False(Util.isWatchedHint(5, 1));
        Assert.Equal(Fresh, Layout(v));

        // hint_id still holds 1 from the cancelled tap on hint 2, so an unchanged 1 shows that the
        // dead buttons do not even select.
        for (int id = 2; id < 6; id++)
        {
            var hit = t.Tap(Btn(id));
            Assert.Equal("HintBtn" + (id + 1), hit?.Name); // the dead button takes the tap and does nothing
            Assert.Equal("list", Panels(v));
            Assert.Equal(1, v.hint_id);
        }
        Assert.Equal(Fresh, Layout(v));
    }

    /// <summary>
    /// With h as the highest read id, buttons 0 to h are open and h + 1 carries the video mark:
    /// reading only id 3 opens ids 0 to 3 and marks id 4. Reading only id 0 looks the same as
    /// reading nothing, since hint 1 is free anyway. After id 5 there is no next hint, so no mark
    /// is left.
    /// </summary>
    public static TheoryData<int[], string> ReadFlags => new()
    {
        { new int[0], Fresh },
        { new[] { 0 }, Fresh },
        { new[] { 1 }, "woL- woL- woLV gx-- gx-- gx--" },
        { new[] { 0, 1, 2 }, "woL- woL- woL- woLV gx-- gx--" },
        { new[] { 0, 1, 2, 3, 4 }, "woL- woL- woL- woL- woL- woLV" },
        // the highest read hint decides, whatever lies below it
        { new[] { 3 }, "woL- woL- woL- woL- woLV gx--" },
        { new[] { 0, 1, 2, 3, 4, 5 }, "woL- woL- woL- woL- woL- woL-" },
        { new[] { 5 }, "woL- woL- woL- woL- woL- woL-" },
    };

    [Theory]
    [MemberData(nameof(ReadFlags))]
    public void The_list_opens_up_to_the_first_unread_hint_and_marks_it_with_the_video(int[] read, string layout)
    {
        using var t = new TestWorld();
        // Saved before the screen opens, because the layout is worked out from the flags when the
        // list is shown.
        foreach (var id in read) Util.saveWatchedHint(7, id);
        var v = Open(t, 7);
        Assert.Equal(layout, Layout(v));
    }

    [Fact]
    public void With_every_hint_read_each_one_opens_again_without_a_video()
    {
        using var t = new TestWorld();
        for (int id = 0; id < 6; id++) Util.saveWatchedHint(2, id);
        var v = Open(t, 2);
        for (int id = 0; id < 6; id++)
        {
            t.Tap(Btn(id));
            Assert.Equal("list+detail", Panels(v));
            Assert.Equal("ヒント" + (id + 1), v.detail_title.Value);
            Assert.Equal(Util.GetHint(2, id), v.detail_desc.Value);
            // Closes the detail panel directly, so that the next round starts from the bare list.
            v.HideHintDetail();
        }
        Assert.Equal("woL- woL- woL- woL- woL- woL-", Layout(v));
    }

    [Fact]
    public void A_watched_video_shows_the_hint_marks_it_read_and_opens_the_next_one()
    {
        var (t, v) = OpenWithAds(3);
        // A deconstructed tuple cannot be declared with using, so this second variable makes sure
        // the world is disposed.
        using var _t = t;
        Assert.True(GameManager.Instance!.CheckReward());

        t.Tap(Btn(1));
        t.Tap("HintView/view02/Panel/WatchBtn");
        // Starting the video closes the confirmation and records the reward kind, but the hint
        // stays unread until the reward comes in.
        Assert.Equal("list", Panels(v));
        Assert.NotNull(t.World.FindPath(Rewarded));
        Assert.Equal(REWARD_TYPE.HINT, GameManager.Instance.rt);
        Assert.False(Util.isWatchedHint(3, 1));

        // Runs 0.1 s past the reward time, so that the result has reached the view through
        // FinishReward.
        t.Run(HouseAds.RewardSeconds + 0.1f);
        Assert.Contains("FinishReward:True rt:HINT", t.Capture.Lines);
        Assert.Equal("list+detail", Panels(v));
        Assert.Equal("ヒント2", v.detail_title.Value);
        Assert.Equal(Util.GetHint(3, 1), v.detail_desc.Value);
        Assert.True(Util.isWatchedHint(3, 1));
        // The key holds the stage and the zero-based id, two digits each: 03_01 is hint 2 of stage
        // 3.
        Assert.Equal(1, t.Prefs.GetInt("NEW_HINT_WATCH_KEY_03_01"));
        Assert.Equal("woL- woL- woLV gx-- gx-- gx--", Layout(v));
        // Earning the reward does not take the advertisement down; its own button does. Both it
        // and the detail panel are closed before the list is tapped again.
        t.Tap(Rewarded + "/Cover/Card/CloseButton");
        v.HideHintDetail();

        // the hint read once never asks again; the next one does
        t.Tap(Btn(1));
        Assert.Equal("list+detail", Panels(v));
        v.HideHintDetail();
        t.Tap(Btn(2));
        Assert.Equal("list+confirm", Panels(v));
    }

    [Fact]
    public void A_video_closed_early_or_a_result_of_another_kind_leaves_the_hint_locked()
    {
        var (t, v) = OpenWithAds(4);
        using var _t = t;
        t.Tap(Btn(1));
        t.Tap("HintView/view02/Panel/WatchBtn");
        t.Run(2f);
        t.Tap(Rewarded + "/Cover/Card/CloseButton");
        // Waits longer than a full video would have lasted, to show that no late reward arrives
        // after the early close.
        t.Run(HouseAds.RewardSeconds + 1f);
        Assert.Equal("list", Panels(v));
        Assert.False(Util.isWatchedHint(4, 1));

        // Calls the handler directly to test both conditions apart: the right kind without
        // success, then success with two other kinds. The hint may open only when both hold.
        v.FinishReward(false, REWARD_TYPE.HINT);
        v.FinishReward(true, REWARD_TYPE.ADD_STORY);
        v.FinishReward(true, REWARD_TYPE.SKIP);
        Assert.Contains("FinishReward:False rt:HINT", t.Capture.Lines);
        Assert.Contains("FinishReward:True rt:ADD_STORY", t.Capture.Lines);
        Assert.Equal("list", Panels(v));
        Assert.False(Util.isWatchedHint(4, 1));
        Assert.Equal(Fresh, Layout(v));
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("not loaded")]
    [InlineData("no game object")]
    public void Without_a_playable_video_the_notice_shows_and_the_player_may_try_again(string why)
    {
        // Declared without a value because the branches build the world in different ways; the
        // using below takes over whichever was made.
        TestWorld t;
        HintView v;
        if (why == "no game object")
        {
            t = new TestWorld();
            v = Open(t, 6);
        }
        else
        {
            (t, v) = OpenWithAds(6, why == "not loaded" ? () => HouseAds.LoadFault = _ => "no house ad today" : null);
            // The network goes down only after the advertisement has had time to load, so this
            // case shows that a loaded video is not enough when offline.
            if (why == "offline") t.Network = false;
        }
        using var _t = t;

        t.Tap(Btn(1));
        t.Tap("HintView/view02/Panel/WatchBtn");
        Assert.Equal("list+loading", Panels(v));
        Assert.Null(t.World.FindPath(Rewarded));
        // A failed start must cost the player nothing: the hint stays unread, and the same button
        // leads to the confirmation again.
        Assert.False(Util.isWatchedHint(6, 1));

        t.World.Input.KeyNow("Enter"); // the notice's own button
        Assert.Equal("list", Panels(v));
        t.Tap(Btn(1));
        Assert.Equal("list+confirm", Panels(v));
        Assert.Equal(Fresh, Layout(v));
    }

    [Fact]
    public void Read_flags_belong_to_their_stage()
    {
        using var t = new TestWorld();
        Util.saveWatchedHint(3, 0);
        Util.saveWatchedHint(3, 1);
        var v = Open(t, 3);
        Assert.Equal("woL- woL- woLV gx-- gx-- gx--", Layout(v));

        // the same screen shown for the next stage starts over
        GameManager.StageNumber = 4;
        // Calling ShowHintList again on the same instance must recompute everything. Hint 3
        // carried the video mark in stage 3 but has to be dead in stage 4, where nothing was read.
        v.ShowHintList();
        Assert.Equal(Fresh, Layout(v));
        Assert.Equal(Util.GetStageTitle(4), v.stage_title.Value);
        t.Tap(Btn(2));
        Assert.Equal("list", Panels(v));
        t.Tap(Btn(1));
        Assert.Equal("list+confirm", Panels(v));
    }

    [Fact]
    public void Closing_reports_999_the_back_button_only_hides_the_list_and_a_hidden_screen_hears_no_taps()
    {
        using var t = new TestWorld();
        var heard = new List<int>();
        HintView.Hint_Select += heard.Add;
        var v = Open(t, 1);

        // Escape answers the topmost panel first
        t.Tap(Btn(1));
        // The first Escape only closes the confirmation and reports nothing; the second finds the
        // list on top and sends 999.
        t.World.Input.KeyNow("Escape");
        Assert.Equal("list", Panels(v));
        Assert.Empty(heard);
        t.World.Input.KeyNow("Escape");
        Assert.Equal(new[] { 999 }, heard);
        Assert.Equal("list", Panels(v)); // the scene controller hides the screen

        t.Tap(List + "BackBtn");
        Assert.Equal("", Panels(v));
        Assert.Single(heard);

        // hidden as the scene hides it: the cells' reports do not reach it
        v.GameObject.SetActive(false);
        // A marker value: a tap on the first cell would set hint_id to 0, so a remaining 4 proves
        // that the hidden view did not hear it. Once the screen is active again, the same cell
        // does set 0.
        v.hint_id = 4;
        v.hintBtns[0].GameObject.GetComponent<HintCell>()!.Tap();
        Assert.Equal(4, v.hint_id);
        v.GameObject.SetActive(true);
        v.ShowHintList();
        Assert.Equal("list", Panels(v));
        t.Tap(Btn(0));
        Assert.Equal(0, v.hint_id);
        Assert.Equal("list+detail", Panels(v));
    }
}
