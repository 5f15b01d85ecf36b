using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class Stage08Tests
{
    /// <summary>What a player carries out of stage 7 (the painting; the card key used up, the crumpled paper not kept).</summary>
    internal static void AfterStage7()
    {
        Stage07Tests.AfterStage6();
        Util.saveStageClear(7);
        Util.saveWatchedStory(8);
        foreach (var k in new[] { "ST07_01_UNLOCK", "ST07_02_UNLOCK", "ST07_04_UNLOCK" }) Util.SetKey(k);
        Util.saveRemoveItem("item_40");
        foreach (var item in new[] { "item_56", "item_54" })
        {
            Util.saveGetItem(item);
            Util.saveHavingItem(item);
        }
        foreach (var pop in new[] { 41, 47 }) Util.saveWatchedPop(pop);
    }

    const string Computer = "zoomView/contents/zoomView_v01/";
    const string Keys = Computer + "zoomView_bg02/keyboard/keys/";

    static void Type(StagePlayer p, string word)
    {
        foreach (var c in word) p.TapRoom(Keys + $"key_{c}");
    }

    static void ChoosePerson(StagePlayer p, int id) => p.TapRoom(Computer + $"zoomView_bg01/persons/person{id - 1}");

    /// <summary>
    /// Stage 8 solved by taps, taking on the way every explanation the rooms give: the door before the login (107),
    /// after it without the ID (108), and the way out without the chart (112).
    /// </summary>
    internal static void Solve(StagePlayer p)
    {
        Assert.Equal("Stage8_1", p.Room);
        // room 1: the sticky note close up, read out; the staff board; the memo under the files
        p.TapRoom("StickyNote");
        Assert.True(p.Shows("zoomView/contents/zoomView_v03") && !p.Shows("zoomView/contents/zoomView_v01"));
        Assert.Equal(109, p.FinishPop());
        Assert.True(p.Shows("zoomView"));
        p.TapRoom("zoomView/back");
        p.TapRoom("StaffBoard");
        Assert.True(p.Shows("zoomView/contents/zoomView_v02"));
        p.TapRoom("zoomView/back");
        p.TapRoom("obj_tap");
        Assert.True(p.Shows("desk_obj"));
        p.TapRoom("item");
        p.Confirm();
        Assert.True(Util.isGetItem("item_60"));
        // room 4: the key groped out of the pot; the door before the login
        p.Left();
        Assert.Equal("Stage8_4", p.Room);
        p.TapRoom("item_tap");
        Assert.True(p.Shows("item"));
        p.TapRoom("item");
        p.Confirm();
        Assert.True(Util.isHavingItem("item_59"));
        p.TapRoom("door_tap");
        Assert.Equal(107, p.FinishPop());
        // room 3: the drawer key opens the locker; the ID inside
        p.Left();
        Assert.Equal("Stage8_3", p.Room);
        p.TapRoom("Calendar");
        p.TapRoom("zoomView/back");
        p.Select("item_59");
        p.TapRoom("locker_tap");
        Assert.True(Util.IsKeyOne("ST08_03_LOCKER_OPEN"));
        Assert.False(Util.isHavingItem("item_59"));
        p.TapRoom("item");
        p.Confirm();
        Assert.True(Util.isHavingItem("item_57"));
        // room 1: 看護師 葛西 (No.0217 on the ID) and the memo stepped back three letters
        p.GoTo(1);
        p.TapRoom("Computer");
        ChoosePerson(p, 3);
        Type(p, "hikari");
        Assert.True(Util.IsKeyOne("ST08_01_LOGIN"));
        p.T.Run(1.05f);
        Assert.True(p.Shows(Computer + "zoomView_bg03"));
        p.T.Run(1.55f);
        Assert.False(p.Shows("zoomView"));
        // room 4: the door after the login without the ID, then with it; the way out without the chart
        p.Left();
        p.TapRoom("door_tap");
        Assert.Equal(108, p.FinishPop());
        p.Select("item_57");
        p.TapRoom("door_tap");
        Assert.True(Util.IsKeyOne("ST08_04_UNLOCK"));
        Assert.False(Util.isHavingItem("item_57"));
        p.TapRoom("door_open");
        Assert.Equal(112, p.FinishPop());
        Assert.False(Util.isClearStage(8));
        // room 2: ネル's chart (clue 7), pops 44 → 45 → 46; then out
        p.GoTo(2);
        p.TapRoom("Viewer");
        p.TapRoom("zoomView/back");
        p.TapRoom("item");
        p.Confirm();
        Assert.Equal(44, p.FinishPop());
        Assert.Equal(45, p.FinishPop());
        Assert.Equal(46, p.FinishPop());
        p.GoTo(4);
        p.TapRoom("Poster");
        p.TapRoom("zoomView/back");
        p.TapRoom("door_open");
        Assert.True(Util.isClearStage(8));
    }

    [Fact]
    public void Stage_eight_is_cleared_by_a_players_taps_and_every_answer_is_reached()
    {
        using var p = new StagePlayer(8, AfterStage7, finishFirstPop: false);
        Assert.Equal("Stage8　-北棟 診察室-", p.M.stage_title.Value);
        Assert.Equal(43, p.FinishPop());
        Solve(p);
        p.T.Run(5.2f);
        Assert.True(p.M.GetUIParts("Clear")?.ActiveInHierarchy);
        Assert.Equal(new[] { 43, 109, 107, 108, 112, 44, 45, 46 }, p.Pops);
        var table = p.M.Stage!.Entries.Select(e => (8, e.room, e.id));
        Assert.Empty(table.Except(p.Answered));
        Assert.DoesNotContain(p.T.Capture.Lines, l => l.Contains("no node") || l.Contains("has no file") || l.Contains("names no operation"));
    }

    [Fact]
    public void The_login_needs_the_person_and_the_word_together_and_each_opening_starts_afresh()
    {
        using var p = new StagePlayer(8, AfterStage7);
        Log.Enabled = true;
        var room = p.RoomObject.GetComponent<Stage08_01>()!;
        p.TapRoom("Computer");
        Assert.True(p.Shows(Computer + "zoomView_bg01") && !p.Shows(Computer + "zoomView_bg02"));
        // the right word under the doctor: refused, emptied, the doctor stays chosen
        ChoosePerson(p, 2);
        Assert.Equal(2, room.select_id);
        Type(p, "hikar");
        Assert.Equal("hikar", room.input_txt.Value);
        Type(p, "i");
        Assert.False(Util.IsKeyOne("ST08_01_LOGIN"));
        Assert.Equal("", room.input_txt.Value);
        Assert.Equal(2, room.select_id);
        Assert.Contains(p.T.Capture.Lines, l => l.Contains("v:hikari"));
        // the memo as written and the shift the wrong way are refused too
        p.TapRoom(Computer + "zoomView_bg02/UserSwitch");
        Assert.Equal(0, room.select_id);
        Assert.True(p.Shows(Computer + "zoomView_bg01"));
        ChoosePerson(p, 3);
        Type(p, "klndul");
        Type(p, "noqgxo");
        Assert.False(Util.IsKeyOne("ST08_01_LOGIN"));
        Assert.Equal(3, room.select_id);
        // a new opening forgets the person and a started entry
        Type(p, "hik");
        p.TapRoom("zoomView/back");
        p.TapRoom("Computer");
        Assert.Equal(0, room.select_id);
        Assert.Equal("", room.input_txt.Value);
        Assert.True(p.Shows(Computer + "zoomView_bg01"));
        ChoosePerson(p, 3);
        Type(p, "hikari");
        Assert.True(Util.IsKeyOne("ST08_01_LOGIN"));
        // the player may shut the close-up before it shuts itself; after the login the computer stays shut
        p.TapRoom("zoomView/back");
        p.T.Run(3f);
        Assert.False(p.Shows("zoomView"));
        p.TapRoom("Computer");
        Assert.False(p.Shows("zoomView"));
    }

    [Fact]
    public void A_late_end_of_the_login_does_not_touch_a_close_up_opened_elsewhere()
    {
        using var p = new StagePlayer(8, AfterStage7);
        p.TapRoom("Computer");
        ChoosePerson(p, 3);
        Type(p, "hikari");
        p.TapRoom("zoomView/back");
        p.Right();
        p.TapRoom("Viewer");
        p.T.Run(3f);
        Assert.Equal("Stage8_2", p.Room);
        Assert.True(p.Shows("zoomView"));
        Assert.False(p.T.World.FindPath(StagePlayer.Hud + "MoveParts")!.ActiveSelf);
    }

    [Fact]
    public void The_door_stays_open_on_later_visits_but_the_way_out_still_needs_the_chart()
    {
        using var p = new StagePlayer(8, () =>
        {
            AfterStage7();
            foreach (var k in new[] { "ST08_01_LOGIN", "ST08_03_LOCKER_OPEN", "ST08_04_UNLOCK" }) Util.SetKey(k);
            foreach (var item in new[] { "item_59", "item_57" }) Util.saveGetItem(item);
            Util.saveWatchedPop(43);
        });
        p.GoTo(4);
        Assert.True(p.Shows("door_open") && !p.Shows("door_tap"));
        Assert.False(p.Shows("item_tap") || p.Shows("item"));
        p.TapRoom("door_open");
        Assert.Equal(112, p.FinishPop());
        Assert.False(Util.isClearStage(8));
        p.GoTo(3);
        Assert.True(p.Shows("locker_open") && !p.Shows("locker_tap") && !p.Shows("item"));
        p.GoTo(1);
        p.TapRoom("Computer");
        Assert.False(p.Shows("zoomView"));
    }

    [Fact]
    public void Groping_is_not_kept_and_a_full_item_bar_leaves_the_key_in_the_soil()
    {
        using var p = new StagePlayer(8, () =>
        {
            AfterStage7();
            Util.saveWatchedPop(43);
        });
        p.GoTo(4);
        p.TapRoom("item_tap");
        Assert.True(p.Shows("item"));
        // fill the bar to twelve: the key stays where it is
        for (int i = 0; p.Items.GetHavingCount() < 12; i++) p.Items.AddItem($"item_{90 + i}");
        p.TapRoom("item");
        Assert.True(p.Shows("item"));
        Assert.False(Util.isGetItem("item_59"));
    }
}
