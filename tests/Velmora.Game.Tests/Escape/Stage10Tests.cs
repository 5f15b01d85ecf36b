using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class Stage10Tests
{
    const string Dialog = Stage09Tests.Dialog;

    static void Key(StagePlayer p, string word)
    {
        foreach (var c in word) p.TapRoom($"zoomView/contents/keyboard/keys/key_{c}");
    }

    /// <summary>Stage 10's search by taps, from its start in room 2 to the door that will not open without the antidote.</summary>
    internal static void Search(StagePlayer p)
    {
        Assert.Equal("Stage10_2", p.Room);
        // room 2: the crossroads picture; every turn to its back is pop 111
        p.TapRoom("Picture");
        p.TapRoom("zoomView/contents/Turn");
        Assert.Equal(111, p.FinishPop());
        Assert.True(Util.IsKeyOne(Util.WATCH_ST10_GEDOKU_HINT));
        p.TapRoom("zoomView/contents/Turn");
        Assert.True(p.Shows("zoomView/contents/zoomView_bg01"));
        p.TapRoom("zoomView/contents/Turn");
        Assert.Equal(111, p.FinishPop());
        p.TapRoom("zoomView/back");
        // room 1: the picture book, its last page read, and the coin
        p.Left();
        p.TapRoom("item");
        p.Tap(StagePlayer.ItemBox + "itemPopPanel/Panel/itemPopupBtn");
        Assert.True(Util.isWatchedDetail("item_79"));
        p.Tap("Manager/canvasUI/UIParts_Base/ItemDetailBase/ItemDetailView/Panel/CloseBtn");
        p.Confirm();
        p.TapRoom("item2");
        p.Confirm();
        Assert.True(Util.isHavingItem("item_78") && Util.isHavingItem("item_88"));
        // the book folds the painting: the picture action plays in the scene, then the folded painting is found
        p.Combine("item_78", "item_56");
        Assert.True(p.M.GetUIParts("ActionItemView")!.ActiveInHierarchy);
        p.T.Run(3.1f);
        Assert.True(p.M.itemManager.GetComponent<ItemManager>()!.itemPopPanel.ActiveSelf);
        p.Confirm();
        Assert.True(Util.isHavingItem("item_85"));
        Assert.False(Util.isHavingItem("item_78") || Util.isHavingItem("item_56"));
        // room 3: the coin powers the machine; its sold-out button drops the pills a second later
        p.GoTo(3);
        p.TapRoom("Machine");
        p.Select("item_88");
        p.TapRoom("zoomView/contents/CoinSlot");
        Assert.True(Util.IsKeyOne(Stage10_03.ST10_03_DENGENON));
        Assert.False(Util.isHavingItem("item_88"));
        p.TapRoom("zoomView/contents/zoomView_bg03/Urikire");
        Assert.True(p.Shows("zoomView"));
        p.T.Run(1.0f);
        Assert.False(p.Shows("zoomView"));
        Assert.True(p.Shows("item"));
        p.TapRoom("item");
        p.Confirm();
        Assert.Equal(61, p.FinishPop());
        // room 4: the key; both shelves moved show the door, which needs the antidote
        p.Right();
        p.TapRoom("item");
        p.Confirm();
        Assert.True(Util.isHavingItem("item_89"));
        p.TapRoom("shelf1");
        Assert.False(p.PopShowing);
        p.TapRoom("shelf2");
        Assert.Equal(60, p.FinishPop());
        p.TapRoom("door_close");
        Assert.Equal(62, p.FinishPop());
        Assert.False(p.Shows("zoomView"));
    }

    [Fact]
    public void Stage_ten_is_searched_by_taps_and_its_door_back_leads_to_the_laboratory()
    {
        using var p = new StagePlayer(10, Stage09Tests.AfterBattle, finishFirstPop: false);
        Assert.Equal("Stage10　-北棟 院長室-", p.M.stage_title.Value);
        Assert.False(p.PopShowing);                   // no first pop
        Search(p);
        p.GoTo(3);
        p.TapRoom("Door");
        Assert.Equal(EscapeManager.MSG_GO_PREV, p.M.checkDialog!.Message_Txt.Value);
        p.Tap(Dialog + "YesButton");
        p.T.Run(0.1f);
        Assert.Equal(9, GameManager.StageNumber);
        Assert.Equal("EscapeScene", p.T.Scene);
        Assert.Equal(new[] { 111, 111, 61, 60, 62 }, p.Pops);
        var table = StageScene.EntriesOf(typeof(Stage10Scene)).Select(e => (10, e.room, e.id));
        Assert.Equal(new[] { (10, 4, 2) }, table.Except(p.Answered));   // the exit: the next test
        Assert.DoesNotContain(p.T.Capture.Lines, l => l.Contains("no node") || l.Contains("has no file") || l.Contains("names no operation"));
    }

    [Fact]
    public void With_the_antidote_the_door_takes_homeward_and_leads_to_the_ending_story()
    {
        using var p = new StagePlayer(10, () => { Stage09Tests.AfterBattle(); Util.SetKey(Util.GEDOKU_GET); });
        p.GoTo(4);
        var room = p.RoomObject.GetComponent<Stage10_04>()!;
        room.TapDoor();                               // behind the shelves (they take the tap): nothing
        p.TapRoom("shelf2");
        room.TapDoor();                               // one still stands before it
        Assert.False(p.Shows("zoomView"));
        p.TapRoom("shelf1");
        Assert.Equal(60, p.FinishPop());
        p.TapRoom("door_close");
        Assert.True(p.Shows("zoomView"));
        Key(p, "homewar");                            // seven letters: no comparison yet
        Assert.Equal("homewar", room.input_txt.Value);
        Assert.Equal("r", room.input_cells[6].Value);
        Key(p, "e");                                  // a wrong eighth letter empties the entry
        Assert.Equal("", room.input_txt.Value);
        Assert.All(room.input_cells, c => Assert.Equal("", c.Value));
        Key(p, "homew");
        p.TapRoom("zoomView/contents/reset");
        Assert.Equal("", room.input_txt.Value);
        Key(p, "homeward");
        Assert.True(room.isclear);
        Key(p, "a");                                  // solved: the keys do nothing more
        Assert.Equal("homeward", room.input_txt.Value);
        p.T.Run(0.6f);                                 // 0.8 s after the eighth letter
        Assert.False(Util.IsKeyOne(Stage10_04.ST10_04_UNLOCK));
        p.T.Run(0.3f);
        Assert.True(Util.IsKeyOne(Stage10_04.ST10_04_UNLOCK));
        Assert.False(p.Shows("zoomView"));
        Assert.True(p.Shows("door_open") && !p.Shows("door_close"));
        Assert.NotNull(BgmManager.Instance!.CurrentAudioSource);
        p.TapRoom("door_open");
        Assert.True(BgmManager.Instance.AudioSources.All(a => !a.IsPlaying));   // stopped at once
        Assert.Equal((10, 568), (GameManager.StageNumber, GameManager.StoryId));
        Assert.False(Util.isClearStage(10));
        p.T.Run(0.1f);                                // 0.2 s after the tap
        Assert.Equal("EscapeScene", p.T.Scene);
        p.T.Run(0.15f);
        Assert.Equal("StoryScene", p.T.Scene);
    }

    [Fact]
    public void The_sold_out_button_drops_once_and_a_later_visit_shows_the_bottle_only_until_it_is_taken()
    {
        using var p = new StagePlayer(10, () =>
        {
            Stage09Tests.AfterBattle();
            Util.saveGetItem("item_88");
            Util.saveHavingItem("item_88");
        });
        p.GoTo(3);
        p.TapRoom("Machine");
        p.TapRoom("zoomView/contents/CoinSlot");      // no coin selected: dark
        Assert.False(p.Shows("zoomView/contents/zoomView_bg03"));
        p.Select("item_88");
        p.TapRoom("zoomView/contents/CoinSlot");
        p.TapRoom("zoomView/contents/zoomView_bg03/Urikire");
        p.TapRoom("zoomView/contents/zoomView_bg03/Urikire");
        p.T.Run(1.1f);
        Assert.True(p.Shows("item"));
        // a later visit: the machine powered, the bottle in the outlet, the button spent
        Reenter(p);
        p.GoTo(3);
        Assert.True(p.Shows("item"));
        p.TapRoom("Machine");
        Assert.True(p.Shows("zoomView/contents/zoomView_bg03"));
        p.TapRoom("zoomView/contents/zoomView_bg03/Urikire");
        p.T.Run(1.1f);
        Assert.True(p.Shows("zoomView"));
        p.TapRoom("zoomView/back");
        p.TapRoom("item");
        p.Confirm();
        Assert.Equal(61, p.FinishPop());
        Reenter(p);
        p.GoTo(3);
        Assert.False(p.Shows("item"));
    }

    /// <summary>Leaves the stage and comes back (as the way back and forth to stage 9 does).</summary>
    static void Reenter(StagePlayer p)
    {
        GameManager.StageNumber = 10;
        p.T.World.Scenes.Load(Util.SCENE_ESCAPE);
        p.T.Run(1.8f);
    }

    [Fact]
    public void The_shelves_move_in_either_order_and_stand_in_place_again_on_a_later_visit_until_the_door_is_solved()
    {
        using var p = new StagePlayer(10, Stage09Tests.AfterBattle);
        p.GoTo(4);
        p.TapRoom("shelf2");
        Assert.False(p.PopShowing);
        p.TapRoom("shelf1");
        Assert.Equal(60, p.FinishPop());
        Assert.True(p.Shows("shelf1_02") && p.Shows("shelf2_02") && !p.Shows("shelf1") && !p.Shows("shelf2"));
        Reenter(p);
        p.GoTo(4);
        Assert.True(p.Shows("shelf1") && p.Shows("shelf2") && !p.Shows("shelf1_02"));
        Util.SetKey(Stage10_04.ST10_04_UNLOCK);
        Reenter(p);
        p.GoTo(4);
        Assert.True(p.Shows("shelf1_02") && p.Shows("shelf2_02") && !p.Shows("shelf1") && !p.Shows("shelf2"));
        Assert.True(p.Shows("door_open") && !p.Shows("door_close"));
    }
}
