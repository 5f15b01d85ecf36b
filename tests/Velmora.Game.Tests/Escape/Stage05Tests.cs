/*
 * Plays stage 5 by taps: two marks are put up on the panel, the cage lock is dialled open, and the
 * dynamite found behind it all blasts the wall. AfterStage4 seeds the saved progress and Solve
 * follows the full route, using SetDials for the lock. The cage and the wall change in the middle
 * of a story pop, so ReadUntil advances the pop step by step to catch that moment. The other tests
 * call controllers or StoryAction directly, or seed half-finished progress, to check what is
 * refused and what is recovered.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class Stage05Tests
{
    /// <summary>What a player carries into stage 5: stages 1 to 4 cleared, the matches and the lit lamp.</summary>
    internal static void AfterStage4()
    {
        Stage04Tests.AfterStage3();
        Util.saveStageClear(4);
        Util.SetKey(Stage04Scene.ST04_LUMP_USE);
        // Ends with item_15 got but no longer held, as it is once the player has used it in stage
        // 4; item_03 stays held from AfterStage3.
        Util.saveHavingItem("item_15");
        Util.saveRemoveItem("item_15");
        Util.saveGetItem("item_28");
        Util.saveHavingItem("item_28");
    }

    /// <summary>Sets the cage's six dials to SILVER by taps, in the open close-up.</summary>
    internal static void SetDials(StagePlayer p)
    {
        // All dials start at A and wrap round the alphabet, so each goes the shorter way: 8 down
        // from A is S, 8 up is I, 11 up is L, 5 down is V, 4 up is E and 9 down is R.
        foreach (var (dial, op, n) in new[] { (0, "downs/down", 8), (1, "ups/up", 8), (2, "ups/up", 11), (3, "downs/down", 5), (4, "ups/up", 4), (5, "downs/down", 9) })
            for (int k = 0; k < n; k++) p.TapRoom($"zoomView/contents/dials/row/{op}{dial}");
    }

    /// <summary>Reads a pop until a condition holds, and shows that the pop is still playing then.</summary>
    static void ReadUntil(StagePlayer p, Func<bool> happened)
    {
        // The limit of 600 rounds makes a condition that never comes true fail the test instead of
        // hanging it. A condition that already holds skips the taps, but the pop must still be
        // showing.
        for (int i = 0; i < 600 && !happened(); i++)
        {
            Assert.True(p.PopShowing, "the pop ended before it happened");
            p.Pop.Tap();
            p.T.Run(0.05f);
        }
        Assert.True(happened());
        Assert.True(p.PopShowing);
    }

    /// <summary>Stage 5 solved by taps from its start at the cage to the blasted wall; the clear screen follows.</summary>
    internal static void Solve(StagePlayer p)
    {
        Assert.Equal("Stage5_2", p.Room);
        p.GoTo(3);
        p.TapRoom("paper");
        p.Confirm("item_39");
        p.GoTo(4);
        p.TapRoom("cloth");
        p.Confirm("item_37");
        p.GoTo(1);
        p.TapRoom("Heading");
        Assert.Equal(27, p.FinishPop());
        p.Select("item_39");
        p.TapRoom("Clip1");
        p.Select("item_37");
        p.TapRoom("Clip2");
        Assert.True(p.Shows("pop01") && p.Shows("pop02"));
        // Putting up a mark uses its item, so neither is held afterwards.
        Assert.False(Util.isHavingItem("item_39") || Util.isHavingItem("item_37"));
        p.GoTo(2);
        p.TapRoom("ori/Padlock");
        SetDials(p);
        // The view closes and pop 31 starts a little after the last dial is set.
        p.T.Run(1f);
        Assert.False(p.Shows("zoomView"));
        Assert.Equal(31, p.Pop.storyData?.id);
        ReadUntil(p, () => Util.IsKeyOne(Stage05_02.ST05_02_UNLOCK));   // the cage opens during pop 31
        Assert.False(p.Shows("ori") || p.Shows("nell"));
        Assert.True(p.Shows("ori2"));
        Assert.Equal(31, p.FinishPop());
        // What lies in the cage and the drawer beside it respond only now that the cage is open.
        p.TapRoom("houtai");
        p.Confirm("item_43");
        Assert.Equal(68, p.FinishPop());
        p.TapRoom("totte");
        p.Confirm("item_42");
        p.TapRoom("hikidashi_tap");
        p.TapRoom("hikidashi/card");
        p.Confirm("item_40");
        p.GoTo(3);
        // item_42, taken from the cage room, is what makes the drawer in room 3 usable; the
        // dynamite lies inside it.
        p.Select("item_42");
        p.TapRoom("totte_tap");
        p.TapRoom("totte");
        p.TapRoom("hikidashi_open/dinamite");
        p.Confirm("item_41");
        Assert.Equal(29, p.FinishPop());
        p.GoTo(4);
        p.Select("item_41");
        p.TapRoom("tap_area");
        Assert.True(p.Shows("dinamite") && !p.Shows("tap_area"));
        Assert.Equal(32, p.Pop.storyData?.id);
        ReadUntil(p, () => Util.IsKeyOne(Stage05_04.ST05_04_USE_DINAMITE));   // the wall is blasted during pop 32
        Assert.True(p.Shows("breakwall") && !p.Shows("dinamite"));
        Assert.Equal(32, p.FinishPop());
        p.TapRoom("breakwall");
        // The blast alone does not clear the stage; the tap on the broken wall does.
        Assert.True(Util.isClearStage(5));
    }

    [Fact]
    public void Stage_five_is_cleared_by_a_players_taps_with_the_cage_and_the_wall_changing_during_their_pops()
    {
        using var p = new StagePlayer(5, AfterStage4);
        Assert.Equal(30, p.Pops[0]);
        Solve(p);
        p.T.Run(3.6f);
        Assert.True(p.M.GetUIParts("Clear")!.ActiveInHierarchy);
        Assert.Equal(new[] { 30, 27, 31, 68, 29, 32 }, p.Pops);
        Assert.Equal(new[] { (1, 1), (1, 2), (1, 3), (2, 1), (2, 2), (2, 3), (2, 4), (3, 1), (3, 2), (3, 3), (4, 1), (4, 2), (4, 3) },
            p.Answered.Where(a => a.stage == 5).Select(a => (a.room, a.id)).Order());
    }

    [Fact]
    public void The_story_actions_change_the_rooms_only_in_stage_five_and_only_the_room_they_belong_to()
    {
        // Lists the active objects of all built rooms, not just the one shown. ToList fixes the
        // list at this moment for the later comparison.
        static List<string> Looks(StagePlayer p) => p.M.stageObjs.SelectMany(r => r.SelfAndDescendants()).Where(o => o.ActiveSelf).Select(o => o.Path).ToList();

        using var p = new StagePlayer(4, AfterStage4);
        // A full round builds every room, so an action that wrongly reached a hidden one would
        // show in the lists.
        for (int r = 0; r < 4; r++) p.Right();
        var before = Looks(p);
        p.M.StoryAction(Util.ACTION_ORI_UNLOCK);
        p.M.StoryAction(Util.ACTION_SET_DINAMITE);
        Assert.Equal(before, Looks(p));
        Assert.False(Util.IsKeyOne(Stage05_02.ST05_02_UNLOCK) || Util.IsKeyOne(Stage05_04.ST05_04_USE_DINAMITE));

        p.Enter(5);           // in stage 5, with room 2 shown: the wall's action finds no wall
        for (int r = 0; r < 4; r++) p.Right();
        Assert.Equal("Stage5_2", p.Room);
        before = Looks(p);
        p.M.StoryAction(Util.ACTION_SET_DINAMITE);
        Assert.Equal(before, Looks(p));
        Assert.False(Util.IsKeyOne(Stage05_04.ST05_04_USE_DINAMITE));
        // The cage belongs to the room being shown, so this action does take effect, which proves
        // that the unchanged results above are not due to StoryAction doing nothing at all.
        p.M.StoryAction(Util.ACTION_ORI_UNLOCK);
        Assert.True(Util.IsKeyOne(Stage05_02.ST05_02_UNLOCK) && !p.Shows("ori") && p.Shows("ori2"));
    }

    [Fact]
    public void While_the_cage_is_shut_what_lies_in_it_the_drawer_and_the_hole_do_nothing_and_the_lock_resets_on_each_opening()
    {
        using var p = new StagePlayer(5, () =>
        {
            AfterStage4();
            Util.saveGetItem("item_41");
            Util.saveHavingItem("item_41");
        });
        var room = p.Controller<Stage05_02>();
        int pops = p.Pops.Count;
        // These three go straight to the handlers, so it is their own check of the shut cage that
        // is tested, not whether a tap can reach them.
        room.TapHoutai();
        room.TapTotte();
        room.TapCard();
        p.TapRoom("hikidashi_tap");
        p.TapRoom("Hole");
        Assert.True(p.Shows("houtai") && p.Shows("totte") && p.Shows("hikidashi_tap") && !p.Shows("hikidashi"));
        Assert.False(p.PopShowing || p.Items.itemPopPanel.ActiveSelf);
        Assert.Equal(pops, p.Pops.Count);

        p.TapRoom("ori/Padlock");
        p.TapRoom("zoomView/contents/dials/row/ups/up0");
        p.TapRoom("zoomView/contents/dials/row/downs/down5");
        // One step up from A is B, and one step down wraps to Z.
        Assert.Equal(new[] { "B", "A", "A", "A", "A", "Z" }, room.input_txts.Select(t => t.Value));
        p.TapRoom("zoomView/back");
        p.TapRoom("ori/Padlock");
        Assert.All(room.input_txts, t => Assert.Equal("A", t.Value));
        p.TapRoom("zoomView/back");

        // Opens the cage without dialling, after which the hole plays pop 103 with nothing
        // selected and pop 104 with the dynamite selected.
        room.Unlock();     // open: the hole answers, with the dynamite selected or not, and keeps it
        p.TapRoom("Hole");
        Assert.Equal(103, p.FinishPop());
        p.Select("item_41");
        p.TapRoom("Hole");
        Assert.Equal(104, p.FinishPop());
        Assert.True(Util.isHavingItem("item_41"));
    }

    /// <summary>
    /// The hint needs a shut cage and at least one missing mark. Either condition failing silences
    /// the heading, as the last two rows show.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]     // nothing up, cage shut: the hint
    [InlineData(true, false, true)]      // one mark up: still the hint
    [InlineData(true, true, false)]      // both up: nothing
    [InlineData(false, false, false, true)] // the cage already open: nothing
    public void The_panel_heading_plays_its_hint_until_both_marks_are_up_while_the_cage_is_shut(bool cross, bool triangle, bool hint, bool open = false)
    {
        using var p = new StagePlayer(5, () =>
        {
            AfterStage4();
            if (cross) Util.SetKey(Stage05_01.ST05_01_SET_BATSU);
            if (triangle) Util.SetKey(Stage05_01.ST05_01_SET_SANKAKU);
            if (open) Util.SetKey(Stage05_02.ST05_02_UNLOCK);
        });
        p.GoTo(1);
        Assert.Equal((cross, triangle), (p.Shows("pop01"), p.Shows("pop02")));
        p.TapRoom("Heading");
        Assert.Equal(hint, p.PopShowing);
        if (hint) Assert.Equal(27, p.Pop.storyData?.id);
    }

    [Fact]
    public void A_game_ended_during_the_blast_finds_the_wall_open_on_return_not_the_dynamite_lost()
    {
        // the dynamite left the bar when it was set on the wall; the game stopped before pop 32's blast was saved
        using var p = new StagePlayer(5, () =>
        {
            AfterStage4();
            Util.saveGetItem("item_41");
            Util.saveHavingItem("item_41");
            // Got but no longer held, with the blast's key unset, is the trace an interrupted
            // blast leaves behind.
            Util.saveRemoveItem("item_41");
        });
        p.GoTo(4);
        Assert.True(p.Shows("breakwall") && !p.Shows("tap_area"));
        // Showing the room repairs the saved state as well as the picture, since the key was not
        // part of the seed.
        Assert.True(Util.IsKeyOne(Stage05_04.ST05_04_USE_DINAMITE));
        p.TapRoom("breakwall");
        Assert.True(Util.isClearStage(5));
    }

    [Fact]
    public void The_dynamite_held_but_not_yet_used_leaves_the_wall_whole()
    {
        using var p = new StagePlayer(5, () =>
        {
            // Same seed as the interrupted blast but without the removal: being still held is what
            // marks the dynamite as unused.
            AfterStage4();
            Util.saveGetItem("item_41");
            Util.saveHavingItem("item_41");
        });
        p.GoTo(4);
        Assert.True(p.Shows("tap_area") && !p.Shows("breakwall"));
        p.TapRoom("tap_area");     // nothing selected: nothing happens
        Assert.False(p.PopShowing);
        Assert.True(p.Shows("tap_area"));
    }
}
