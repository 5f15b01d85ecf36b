/*
 * Plays stage 3 by simulated taps and checks the saved keys, held items, story pops and visible
 * room objects that follow. AfterStage2 is handed to StagePlayer as the seeding step, so progress
 * is in place before the stage starts; several tests wrap it to add further keys. Solve walks the
 * whole solution in the order the puzzles depend on each other, and the remaining tests tap only
 * as far as the wrong step or return visit they examine. Progress is read and written through
 * static members of Util, so tests share it and must not overlap.
 */
using Velmora.Engine;
using Velmora.Game.Stages;

namespace Velmora.Game.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps the static
/// progress behind Util from being changed by another class of the collection mid-test.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class Stage03Tests
{
    /// <summary>
    /// A full path for Tap, whereas TapRoom takes paths relative to the room being shown.
    /// </summary>
    const string Detail = "Manager/canvasUI/UIParts_Base/ItemDetailBase/ItemDetailView/Panel/CloseBtn";

    /// <summary>What a player carries out of stages 1 and 2.</summary>
    internal static void AfterStage2()
    {
        // Builds on the end of stage 1. The items are only recorded as got; a seed that needs an
        // item in the player's hands also calls saveHavingItem, as Stage04Tests.AfterStage3 does.
        Stage02Tests.AfterStage1();
        Util.saveStageClear(2);
        foreach (var item in new[] { "item_12", "item_10", "item_11", "item_09" }) Util.saveGetItem(item);
        foreach (var pop in new[] { 4, 5, 8, 9 }) Util.saveWatchedPop(pop);
    }

    /// <summary>The origami book taken from room 4 with its detail page read from the get pop-up.</summary>
    internal static void TakeBookAndReadIt(StagePlayer p)
    {
        p.TapRoom("book");
        p.Tap(StagePlayer.ItemBox + "itemPopPanel/Panel/itemPopupBtn");
        // The detail page counts as read as soon as it opens, before it is closed. The page is
        // then closed first and the get pop-up under it confirmed last.
        Assert.True(Util.isWatchedDetail("item_20"));
        p.Tap(Detail);
        p.Confirm();
    }

    /// <summary>Stage 3 solved by taps, from its start in room 1 to the open ward door and its three pops.</summary>
    internal static void Solve(StagePlayer p)
    {
        Assert.Equal("Stage3_1", p.Room);
        // room 1: the cutter; the bed board
        p.TapRoom("Whiteboard");
        p.TapRoom("zoomView/back");
        p.TapRoom("item");
        p.Confirm();
        Assert.True(Util.isHavingItem("item_16"));
        // room 4: the clipboard's two pages, the origami book (its page read), the small key
        p.Left();
        // Rooms form a ring: left from room 1 leads to room 4, and the walk goes on through 3 and
        // 2.
        Assert.Equal("Stage3_4", p.Room);
        p.TapRoom("Clipboard");
        p.TapRoom("zoomView/contents/bg01/PageCorner");
        Assert.True(p.Shows("zoomView/contents/bg02"));
        p.TapRoom("zoomView/contents/bg02/PageTop");
        Assert.True(p.Shows("zoomView/contents/bg01"));
        p.TapRoom("zoomView/back");
        // Reading the page matters later: with the page unread, the refolding tap in room 3 only
        // plays pop 105.
        TakeBookAndReadIt(p);
        p.TapRoom("key");
        p.Confirm();
        Assert.True(Util.isHavingItem("item_21") && Util.isHavingItem("item_15"));
        // room 3: the cutter brings the crane down; unfolded, then refolded with the book: 2 7 4
        p.Left();
        Assert.Equal("Stage3_3", p.Room);
        p.Select("item_16");
        p.TapRoom("turu/Crane");
        Assert.True(Util.IsKeyOne("ST03_03_USE_CUTTER"));
        // The cutter stays in the player's hands after use, unlike the book, which is gone once
        // the paper is refolded.
        Assert.True(Util.isHavingItem("item_16"));
        p.TapRoom("turu2");
        p.TapRoom("zoomView/contents/zoomView_bg02/FoldedCrane");
        Assert.True(Util.IsKeyOne("ST03_03_TURU_STEP01"));
        p.Select("item_21");
        p.TapRoom("zoomView/contents/zoomView_bg03/UnfoldedPaper");
        Assert.True(Util.IsKeyOne("ST03_03_TURU_STEP02"));
        Assert.False(Util.isHavingItem("item_21"));
        Assert.True(p.Shows("zoomView/contents/zoomView_bg04"));
        p.TapRoom("zoomView/back");
        // room 2: the newspaper (clue 3, pop 67); the futon hides the diary, whose wheels take 2 7 4
        p.Left();
        Assert.Equal("Stage3_2", p.Room);
        p.TapRoom("newspaper");
        p.Confirm();
        Assert.Equal(67, p.FinishPop());
        p.TapRoom("futon");
        Assert.True(Util.IsKeyOne("ST03_02_FUTON_OPEN"));
        p.TapRoom("dialy");
        // The wheels start at 0 and each press on the right side adds one, so the number of
        // presses equals the digit: 2, 7 and 4.
        foreach (var (wheel, n) in new[] { (0, 2), (1, 7), (2, 4) })
            for (int k = 0; k < n; k++) p.TapRoom($"zoomView/contents/zoomView_lock/wheels/rights/right{wheel}");
        // Gives the lock time to open the diary before the key and the open pages are checked.
        p.T.Run(1.1f);
        Assert.True(Util.IsKeyOne("ST03_02_DIALY_OPEN"));
        Assert.True(p.Shows("zoomView/contents/zoomView_open"));
        p.TapRoom("zoomView/back");
        // room 3: さくら's own bed number on the nurse call
        p.Right();
        p.TapRoom("NurseCall");
        p.TapRoom("zoomView/contents/zoomView_bg01/beds/bed3");
        Assert.True(Util.IsKeyOne("ST03_03_NARCE_CALL_OK"));
        Assert.False(p.Shows("zoomView"));
        // room 4: its door stands open on the next showing; through it, the pops 13 to 15
        p.Right();
        // Showing room 4 is what sets this key; the correct call alone leaves it unset.
        Assert.True(Util.IsKeyOne("ST03_04_DOOR_OPEN"));
        p.TapRoom("door_open");
        Assert.True(Util.isClearStage(3));
        // FinishPop returns the id of the pop it read through, so three calls in a row prove both
        // the chain and its order.
        Assert.Equal(13, p.FinishPop());
        Assert.Equal(14, p.FinishPop());
        Assert.Equal(15, p.FinishPop());
    }

    [Fact]
    public void Stage_three_is_cleared_by_a_players_taps_and_every_answer_is_reached()
    {
        // The opening pop is left unread so that this test can finish it and check that it is pop
        // 11.
        using var p = new StagePlayer(3, AfterStage2, finishFirstPop: false);
        Assert.Equal("Stage3　-南棟 一般病室-", p.M.stage_title.Value);
        Assert.Equal(11, p.FinishPop());
        Solve(p);
        // The clear screen must wait after the last pop. A missing screen passes this check, but
        // fails the one after the 5.2 s run, because Assert.True rejects null.
        Assert.False(p.M.GetUIParts("Clear")?.ActiveInHierarchy == true);
        p.T.Run(5.2f);
        Assert.True(p.M.GetUIParts("Clear")?.ActiveInHierarchy);
        Assert.Equal(new[] { 11, 67, 13, 14, 15 }, p.Pops);
        // the entries left are the ones of a wrong step: the crane without the cutter, the paper without the book,
        // the wrong and the fatal bed; the tests below reach them
        var table = p.M.Stage!.Entries.Select(e => (3, e.room, e.id));
        // Each triple is stage, room and entry id. Subtracting the answered entries from the
        // stage's table leaves ids 5 and 6 of room 3, the fatal and the wrong bed, which the
        // correct route does not touch.
        Assert.Equal(new[] { (3, 3, 5), (3, 3, 6) }.Order(), table.Except(p.Answered).Order());
        // Paths or pictures that fail to resolve would show up as log lines rather than as failed
        // taps, so the captured log is searched too.
        Assert.DoesNotContain(p.T.Capture.Lines, l => l.Contains("no node") || l.Contains("has no file") || l.Contains("names no operation"));
    }

    /// <summary>
    /// Takes both wrong steps before the right ones, and checks that a refused tap leaves the crane
    /// hanging and the book in hand, so the player can try again.
    /// </summary>
    [Fact]
    public void The_crane_needs_the_cutter_and_the_paper_needs_the_books_page_read()
    {
        using var p = new StagePlayer(3, AfterStage2);
        // the hanging crane without the cutter: pop 12
        p.GoTo(3);
        p.TapRoom("turu/Crane");
        Assert.Equal(12, p.FinishPop());
        Assert.True(p.Shows("turu"));
        // the book taken without reading its page
        p.GoTo(1);
        p.TapRoom("item");
        p.Confirm();
        p.GoTo(4);
        p.TapRoom("book");
        // Confirming at once skips the detail page, so the book is held but unread.
        p.Confirm();
        Assert.False(Util.isWatchedDetail("item_20"));
        p.GoTo(3);
        p.Select("item_16");
        p.TapRoom("turu/Crane");
        p.TapRoom("turu2");
        p.TapRoom("zoomView/contents/zoomView_bg02/FoldedCrane");
        p.Select("item_21");
        p.TapRoom("zoomView/contents/zoomView_bg03/UnfoldedPaper");
        Assert.Equal(105, p.FinishPop());
        Assert.True(Util.isHavingItem("item_21"));
        Assert.False(Util.IsKeyOne("ST03_03_TURU_STEP02"));
        // its page read from the item bar (the book, still selected, tapped again), the same tap refolds it
        Assert.Equal("item_21", p.Items.selectedItem);
        p.Tap(p.Slot("item_21"));
        p.Tap(StagePlayer.ItemBox + "itemPopPanel/Panel/itemPopupBtn");
        p.Tap(Detail);
        p.Confirm();
        Assert.True(Util.isWatchedDetail("item_20"));
        p.Select("item_21");
        p.TapRoom("zoomView/contents/zoomView_bg03/UnfoldedPaper");
        Assert.True(Util.IsKeyOne("ST03_03_TURU_STEP02"));
        Assert.False(Util.isHavingItem("item_21"));
    }

    [Fact]
    public void A_wrong_bed_does_nothing_and_the_view_closes_each_time()
    {
        using var p = new StagePlayer(3, AfterStage2);
        p.GoTo(3);
        // Beds 1 and 4 are neither the accepted bed 3 nor the fatal bed 2. Using two in a row also
        // shows that the panel can be opened again after a wrong call.
        foreach (var bed in new[] { 1, 4 })
        {
            p.TapRoom("NurseCall");
            p.TapRoom($"zoomView/contents/zoomView_bg01/beds/bed{bed}");
            Assert.False(p.Shows("zoomView"));
            Assert.Equal(78, p.FinishPop());
        }
        Assert.Contains((3, 3, 6), p.Answered);
        Assert.False(Util.IsKeyOne("ST03_03_NARCE_CALL_OK"));
        p.GoTo(4);
        Assert.False(p.Shows("door_open"));
    }

    [Fact]
    public void The_empty_beds_button_sparks_into_bad_ending_one()
    {
        using var p = new StagePlayer(3, AfterStage2);
        p.GoTo(3);
        p.TapRoom("NurseCall");
        p.TapRoom("zoomView/contents/zoomView_bg01/beds/bed2");
        Assert.Contains((3, 3, 5), p.Answered);
        Assert.Equal(71, p.FinishPop());
        // The scene changes shortly after pop 71 is finished, hence the short run before the story
        // scene and its id are checked.
        p.T.Run(0.2f);
        Assert.Equal(Util.SCENE_STORY, p.T.Scene);
        Assert.Equal(994, GameManager.StoryId);
        Assert.False(Util.isClearStage(3));
    }

    [Fact]
    public void After_the_right_call_the_panel_stays_shut_and_the_door_opens_when_room_four_is_next_shown()
    {
        using var p = new StagePlayer(3, AfterStage2);
        p.GoTo(4);
        Assert.False(p.Shows("door_open"));
        p.GoTo(3);
        p.TapRoom("NurseCall");
        p.TapRoom("zoomView/contents/zoomView_bg01/beds/bed3");
        Assert.True(p.RoomObject.GetComponent<Stage03_03>()!.GetCallStatus());
        p.TapRoom("NurseCall");
        Assert.False(p.Shows("zoomView"));
        // The call is already accepted here, yet the door key stays unset until the move right
        // shows room 4.
        Assert.False(Util.IsKeyOne("ST03_04_DOOR_OPEN"));
        p.Right();
        Assert.True(p.Shows("door_open"));
    }

    [Fact]
    public void The_exit_of_a_cleared_stage_asks_to_move_on()
    {
        // Seeds the accepted call but not the door's own key; showing room 4 opens the door from
        // the call.
        using var p = new StagePlayer(3, () =>
        {
            AfterStage2();
            Util.saveStageClear(3);
            Util.SetKey("ST03_03_NARCE_CALL_OK");
        });
        p.GoTo(4);
        p.TapRoom("door_open");
        Assert.False(p.PopShowing);
        Assert.True(p.M.checkDialog!.IsShowing);
        Assert.Equal(("先のステージへ\n移動しますか？", 4), (p.M.checkDialog.Message_Txt.Value, p.M.checkDialog.msg_id));
    }

    [Fact]
    public void The_solved_diary_opens_at_its_pages_and_its_wheels_ignore_presses()
    {
        using var p = new StagePlayer(3, () =>
        {
            AfterStage2();
            Util.SetKey("ST03_02_FUTON_OPEN");
        });
        p.GoTo(2);
        p.TapRoom("dialy");
        Assert.True(p.Shows("zoomView/contents/zoomView_lock"));
        p.TapRoom("zoomView/contents/zoomView_lock/wheels/lefts/left0");
        // One press on the left side takes 0 round to 9.
        Assert.Equal("9", p.RoomObject.GetComponent<Stage03_02>()!.input_txts[0].Value);
        p.TapRoom("zoomView/contents/zoomView_lock/reset");
        // Left presses count down from 10 after the wrap: 8 presses give 2, 3 give 7 and 6 give 4.
        foreach (var (wheel, n) in new[] { (0, 8), (1, 3), (2, 6) })
            for (int k = 0; k < n; k++) p.TapRoom($"zoomView/contents/zoomView_lock/wheels/lefts/left{wheel}");
        Assert.Equal(new[] { "2", "7", "4" }, p.RoomObject.GetComponent<Stage03_02>()!.input_txts.Select(t => t.Value));
        // Pressed before any extra time is run, so the wheels must already be locked once the
        // digits match, not only when the pages appear.
        p.TapRoom("zoomView/contents/zoomView_lock/wheels/rights/right0");
        Assert.Equal("2", p.RoomObject.GetComponent<Stage03_02>()!.input_txts[0].Value);
        p.T.Run(1.1f);
        p.TapRoom("zoomView/back");
        p.TapRoom("dialy");
        Assert.True(p.Shows("zoomView/contents/zoomView_open"));
        Assert.False(p.Shows("zoomView/contents/zoomView_lock"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_bed_button_passes_its_number_and_gets_the_answer_the_level_data_gives_it(int bed)
    {
        using var p = new StagePlayer(3, AfterStage2);
        var call = LevelData.Of(p.T.World).Room(3, 3).NurseCall!;
        // Pins the level data first, because the expected answer below is worked out from Accepted
        // and Fatal.
        Assert.Equal(new[] { 1, 2, 3, 4 }, call.Buttons);
        Assert.Equal((3, 2), (call.Accepted, call.Fatal));
        p.GoTo(3);
        p.TapRoom("NurseCall");
        p.TapRoom($"zoomView/contents/zoomView_bg01/beds/bed{bed}");
        // Bed 3 gives entry 3, bed 2 gives entry 5, and beds 1 and 4 give entry 6. Comparing whole
        // sequences also proves that one press yields a single answer.
        int expected = bed == call.Accepted ? 3 : bed == call.Fatal ? 5 : 6;
        Assert.Equal(new[] { expected }, p.Answered.Where(a => a.room == 3 && a.id is 3 or 5 or 6).Select(a => a.id));
        Assert.Equal(bed == call.Accepted, Util.IsKeyOne("ST03_03_NARCE_CALL_OK"));
        Assert.False(p.Shows("zoomView"));
    }
}
