using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class Stage02Tests
{
    /// <summary>What a player carries out of stage 1.</summary>
    internal static void AfterStage1()
    {
        Util.saveStageClear(1);
        foreach (var item in new[] { "item_03", "item_01", "item_05" })
        {
            Util.saveGetItem(item);
            Util.saveHavingItem(item);
        }
        Util.saveGetItem("item_04");
        foreach (var pop in new[] { 100, 1, 2, 3, 101, 102 }) Util.saveWatchedPop(pop);
        foreach (var t in new[] { "TUTO_01", "TUTO_02", "TUTO_04" }) Util.SetKey(t);
    }

    /// <summary>Stage 2 solved by taps, from its start in room 2 to the open lift; the clear screen follows.</summary>
    internal static void Solve(StagePlayer p)
    {
        Assert.Equal("Stage2_2", p.Room);
        // room 2: the rubbish hides the medicine sheet; the handkerchief (clue 2, pop 9); the dead lift (pop 5)
        p.TapRoom("gomi_tap");
        Assert.True(Util.IsKeyOne("ST02_02_GOMITAP"));
        p.TapRoom("kusuri/Sheet");
        Assert.True(p.Shows("zoomView"));
        p.TapRoom("zoomView/back");
        p.TapRoom("hankachi");
        p.Confirm();
        Assert.True(Util.isGetItem("item_09"));
        Assert.Equal(9, p.FinishPop());
        p.TapRoom("CallButton");
        Assert.Equal(5, p.FinishPop());
        // room 1: the shaken tree drops the coin
        p.Left();
        Assert.Equal("Stage2_1", p.Room);
        p.TapRoom("Notice");
        p.TapRoom("zoomView/back");
        p.TapRoom("Tree");
        p.TapRoom("coin");
        p.Confirm();
        Assert.True(Util.isHavingItem("item_12"));
        // room 3: the coin into the changer, the key and a 10-yen coin out of it
        p.GoTo(3);
        p.TapRoom("Changer");
        p.Select("item_12");
        p.TapRoom("zoomView/contents/CoinSlot");
        Assert.True(Util.IsKeyOne("ST02_03_SET100"));
        Assert.False(Util.isHavingItem("item_12"));
        p.TapRoom("zoomView/contents/Ryougae");
        p.TapRoom("zoomView/contents/Oturi");
        p.TapRoom("zoomView/contents/key");
        p.Confirm();
        p.TapRoom("zoomView/contents/tenyen");
        p.Confirm();
        Assert.True(Util.isHavingItem("item_10") && Util.isHavingItem("item_11"));
        p.TapRoom("zoomView/back");
        // room 4: the coin turns the screw, the key opens the cover, the panel takes the forgotten days
        p.Right();
        Assert.Equal("Stage2_4", p.Room);
        p.Select("item_11");
        p.TapRoom("neji");
        Assert.True(Util.IsKeyOne("ST02_04_UNLOCK"));
        p.Select("item_10");
        p.TapRoom("cover_tap");
        Assert.True(Util.IsKeyOne("ST02_04_OPEN"));
        Assert.False(Util.isHavingItem("item_10") || Util.isHavingItem("item_11"));
        p.TapRoom("cover_open");
        Assert.Equal(8, p.FinishPop());
        p.TapRoom("zoomView/contents/switches/obj_lefts_off/left_off1");
        p.TapRoom("zoomView/contents/switches/obj_lefts_off/left_off4");
        p.TapRoom("zoomView/contents/switches/obj_rights_off/right_off0");
        p.TapRoom("zoomView/contents/switches/obj_rights_off/right_off3");
        Assert.True(Util.IsKeyOne("ST02_04_CLEAR"));
        p.T.Run(2.1f);
        Assert.False(p.Shows("zoomView"));
        // room 2: the lift has power now; the button opens it and the open lift is the goal
        p.Left();
        p.Left();
        Assert.Equal("Stage2_2", p.Room);
        Assert.True(p.Shows("elevetor_light") && p.Shows("elevetor_light_door"));
        p.TapRoom("CallButton");
        Assert.True(Util.IsKeyOne("ST02_02_DOOROPEN"));
        p.TapRoom("elevetor_open");
        Assert.True(Util.isClearStage(2));
    }

    [Fact]
    public void Stage_two_is_cleared_by_a_players_taps_and_every_answer_is_reached()
    {
        using var p = new StagePlayer(2, AfterStage1, finishFirstPop: false);
        Assert.Equal("Stage2　-南棟 エレベーターホール-", p.M.stage_title.Value);
        Assert.Equal(4, p.FinishPop());
        Solve(p);
        p.T.Run(5.2f);
        Assert.True(p.M.GetUIParts("Clear")?.ActiveInHierarchy);
        Assert.Equal(new[] { 4, 9, 5, 8 }, p.Pops);
        // every table entry but the button pressed with the handkerchief still there, which the next test reaches
        var table = p.M.Stage!.Entries.Select(e => (2, e.room, e.id));
        Assert.Equal(new[] { (2, 2, 6) }, table.Except(p.Answered));
        Assert.DoesNotContain(p.T.Capture.Lines, l => l.Contains("no node") || l.Contains("has no file") || l.Contains("names no operation"));
    }

    [Fact]
    public void Steps_out_of_order_get_the_stages_explanations_and_nothing_more()
    {
        using var p = new StagePlayer(2, AfterStage1);
        // the lift's button while the handkerchief still lies there: pop 5, through event 6
        p.TapRoom("CallButton");
        Assert.Contains((2, 2, 6), p.Answered);
        Assert.Equal(5, p.FinishPop());
        // the change button drops its coin before any coin went in, but only once; the exchange button needs the coin
        p.GoTo(3);
        p.TapRoom("Changer");
        p.TapRoom("zoomView/contents/Ryougae");
        Assert.False(p.Shows("zoomView/contents/key"));
        p.TapRoom("zoomView/contents/Oturi");
        Assert.True(p.Shows("zoomView/contents/tenyen"));
        p.TapRoom("zoomView/contents/tenyen");
        p.Confirm();
        p.TapRoom("zoomView/contents/Oturi");
        Assert.False(p.Shows("zoomView/contents/tenyen"));
        p.TapRoom("zoomView/back");
        // the screw: the 100-yen coin is too small (pop 6), anything else only says what it needs (pop 7)
        p.GoTo(1);
        p.TapRoom("Tree");
        p.TapRoom("coin");
        p.Confirm();
        p.GoTo(4);
        p.Select("item_12");
        p.TapRoom("neji");
        Assert.Equal(6, p.FinishPop());
        p.Select("item_03");
        p.TapRoom("neji");
        Assert.Equal(7, p.FinishPop());
        Assert.True(p.Shows("neji"));
        // the closed cover does nothing while the screw is in, even with the key
        p.TapRoom("cover_tap");
        Assert.DoesNotContain((2, 4, 2), p.Answered);
        Assert.True(Util.isHavingItem("item_12") && Util.isHavingItem("item_11"));
    }

    [Fact]
    public void The_lift_button_without_power_plays_pop_five_once_the_handkerchief_is_taken()
    {
        using var p = new StagePlayer(2, AfterStage1);
        p.TapRoom("hankachi");
        p.Confirm();
        p.FinishPop();
        p.TapRoom("CallButton");
        Assert.Contains((2, 2, 4), p.Answered);
        Assert.Equal(5, p.FinishPop());
        Assert.False(Util.IsKeyOne("ST02_02_DOOROPEN"));
        Assert.False(p.Shows("elevetor_open"));
    }

    [Fact]
    public void After_the_cover_is_open_the_changer_shows_no_key_or_coin_even_if_never_taken()
    {
        using var p = new StagePlayer(2, () =>
        {
            AfterStage1();
            foreach (var k in new[] { "ST02_03_SET100", "ST02_03_PUT10", "ST02_03_PUTKEY", "ST02_04_OPEN" }) Util.SetKey(k);
        });
        p.GoTo(3);
        p.TapRoom("Changer");
        Assert.False(p.Shows("zoomView/contents/key"));
        Assert.False(p.Shows("zoomView/contents/tenyen"));
        var room = p.RoomObject.GetComponent<Stage02_03>()!;
        Assert.True(room.isUse100 && room.isPut10 && room.isPutKey);
        p.TapRoom("zoomView/contents/Oturi");
        p.TapRoom("zoomView/contents/Ryougae");
        Assert.False(p.Shows("zoomView/contents/key") || p.Shows("zoomView/contents/tenyen"));
    }

    [Fact]
    public void A_solved_panel_does_not_open_again_and_the_lift_lights_on_entry()
    {
        using var p = new StagePlayer(2, () =>
        {
            AfterStage1();
            foreach (var k in new[] { "ST02_04_UNLOCK", "ST02_04_OPEN", "ST02_04_CLEAR" }) Util.SetKey(k);
        });
        Assert.True(p.Shows("elevetor_light") && p.Shows("elevetor_light_door"));
        Assert.False(p.Shows("elevetor_open"));
        // the starting room is shown through the stage controller too, so its Show is answered
        Assert.Contains((2, 2, 5), p.Answered);
        p.GoTo(4);
        p.TapRoom("cover_open");
        Assert.False(p.Shows("zoomView"));
        Assert.False(p.PopShowing);
    }

    [Fact]
    public void The_panel_opens_only_on_the_forgotten_days_and_ignores_switches_once_solved()
    {
        using var p = new StagePlayer(2, () =>
        {
            AfterStage1();
            foreach (var k in new[] { "ST02_04_UNLOCK", "ST02_04_OPEN" }) Util.SetKey(k);
        });
        p.GoTo(4);
        p.TapRoom("cover_open");
        p.FinishPop();
        string Sw(string side, int i, bool on) => $"zoomView/contents/switches/obj_{side}s_{(on ? "on" : "off")}/{side}_{(on ? "on" : "off")}{i}";
        // the days a pill was taken (the complement) do not open it
        foreach (var i in new[] { 0, 2, 3 }) p.TapRoom(Sw("left", i, false));
        foreach (var i in new[] { 1, 2, 4 }) p.TapRoom(Sw("right", i, false));
        Assert.False(Util.IsKeyOne("ST02_04_CLEAR"));
        Assert.True(p.Shows(Sw("left", 0, true)) && !p.Shows(Sw("left", 0, false)));
        foreach (var i in new[] { 0, 2, 3 }) p.TapRoom(Sw("left", i, true));
        foreach (var i in new[] { 1, 2, 4 }) p.TapRoom(Sw("right", i, true));
        foreach (var i in new[] { 1, 4 }) p.TapRoom(Sw("left", i, false));
        p.TapRoom(Sw("right", 0, false));
        Assert.False(Util.IsKeyOne("ST02_04_CLEAR"));
        p.TapRoom(Sw("right", 3, false));
        Assert.True(Util.IsKeyOne("ST02_04_CLEAR"));
        p.TapRoom(Sw("right", 3, true));
        Assert.True(p.Shows(Sw("right", 3, true)));
        p.T.Run(2.1f);
        Assert.Contains((2, 4, 3), p.Answered);
        Assert.False(p.Shows("zoomView"));
    }

    [Fact]
    public void The_stages_item_announcements_play_their_pops()
    {
        using var p = new StagePlayer(2, AfterStage1);
        var stage = (Stage02Scene)p.M.Stage!;
        stage.GetItem("item_08");
        Assert.Equal(5, p.FinishPop());
        stage.GetItem("item_05");
        Assert.Equal(4, p.FinishPop());
        stage.GetItem("item_12");
        p.T.Run(0.2f);
        Assert.False(p.PopShowing);
    }
}
