using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class Stage09Tests
{
    public const string Dialog = "checkDialog/Base/Panel/";

    /// <summary>What a player carries into stage 9: stages 1 to 8 cleared, seven clues (the receipt is in this stage), the painting.</summary>
    internal static void AfterStage8()
    {
        for (int s = 1; s <= 8; s++) Util.saveStageClear(s);
        foreach (var id in Util.SuiriItemList.Where(i => i != "item_64")) Util.saveGetItem(id);
        foreach (var id in new[] { "item_01", "item_56" })
        {
            Util.saveGetItem(id);
            Util.saveHavingItem(id);
        }
        foreach (var t in new[] { "TUTO_01", "TUTO_02", "TUTO_04" }) Util.SetKey(t);
    }

    /// <summary>After the trust question was answered yes and the battle won: stage 9 cleared, the box gone.</summary>
    internal static void AfterBattle()
    {
        AfterStage8();
        Util.saveGetItem("item_64");
        Util.saveGetItem("item_72");
        Util.saveStageClear(9);
        Util.SetKey(Util.BUTTLE_CLEAR);
        foreach (var pop in new[] { 48, 49, 50, 51, 52, 53, 54, 55, 70 }) Util.saveWatchedPop(pop);
    }

    /// <summary>Back in stage 9 from stage 10 with the hint read, the pills and the cabinet key in hand.</summary>
    internal static void BackForTheAntidote()
    {
        AfterBattle();
        Util.SetKey(Util.WATCH_ST10_GEDOKU_HINT);
        foreach (var id in new[] { "item_84", "item_89" })
        {
            Util.saveGetItem(id);
            Util.saveHavingItem(id);
        }
    }

    /// <summary>Stage 9's first visit by taps: the box, the memo, the receipt (unless left), up to the acid asked about.</summary>
    internal static void FindEverything(StagePlayer p, bool receipt = true)
    {
        Assert.Equal("Stage9_1", p.Room);
        p.TapRoom("shelf_tap");                       // the box lies behind the doors

        Assert.True(p.Shows("shelf_open") && !p.Shows("shelf_tap"));
        p.TapRoom("item");
        p.Confirm();
        Assert.True(Util.isHavingItem("item_72"));
        p.Right();
        p.TapRoom("item");
        p.Confirm();
        Assert.True(Util.isGetItem("item_70"));
        p.Right();
        Assert.Equal("Stage9_3", p.Room);
        if (receipt)
        {
            p.TapRoom("item");
            p.Confirm();
            Assert.Equal(70, p.FinishPop());
        }
        p.Right();
        Assert.Equal("Stage9_4", p.Room);
    }

    /// <summary>The box on the HCI bottle, then the pop chain to pop 53.</summary>
    internal static void OpenTheBox(StagePlayer p)
    {
        p.TapRoom("Hood");
        if (p.Items.selectedItem != "item_72") p.Select("item_72");
        p.TapRoom("zoomView/contents/zoomView_view01/HCI");
        Assert.False(p.Shows("zoomView"));
        Assert.Equal("HCIの瓶を\n金属の箱に使いますか？", p.M.checkDialog!.Message_Txt.Value);
        p.Tap(Dialog + "YesButton");
        var view = p.M.GetUIParts("ActionItemView")!;
        Assert.True(view.ActiveInHierarchy);
        Assert.False(p.M.Hud.GameObject.ActiveSelf);
        p.T.Run(5.1f);                                // five frames, a second each
        Assert.False(view.ActiveSelf);
        foreach (var pop in new[] { 49, 50, 51, 52, 53 }) Assert.Equal(pop, p.FinishPop());
    }

    [Fact]
    public void Stage_nine_is_cleared_by_believing_her_with_every_clue_and_its_door_then_leads_on()
    {
        using var p = new StagePlayer(9, AfterStage8, finishFirstPop: false);
        Assert.Equal("Stage9　-北棟 研究室-", p.M.stage_title.Value);
        Assert.Equal(48, p.FinishPop());
        FindEverything(p);
        // the door is shut before the clear: no question
        p.GoTo(3);
        p.TapRoom("Door");
        Assert.False(p.M.checkDialog!.IsShowing);
        p.GoTo(4);
        // a wrong acid only wets the box
        p.TapRoom("Hood");
        p.Select("item_72");
        p.TapRoom("zoomView/contents/zoomView_view01/HNO3");
        p.Tap(Dialog + "YesButton");
        Assert.Equal(75, p.FinishPop());
        Assert.True(Util.isHavingItem("item_72"));
        OpenTheBox(p);
        Assert.True(p.M.checkDialog!.IsShowing);
        Assert.Equal("ネルを信じますか？", p.M.checkDialog.Message_Txt.Value);
        p.Tap(Dialog + "YesButton");
        Assert.False(Util.isHavingItem("item_72"));
        Assert.Equal(54, p.FinishPop());
        Assert.False(Util.isClearStage(9));
        Assert.Equal(55, p.FinishPop());
        Assert.True(Util.isClearStage(9));
        p.T.Run(5.2f);
        Assert.True(p.M.GetUIParts("Clear")?.ActiveInHierarchy);
        Assert.Equal(new[] { 48, 70, 75, 49, 50, 51, 52, 53, 54, 55 }, p.Pops);
        // the entries this route does not reach: the third acid, the cabinet and its bottles (the next tests)
        var notReached = p.M.Stage!.Entries.Select(e => (9, e.room, e.id)).Except(p.Answered).Select(e => (e.Item2, e.Item3)).Order().ToArray();
        Assert.Equal(new[] { 3, 4, 5, 6, 7, 8, 9, 10, 11 }.Select(id => (4, id)).ToArray(), notReached);
        Assert.DoesNotContain(p.T.Capture.Lines, l => l.Contains("no node") || l.Contains("has no file") || l.Contains("names no operation"));
    }

    [Fact]
    public void After_the_clear_the_door_stands_open_and_asks_to_move_on_to_the_battle()
    {
        using var p = new StagePlayer(9, () => { AfterStage8(); Util.saveStageClear(9); Util.saveWatchedPop(48); });
        p.GoTo(3);
        Assert.True(p.Shows("door_open"));
        p.TapRoom("Door");
        Assert.Equal(EscapeManager.MSG_GO_NEXT, p.M.checkDialog!.Message_Txt.Value);
        p.Tap(Dialog + "YesButton");
        p.T.Run(0.4f);
        Assert.Equal("StoryScene", p.T.Scene);
        Assert.Equal((10, 11), (GameManager.StageNumber, GameManager.StoryId));
    }

    [Theory]
    [InlineData(false, 106, 995)]   // every clue, but no: bad ending 2
    [InlineData(true, 56, 550)]     // the receipt left behind: no question, bad ending 3 through story 550
    public void Doubting_her_or_lacking_a_clue_leads_to_its_bad_ending(bool leaveReceipt, int firstPop, int story)
    {
        using var p = new StagePlayer(9, AfterStage8);
        FindEverything(p, receipt: !leaveReceipt);
        OpenTheBox(p);
        if (!leaveReceipt)
        {
            p.Tap(Dialog + "NoButton");
            Assert.True(Util.isHavingItem("item_72"));
        }
        else Assert.False(p.M.checkDialog!.IsShowing);
        Assert.Equal(firstPop, p.FinishPop());
        if (leaveReceipt) Assert.Equal(57, p.FinishPop());
        p.T.Step();
        Assert.Equal("StoryScene", p.T.Scene);
        Assert.Equal(story, GameManager.StoryId);
        Assert.False(Util.isClearStage(9));
    }

    [Theory]
    [InlineData("HCI", 72)]
    [InlineData("HNO3", 73)]
    [InlineData("NAOH", 74)]
    public void A_reagent_tapped_without_the_box_reads_its_label_and_the_close_up_stays(string bottle, int pop)
    {
        using var p = new StagePlayer(9, AfterStage8);
        p.GoTo(4);
        p.TapRoom("Hood");
        p.TapRoom("zoomView/contents/zoomView_view01/" + bottle);
        Assert.Equal(pop, p.FinishPop());
        Assert.True(p.Shows("zoomView"));
        Assert.False(p.M.checkDialog!.IsShowing);
    }

    [Fact]
    public void The_cabinet_stays_shut_until_unlocked_and_its_shelves_until_the_hint_is_read()
    {
        using var p = new StagePlayer(9, () =>
        {
            AfterBattle();
            Util.saveGetItem("item_89");
            Util.saveHavingItem("item_89");
        });
        p.GoTo(4);
        p.TapRoom("door_close");                      // padlocked: nothing
        Assert.True(p.Shows("door_close") && !p.Shows("door_open"));
        p.TapRoom("door_lock");                       // without the key selected: nothing
        Assert.True(p.Shows("door_lock"));
        p.Select("item_89");
        p.TapRoom("door_lock");
        Assert.True(Util.IsKeyOne(Stage09_04.ST09_04_UNLOCK));
        Assert.False(p.Shows("door_lock") || Util.isHavingItem("item_89"));
        p.TapRoom("door_close");
        Assert.Equal(110, p.FinishPop());             // the hint not yet read
        p.TapRoom("door_open");
        Assert.Equal(110, p.FinishPop());
        Assert.False(p.Shows("zoomView"));
    }

    static void OpenShelves(StagePlayer p)
    {
        p.GoTo(4);
        p.TapRoom("door_close");
        Assert.Equal(59, p.FinishPop());
        p.TapRoom("door_open");
        Assert.True(p.Shows("zoomView/contents/zoomView_view02") && !p.Shows("zoomView/contents/zoomView_view01"));
    }

    static string Bottle(string item) => "zoomView/contents/zoomView_view02/bottles/bottle" + Array.IndexOf(Stage09Scene.Bottles, item);

    [Theory]
    [InlineData("item_65", "黄色の瓶", 76, 998)]
    [InlineData("item_66", "黒色の瓶", 77, 999)]
    [InlineData("item_67", "紫色の瓶", 76, 998)]
    [InlineData("item_68", "青色の瓶", 65, 0)]
    [InlineData("item_69", "赤色の瓶", 77, 999)]
    [InlineData("item_75", "緑色の瓶", 77, 999)]
    public void Drinking_a_bottle_gives_the_antidote_or_its_bad_ending(string item, string name, int pop, int story)
    {
        using var p = new StagePlayer(9, () => { BackForTheAntidote(); Util.SetKey(Stage09_04.ST09_04_UNLOCK); });
        OpenShelves(p);
        p.TapRoom(Bottle(item));
        Assert.False(p.Shows("zoomView"));
        Assert.Equal(name + "を\n飲みますか？", p.M.checkDialog!.Message_Txt.Value);
        p.Tap(Dialog + "YesButton");
        Assert.Equal(story == 0, Util.IsKeyOne(Util.GEDOKU_GET));
        Assert.Equal(pop, p.FinishPop());
        p.T.Step();
        if (story == 0)
        {
            Assert.Equal("EscapeScene", p.T.Scene);
            // the antidote taken: the bottles and the glass doors no longer answer
            p.GoTo(1);
            p.GoTo(4);
            p.TapRoom("door_open");
            p.TapRoom(Bottle("item_65"));
            Assert.False(p.M.checkDialog.IsShowing);
        }
        else Assert.Equal(("StoryScene", story), (p.T.Scene, GameManager.StoryId));
    }

    [Fact]
    public void The_pills_cloud_only_the_green_bottle_and_the_close_up_stays_open()
    {
        using var p = new StagePlayer(9, () => { BackForTheAntidote(); Util.SetKey(Stage09_04.ST09_04_UNLOCK); });
        OpenShelves(p);
        p.Select("item_84");
        p.TapRoom(Bottle("item_68"));
        Assert.True(p.Shows("zoomView"));
        Assert.Equal("緑の錠剤を\n青色の瓶に入れてみますか？", p.M.checkDialog!.Message_Txt.Value);
        p.Tap(Dialog + "YesButton");
        Assert.Equal(63, p.FinishPop());
        Assert.True(p.Shows("zoomView"));
        Assert.Equal("item_84", p.Items.selectedItem);   // still in hand
        p.TapRoom(Bottle("item_75"));
        p.Tap(Dialog + "YesButton");
        var view = p.M.GetUIParts("ActionItemView")!;
        Assert.True(view.ActiveInHierarchy);
        p.T.Run(3.1f);
        Assert.False(view.ActiveSelf);
        Assert.Equal(64, p.FinishPop());
        Assert.True(Util.isHavingItem("item_84"));    // not used up: test as often as you like
        Assert.False(Util.IsKeySet(Util.GEDOKU_GET));
    }

    [Fact]
    public void The_cabinet_doors_and_the_memo_are_as_the_room_plan_says_on_a_later_visit()
    {
        using var p = new StagePlayer(9, () => { AfterStage8(); Util.saveGetItem("item_70"); Util.saveWatchedPop(48); });
        // the memo is not kept in the bar, so it lies on the bench again; the cabinet's doors are shut again
        p.Right();
        Assert.True(p.Shows("item"));
        p.Left();
        Assert.True(p.Shows("shelf_tap") && !p.Shows("shelf_open"));
        Assert.True(p.Shows("item"));                 // the box never taken
        // room 3: the papers on the desk and the clock are two close-ups of one view
        p.GoTo(3);
        p.TapRoom("Papers");
        Assert.True(p.Shows("zoomView/contents/zoomView_bg02") && !p.Shows("zoomView/contents/zoomView_bg01"));
        p.TapRoom("zoomView/back");
        p.TapRoom("Clock");
        Assert.True(p.Shows("zoomView/contents/zoomView_bg01") && !p.Shows("zoomView/contents/zoomView_bg02"));
    }
}
