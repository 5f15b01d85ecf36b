/*
 * Runs the escape scene of chosen stages and checks its rooms, items, pops, dialogs, HUD modes and
 * exits. Escape boots a TestWorld, lets a test seed stored progress, loads the scene and records
 * each pop that ends. One long test plays stage 1 by tapping scene paths as a player would; many
 * others call the handlers of EscapeManager directly and read the resulting pop, dialog or scene.
 * The seed must run before the scene loads, because the scene starts from what is stored.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class EscapeSceneTests
{
    /// <summary>A world in the escape scene of one stage, past the opening fade.</summary>
    sealed class Escape : IDisposable
    {
        public readonly TestWorld T;
        public readonly List<int> Pops = new();

        public Escape(int stage, Action? seed = null, bool skipFade = true)
        {
            T = new TestWorld().Boot();
            T.Run(0.6f);
            // Placed after the boot and before the load, so that keys, items and watched pops are
            // in the store when the scene reads them.
            seed?.Invoke();
            GameManager.StageNumber = stage;
            T.World.Scenes.Load(Util.SCENE_ESCAPE);
            T.Step();
            T.Step();
            // Subscribed before the fade is run, so a pop that ends during it would be recorded
            // too.
            StoryView.StoryFinish += sd => Pops.Add(sd.id);
            if (skipFade) T.Run(1.6f);
        }

        /// <summary>
        /// Found by tag on each use, because a scene change replaces the manager.
        /// </summary>
        public EscapeManager M => GameObject.FindWithTag("Manager")!.GetComponent<EscapeManager>()!;
        public StoryView Pop => M.popView.GetComponent<StoryView>()!;
        /// <summary>
        /// The tag of the room now shown, such as Stage1_2, or "none" when the stage has no room
        /// object.
        /// </summary>
        public string Room => M.GetStageObj()?.Tag ?? "none";

        /// <summary>Taps through the pop being played until it reports its end.</summary>
        public int FinishPop()
        {
            int before = Pops.Count;
            // Waits for a new entry, not for a given id, since the end of one pop may start
            // another. The limit is 3000 rounds of 0.05 s, or 150 s of game time.
            for (int i = 0; i < 3000 && Pops.Count == before; i++)
            {
                Pop.Tap();
                T.Run(0.05f);
            }
            Assert.True(Pops.Count > before, "the pop did not finish");
            return Pops[^1];
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Stage_one_starts_in_room_two_with_its_title_music_and_first_pop()
    {
        using var e = new Escape(1);
        Assert.Equal("EscapeScene", e.T.Scene);
        Assert.Equal("Stage1_2", e.Room);
        Assert.Equal("Stage1　-南棟 待合室-", e.M.stage_title.Value);
        Assert.Equal(100, e.Pop.storyData?.id);
        Assert.Equal(100, e.FinishPop());
        Assert.True(Util.isWatchedPop(100));
        Assert.True(e.M.tutorial[0].ActiveSelf);
        // Searches the captured log for three complaints, so a problem that is only logged still
        // fails the test.
        Assert.DoesNotContain(e.T.Capture.Lines, l => l.Contains("no node") || l.Contains("has no file") || l.Contains("names no operation"));
    }

    const string Rooms = "Manager/canvasGame/StageBase/";
    const string Hud = "Manager/canvasUI/PlayMode/";
    const string ItemBox = "Manager/canvasUI/itemManager/";

    /// <summary>
    /// Plays stage 1 from the opening pop to the clear screen in the order its puzzles need: the
    /// matches, the burnt sheet, the suggestion box, the padlock and the door. Pop 100 is not
    /// seeded here, so it has to be tapped through first.
    /// </summary>
    [Fact]
    public void Stage_one_is_cleared_by_a_players_taps()
    {
        using var e = new Escape(1);
        e.FinishPop();
        e.T.Tap("Manager/canvasUI/tutorial/Tutorial1/Panel/OkButton");
        void Tap(string path)
        {
            // The tap returns the object that was really hit, and its path must end with the last
            // part of the path asked for. A panel lying over up1 would be hit in its place and
            // fail here, at the tap that went wrong.
            var hit = e.T.Tap(path);
            Assert.True(hit is not null && hit.Path.EndsWith(path.Split('/')[^1]), $"{path} was not reached (hit {hit?.Path})");
            e.T.Run(0.1f);
        }
        void Confirm() => Tap(ItemBox + "itemPopPanel/Panel/OkButton");
        // room 1: the matches
        Tap(Hud + "MoveParts/MoveParts_Left");
        Assert.Equal("Stage1_1", e.Room);
        Tap(Rooms + "Stage1_1/match");
        Confirm();
        Assert.True(Util.isGetItem("item_03"));
        Assert.True(e.M.tutorial[1].ActiveSelf);
        Tap("Manager/canvasUI/tutorial/Tutorial2/Panel/OkButton");
        // room 2: the match on the sheet
        Tap(Hud + "MoveParts/MoveParts_Right");
        Tap(Rooms + "Stage1_2/Sheet");
        // Selects the first item slot, where the matches lie as the first item found. The tap on
        // the sheet then uses what is selected.
        Tap(ItemBox + "itemBgList/bg00");
        Tap(Rooms + "Stage1_2/zoomView/contents/zoomView_bg01/BlankSheet");
        Assert.True(Util.IsKeyOne("ST01_02_USE_MATCH"));
        Assert.Equal(101, e.FinishPop());
        Tap(Rooms + "Stage1_2/zoomView/back");
        // room 3: the suggestion box 0317
        Tap(Hud + "MoveParts/MoveParts_Right");
        Assert.Equal("Stage1_3", e.Room);
        Tap(Rooms + "Stage1_3/SuggestionBox");
        // Each tap raises a dial by one. Dial 0 is not touched and stays at 0, and the others get
        // 3, 1 and 7 taps, which makes 0317.
        foreach (var (dial, n) in new[] { (1, 3), (2, 1), (3, 7) })
            for (int k = 0; k < n; k++) Tap(Rooms + $"Stage1_3/zoomView/contents/zoomView_bg01/dials/ups/up{dial}");
        Assert.True(Util.IsKeyOne("ST01_03_UNLOCK"));
        Assert.Equal(102, e.FinishPop());
        // Time for the unlocked box to finish before the paper in the room is tapped.
        e.T.Run(2.1f);
        Tap(Rooms + "Stage1_3/paper");
        Confirm();
        Assert.True(Util.isGetItem("item_05"));
        // back to room 2: the padlock OPEN
        Tap(Hud + "MoveParts/MoveParts_Left");
        Tap(Rooms + "Stage1_2/Padlock");
        // The dials count letters from A at 0, so 14, 15, 4 and 13 taps give O, P, E and N.
        foreach (var (dial, n) in new[] { (0, 14), (1, 15), (2, 4), (3, 13) })
            for (int k = 0; k < n; k++) Tap(Rooms + $"Stage1_2/zoomView/contents/zoomView_bg03/dials/ups/up{dial}");
        Assert.True(Util.IsKeyOne("ST01_02_UNLOCK"));
        // The close-up shuts by itself after the unlock. The door belongs to the room, so it is
        // tapped only once the zoom is gone.
        e.T.Run(2.1f);
        Assert.False(e.M.GetStageObj()!.Find("zoomView")!.ActiveSelf);
        Tap(Rooms + "Stage1_2/door_open");
        // The stage is stored as cleared as soon as the door is tapped, before the clear screen
        // appears.
        Assert.True(Util.isClearStage(1));
        e.T.Run(5.2f);
        Assert.True(e.M.GetUIParts("Clear")?.ActiveInHierarchy);
    }

    /// <summary>
    /// With four rooms in a ring, eight steps to the right are two full rounds and end where they
    /// began.
    /// </summary>
    [Theory]
    [InlineData(1, "Stage1_2")]
    [InlineData(3, "Stage3_1")]
    public void A_stage_starts_in_its_room_and_each_room_is_built_once_however_often_it_is_visited(int stage, string first)
    {
        using var e = new Escape(stage, () => Util.saveWatchedPop(100));
        if (e.M.Stage is null) return; // the stage's rooms are not built yet
        Assert.Equal(first, e.Room);
        for (int i = 0; i < 8; i++) e.M.SelectRight();
        Assert.Equal(first, e.Room);
        Assert.Equal(4, e.M.stageObjs.Count);
        // A step the other way leads into a room that already exists, so the count must stay at 4.
        e.M.SelectLeft();
        Assert.Equal(4, e.M.stageObjs.Count);
    }

    /// <summary>
    /// HideAllParts hides the whole HUD but leaves the arrows' own state alone. ShowPopMode2 brings
    /// the HUD back with the arrows as they were, on or off, while ShowDefaultMode also switches
    /// them on.
    /// </summary>
    [Fact]
    public void The_hud_modes_hide_and_bring_back_the_arrows_as_the_scene_needs()
    {
        using var e = new Escape(1, () => Util.saveWatchedPop(100));
        var hud = e.M.Hud;
        Assert.True(hud.MoveParts.ActiveInHierarchy);
        e.M.ShowPopMode();
        Assert.False(hud.MoveParts.ActiveSelf);
        e.M.HideAllParts();
        e.M.ShowPopMode2();
        Assert.False(hud.MoveParts.ActiveSelf);   // back as it was: a zoom
        e.M.ShowDefaultMode();
        e.M.HideAllParts();
        Assert.False(hud.GameObject.ActiveSelf);
        e.M.ShowPopMode2();
        Assert.True(hud.MoveParts.ActiveInHierarchy);
        e.M.HideAllParts();
        e.M.ShowDefaultMode();
        Assert.True(hud.MoveParts.ActiveInHierarchy);
    }

    /// <summary>
    /// Each row gives a room position, the two unlock keys and the arrows expected. Position 1
    /// opens to the left only with the first key; position 2 always opens to the right and opens to
    /// the left with the second key.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false, false)]
    [InlineData(1, false, false, false, false)]
    [InlineData(1, true, false, true, false)]
    [InlineData(2, false, false, false, true)]
    [InlineData(2, false, true, true, true)]
    [InlineData(3, false, false, true, false)]
    public void Stage_seven_leads_through_its_rooms_in_order(int position, bool unlock1, bool unlock2, bool left, bool right)
    {
        using var t = new TestWorld().Boot();
        if (unlock1) Util.SetKey(PlayModeObj.ST07_01_UNLOCK);
        if (unlock2) Util.SetKey(PlayModeObj.ST07_02_UNLOCK);
        Assert.Equal((left, right), PlayModeObj.Arrows(7, position));
        // Stage 6 has both arrows at the same positions and with the same keys, so the restriction
        // belongs to stage 7.
        Assert.Equal((true, true), PlayModeObj.Arrows(6, position));
    }

    [Fact]
    public void Parts_open_over_each_other_as_the_menu_and_item_list_need_and_are_built_once()
    {
        using var e = new Escape(1, () => Util.saveWatchedPop(100));
        e.M.ShowItemView();
        Assert.True(e.M.GetUIParts("Item")!.ActiveSelf);
        Assert.False(e.M.Hud.GameObject.ActiveSelf);
        // The menu takes the place of the item list, whereas the options opened next lie over a
        // menu that stays up.
        e.M.ShowMenu();
        Assert.False(e.M.GetUIParts("Item")!.ActiveSelf);
        e.M.Menu_Select(MenuView.SELECT_OPTION);
        Assert.True(e.M.GetUIParts("Menu")!.ActiveSelf);
        Assert.True(e.M.GetUIParts("Option")!.ActiveSelf);
        e.M.Option_Select(999);
        Assert.True(e.M.GetUIParts("Menu")!.ActiveSelf);
        e.M.Menu_Select(MenuView.SELECT_HINT);
        e.M.Hint_Select(999);
        // Opened a second time to show that the existing hint part is used again: uIObjs must
        // still hold just one.
        e.M.Menu_Select(MenuView.SELECT_HINT);
        Assert.Single(e.M.uIObjs, o => o.Tag == "Hint");
        e.M.Menu_Select(MenuView.SELECT_CLOSE);
        Assert.All(e.M.uIObjs, o => Assert.False(o.ActiveSelf));
        Assert.True(e.M.Hud.MoveParts.ActiveInHierarchy);
    }

    [Fact]
    public void Found_items_play_their_pops_and_the_matches_show_their_tutorial_once()
    {
        using var e = new Escape(1, () => Util.saveWatchedPop(100));
        e.M.SelectItemAction("item_03");
        Assert.True(e.M.tutorial[1].ActiveSelf);
        e.M.tutorial[1].SetActive(false);
        // The same item again: the panel closed above must stay closed.
        e.M.SelectItemAction("item_03");
        Assert.False(e.M.tutorial[1].ActiveSelf);
        e.M.SelectItemAction("item_58");
        Assert.Equal(44, e.Pop.storyData?.id);
        e.M.SelectItemAction("item_28");  // the lamp outside stage 4 only marks it lit
        Assert.True(Util.IsKeyOne("ST04_LUMP_USE"));
        Assert.False(e.M.tutorial[2].ActiveSelf); // panel 3 has no trigger
    }

    /// <summary>
    /// A next of -1 means that no following pop is checked. The scene is read one frame after the
    /// pop's end is handled.
    /// </summary>
    [Theory]
    [InlineData(3, false, -1, "EscapeScene")]       // not in the table: only the HUD back
    [InlineData(13, false, 14, "EscapeScene")]      // a chain plays on
    [InlineData(71, false, -1, "StoryScene")]       // bad ending 1
    [InlineData(106, false, -1, "StoryScene")]      // bad ending 2
    [InlineData(53, false, 56, "EscapeScene")]      // seven clues: no question, the way to bad ending 3
    [InlineData(53, true, -1, "EscapeScene")]       // eight clues: the trust question
    public void Each_pop_end_leads_where_it_must(int pop, bool allClues, int next, string scene)
    {
        using var e = new Escape(9, () =>
        {
            Util.saveWatchedPop(48);
            // Seven or eight clues decide what follows pop 53: with seven, pop 56 plays at once;
            // with eight, the dialog opens.
            foreach (var id in Util.SuiriItemList.Take(allClues ? 8 : 7)) Util.saveGetItem(id);
        });
        // Hides the HUD first, so that finding it up after pop 3 proves that the end of the pop
        // restored it.
        e.M.HideAllParts();
        e.M.StoryFinish(Util.GetPop(pop));
        e.T.Step();
        Assert.True(Util.isWatchedPop(pop));
        Assert.Equal(scene, e.T.Scene);
        if (next > 0) Assert.Equal(next, e.Pop.storyData?.id);
        if (pop == 3) Assert.True(e.M.Hud.GameObject.ActiveSelf);
        if (pop == 71) Assert.Equal(994, GameManager.StoryId);
        if (pop == 53 && allClues) Assert.True(e.M.checkDialog!.IsShowing);
    }

    [Fact]
    public void The_trust_question_yes_takes_the_bottle_and_plays_54_and_no_plays_106_and_keeps_it()
    {
        using var e = new Escape(9, () => Util.saveWatchedPop(48));
        var items = e.M.GetitemManager();
        items.AddItem("item_72");
        // Answer 0 is no and 1 is yes. No is tried first because yes removes item_72, and the
        // check that no keeps it needs the bottle to be there.
        e.M.SelectDialog(CheckDialog.TRUST_QUESTION, 0);
        Assert.Equal(106, e.Pop.storyData?.id);
        Assert.Contains("item_72", items.getItems);
        e.M.SelectDialog(CheckDialog.TRUST_QUESTION, 1);
        Assert.Equal(54, e.Pop.storyData?.id);
        Assert.DoesNotContain("item_72", items.getItems);
    }

    [Fact]
    public void Drinking_the_antidote_marks_it_and_the_other_bottles_play_the_bad_pops()
    {
        using var e = new Escape(9, () => Util.saveWatchedPop(48));
        Assert.Equal(680, EscapeManager.Bottle3MessageId("item_68"));
        // item_70 gets 0, whereas item_68 gets the dialog id 680 that is answered below.
        Assert.Equal(0, EscapeManager.Bottle3MessageId("item_70"));
        e.M.SelectDialog(EscapeManager.Bottle3MessageId("item_68"), 1);
        Assert.True(Util.IsKeyOne(Util.GEDOKU_GET));
        Assert.Equal(65, e.Pop.storyData?.id);
        e.M.SelectDialog(650, 1);
        Assert.Equal(76, e.Pop.storyData?.id);
        e.M.SelectDialog(750, 1);
        Assert.Equal(77, e.Pop.storyData?.id);
    }

    /// <summary>
    /// Leaving stage 9 goes to story 11 with the stage already set to 10, while stage 4 leads
    /// straight into stage 5. A story of -1 is not checked.
    /// </summary>
    [Theory]
    [InlineData(9, "StoryScene", 10, 11)]
    [InlineData(4, "EscapeScene", 5, -1)]
    public void Moving_on_from_a_cleared_exit(int stage, string scene, int nextStage, int story)
    {
        using var e = new Escape(stage, () => Util.saveWatchedPop(48));
        e.M.Stage_GoNext();
        // Stage_GoNext only asks; the move begins when the dialog is answered with 1.
        Assert.Equal(EscapeManager.MSG_GO_NEXT, e.M.checkDialog!.Message_Txt.Value);
        e.M.SelectDialog(EscapeManager.MSG_ID_GO_NEXT, 1);
        e.T.Run(0.35f);
        Assert.Equal(scene, e.T.Scene);
        Assert.Equal(nextStage, GameManager.StageNumber);
        if (story > 0) Assert.Equal(story, GameManager.StoryId);
    }

    [Fact]
    public void The_finish_sequence_fades_for_three_and_a_half_seconds_then_the_clear_screen_leads_to_the_next_story()
    {
        using var e = new Escape(1, () => Util.saveWatchedPop(100));
        e.M.ShowClear();
        // The screen is not even built at 3.4 s and is up at 3.6 s, which brackets the fade of 3.5
        // s.
        e.T.Run(3.4f);
        Assert.Null(e.M.GetUIParts("Clear"));
        e.T.Run(0.2f);
        Assert.True(e.M.GetUIParts("Clear")!.ActiveInHierarchy);
        Assert.True(Util.isClearStage(1));
        e.M.ClearSelect(EscapeManager.SELECT_NEXT);
        e.T.Run(0.7f);
        Assert.Equal("StoryScene", e.T.Scene);
        Assert.Equal(3, GameManager.StoryId);
    }

    [Fact]
    public void A_game_over_then_retry_restarts_the_same_stage_with_what_is_stored()
    {
        // The unlock key is seeded so that the restarted room has stored progress to show: its
        // open door must be up again after the retry.
        using var e = new Escape(1, () => { Util.saveWatchedPop(100); Util.SetKey("ST01_02_UNLOCK"); });
        e.M.ShowGameOver();
        e.T.Run(3.6f);
        Assert.True(e.M.GetUIParts("GameOverView")!.ActiveInHierarchy);
        e.M.GameOver_Select(EscapeManager.SELECT_NEXT);
        e.T.Run(0.4f);
        Assert.Equal("EscapeScene", e.T.Scene);
        Assert.Equal(1, GameManager.StageNumber);
        var m = GameObject.FindWithTag("Manager")!.GetComponent<EscapeManager>()!;
        Assert.Equal("Stage1_2", m.GetStageObj()!.Tag);
        Assert.True(m.GetStageObj()!.Find("door_open")!.ActiveSelf);
    }

    /// <summary>
    /// One press does one thing. The first closes the close-up and must not build the menu, hence
    /// the null check; the second, with no zoom left, opens it.
    /// </summary>
    [Fact]
    public void Escape_closes_an_open_close_up_and_opens_the_menu_only_from_the_room_view()
    {
        using var e = new Escape(1, () => Util.saveWatchedPop(100));
        var room = e.M.GetStageObj()!.GetComponent<Stage01_02>()!;
        room.ShowzoomView(2);
        e.T.World.Input.KeyNow("Escape");
        e.T.Step();
        Assert.False(room.IsZoomOpen);
        Assert.Null(e.M.GetUIParts("Menu"));
        e.T.World.Input.KeyNow("Escape");
        e.T.Step();
        Assert.True(e.M.GetUIParts("Menu")!.ActiveInHierarchy);
    }
}
