/*
 * Plays stage 4 by taps, from dark rooms through the lamp, the wagon and box, the tile puzzle and
 * the hidden door to the clear. AfterStage3 seeds the saved progress, LightLamp and SetTiles each
 * carry out one puzzle from whatever state the test has reached, and Solve joins them into the
 * full route. Other tests seed ST04_LUMP_USE or ST04_04_INPUT_OPEN to begin past a puzzle. Calling
 * Enter again stands for a later visit, which separates what is saved from what lasts only while
 * the rooms exist.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class Stage04Tests
{
    /// <summary>What a player carries out of stages 1 to 3 that stage 4 needs: the matches and the small key.</summary>
    internal static void AfterStage3()
    {
        foreach (var s in new[] { 1, 2, 3 }) Util.saveStageClear(s);
        // Each item is recorded both as got and as held, since Combine and Select need it in the
        // item bar.
        foreach (var item in new[] { "item_03", "item_15" })
        {
            Util.saveGetItem(item);
            Util.saveHavingItem(item);
        }
        foreach (var t in new[] { "TUTO_01", "TUTO_02", "TUTO_04" }) Util.SetKey(t);
    }

    /// <summary>Lights the lamp in the room being shown: the lamp from room 2, lit with the matches in the bar.</summary>
    internal static void LightLamp(StagePlayer p, bool confirm = true)
    {
        // position_id counts from 0 while GoTo counts rooms from 1, so position 2 means a return
        // to room 3.
        int back = p.M.position_id + 1;
        p.GoTo(2);
        // The lamp is fetched only if it still lies in room 2; otherwise it is expected in the bar
        // already, and pop 17 does not play.
        if (p.Shows("lump"))
        {
            p.TapRoom("lump");
            p.Confirm("item_29");
            Assert.Equal(17, p.FinishPop());
        }
        p.GoTo(back);
        p.Combine("item_03", "item_29");
        // Combining opens the result's pop-up, so item_28 is the tapped item even before it is
        // confirmed.
        Assert.Equal("item_28", p.Items.tappedItem);
        // With confirm false the pop-up is left open for the caller. Confirming is followed by pop
        // 18 in stage 4, which the caller has to finish.
        if (confirm) p.Confirm("item_28");
    }

    /// <summary>Sets the five tiles to the evacuation route by taps, in the open close-up.</summary>
    internal static void SetTiles(StagePlayer p)
    {
        // The close-up must already be open, because the taps go to the tiles inside it.
        var room = p.Controller<Stage04_04>();
        var accepted = new[] { 2, 1, 0, 7, 2 };
        // Each tap moves a tile one position on, wrapping from 7 to 0: tile 0 goes 6, 7, 0, 1, 2
        // in four taps. Testing isclear as well stops the tapping once the puzzle is solved and
        // its view has closed.
        for (int i = 0; i < 5; i++)
            while (room.pieces.Position(i) != accepted[i] && !room.isclear) p.TapRoom($"zoomView/contents/tiles/input_txts/piece{i}");
        Assert.True(room.isclear);
    }

    /// <summary>Stage 4 solved by taps from its start in room 1 to the clear; the clear screen follows.</summary>
    internal static void Solve(StagePlayer p)
    {
        Assert.Equal("Stage4_1", p.Room);
        p.TapRoom("yajirushi");
        Assert.Equal(19, p.FinishPop());
        p.Right();
        // Needed before the map, wagon and box, since the darkness takes the taps meant for them.
        LightLamp(p);
        Assert.Equal(18, p.FinishPop());
        p.TapRoom("EvacuationMap");
        p.TapRoom("zoomView/back");
        p.Right();
        // The wagon has to be pushed aside first because it covers the sneakers.
        p.TapRoom("wagon");
        p.TapRoom("shuee");
        p.Confirm("item_30");
        Assert.Equal(20, p.FinishPop());
        p.TapRoom("Box");
        p.TapRoom("zoomView/contents/zoomView_bg04/ClosedBox");
        // item_36 from the box is the key used on the hidden door at the end.
        p.Confirm("item_36");
        p.TapRoom("zoomView/back");
        p.Right();
        p.Select("item_15");
        p.TapRoom("tap_area");
        Assert.True(Util.IsKeyOne(Stage04_04.ST04_04_INPUT_OPEN));
        // Both keys of this stage are used up: item_15 here and item_36 at the hidden door.
        Assert.False(Util.isHavingItem("item_15"));
        p.TapRoom("shoukaki_open");
        SetTiles(p);
        // Long enough for every timed step of the door's reveal to finish.
        p.T.Run(4.1f);
        Assert.True(p.Shows("kakushi_door"));
        p.Select("item_36");
        p.TapRoom("kakushi_door");
        Assert.True(Util.IsKeyOne(Stage04_04.ST04_04_DOOR_OPEN));
        Assert.False(Util.isHavingItem("item_36"));
        p.TapRoom("kakushi_door_open");
        // The clear is saved by the tap itself, before pop 21 has been read.
        Assert.True(Util.isClearStage(4));
        Assert.Equal(21, p.FinishPop());
    }

    [Fact]
    public void Stage_four_is_cleared_by_a_players_taps_and_its_exit_then_asks_to_move_on()
    {
        using var p = new StagePlayer(4, AfterStage3);
        Assert.Equal(16, p.Pops[0]);
        Solve(p);
        p.T.Run(3.6f);
        Assert.True(p.M.GetUIParts("Clear")!.ActiveInHierarchy);
        Assert.Equal(new[] { 16, 19, 17, 18, 20, 21 }, p.Pops);
        // Sorted before comparing, so this checks which entries were answered and not their order;
        // the order of the story is covered by the pops above.
        Assert.Equal(new[] { (1, 2), (2, 1), (3, 1), (3, 2), (4, 1), (4, 2), (4, 3) },
            p.Answered.Where(a => a.stage == 4).Select(a => (a.room, a.id)).Order());

        p.Enter(4);    // the cleared exit asks the way on instead of clearing again
        p.GoTo(4);
        Assert.True(p.Shows("kakushi_door_open") && !p.Shows("dark"));
        p.TapRoom("kakushi_door_open");
        Assert.False(p.PopShowing);
        Assert.Equal(EscapeManager.MSG_GO_NEXT, p.M.checkDialog!.Message_Txt.Value);
    }

    [Fact]
    public void The_lamp_lights_the_room_shown_at_once_the_others_as_they_are_next_shown_and_stays_lit()
    {
        using var p = new StagePlayer(4, AfterStage3);
        // Four moves go once round the ring, which builds all the rooms and ends in the starting
        // one.
        for (int i = 0; i < 4; i++) p.Right();  // every room built in the dark
        Assert.All(p.M.stageObjs, r => Assert.True(r.Find("dark")!.ActiveSelf, r.Tag));
        p.GoTo(3);
        LightLamp(p);
        Assert.True(Util.IsKeyOne(Stage04Scene.ST04_LUMP_USE));
        // Pop 18 is deliberately left open, so the checks below show that the lit state is applied
        // before the player reads on.
        Assert.Equal(18, p.Pop.storyData?.id);
        // Looks at ActiveSelf on the built rooms directly, so it also works for rooms that are not
        // on screen.
        bool Dark(int room) => p.M.stageObjs.Single(r => r.Tag == $"Stage4_{room}").Find("dark")!.ActiveSelf;
        Assert.False(Dark(3));
        Assert.True(Dark(1) && Dark(2) && Dark(4));
        p.FinishPop();
        p.Right();
        Assert.False(Dark(4));
        Assert.True(Dark(1) && Dark(2));
        p.Left();
        p.Left();
        Assert.False(Dark(2));
        // Room 1 has not been shown since the lamp was lit, so it is still dark even now.
        Assert.True(Dark(1));

        p.Enter(4);     // leaving and coming back: every room is built lit
        for (int i = 0; i < 4; i++)
        {
            Assert.False(p.RoomObject.Find("dark")!.ActiveSelf, p.Room);
            p.Right();
        }
        // Searches after the first 18 for another one: coming back to a lit stage must not repeat
        // the pop.
        Assert.DoesNotContain(18, p.Pops.Skip(p.Pops.IndexOf(18) + 1));
    }

    [Fact]
    public void The_lamp_lit_in_another_stage_only_marks_it_lit_and_stage_four_then_starts_lit()
    {
        // Stage 4 counts as cleared and the unlit lamp is held, so the lamp can be lit from a room
        // of stage 1.
        using var p = new StagePlayer(1, () =>
        {
            AfterStage3();
            Util.saveStageClear(4);
            Util.saveGetItem("item_29");
            Util.saveHavingItem("item_29");
        });
        // ToList takes the snapshot now. A deferred query would run at the comparison and match
        // the room against itself.
        var before = p.RoomObject.SelfAndDescendants().Where(o => o.ActiveSelf).Select(o => o.Path).ToList();
        int pops = p.Pops.Count;
        p.Combine("item_03", "item_29");
        p.Confirm("item_28");
        Assert.True(Util.IsKeyOne(Stage04Scene.ST04_LUMP_USE));
        Assert.False(p.PopShowing);
        Assert.Equal(pops, p.Pops.Count);
        Assert.Equal(before, p.RoomObject.SelfAndDescendants().Where(o => o.ActiveSelf).Select(o => o.Path));

        p.Enter(4);
        Assert.False(p.Shows("dark"));
        p.GoTo(2);
        // The lamp is gone from room 2 because it is already recorded as got.
        Assert.False(p.Shows("dark") || p.Shows("lump"));
    }

    /// <summary>The controls of the room shown outside its close-up, and what a tap at each one's centre reaches.</summary>
    static Dictionary<string, string?> Reach(StagePlayer p)
    {
        var room = p.RoomObject;
        var zoom = room.Find("zoomView");
        // Close-up controls are left out, and a room without a zoomView keeps all of its active
        // buttons. Names serve as keys, so two such buttons with the same name in one room would
        // throw.
        return room.SelfAndDescendants()
            .Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() is not null && (zoom is null || !o.IsDescendantOf(zoom)))
            .ToDictionary(o => o.Name, o =>
            {
                // Hit-testing the centre returns whatever lies on top there, or null for nothing,
                // which reveals covered controls without tapping them.
                var c = o.WorldRect;
                return UiTree.HitTest(p.T.World, c.CenterX, c.CenterY)?.Object.Name;
            });
    }

    [Fact]
    public void In_the_dark_only_the_exit_sign_the_lamp_and_the_arrows_take_taps_and_once_lit_every_control_does()
    {
        using var p = new StagePlayer(4, AfterStage3);
        var glowing = new HashSet<string> { "yajirushi", "lump" };
        var seenDark = new List<string>();
        for (int room = 1; room <= 4; room++)
        {
            p.GoTo(room);
            var reach = Reach(p);
            // Without this, a room that yielded no controls would pass the loop below unchecked.
            Assert.NotEmpty(reach);
            foreach (var (name, reached) in reach)
            {
                // A glowing control must reach itself and any other must reach the dark cover:
                // lump gives "lump", Box gives "dark".
                Assert.True(reached == (glowing.Contains(name) ? name : "dark"), $"{p.Room}/{name}: a tap reaches {reached} in the dark");
                seenDark.Add(name);
            }
            // The arrows belong to the HUD rather than to a room, so Reach does not list them.
            foreach (var arrow in new[] { "MoveParts_Left", "MoveParts_Right" })
            {
                var a = p.T.World.FindPath(StagePlayer.Hud + "MoveParts/" + arrow)!.WorldRect;
                Assert.Equal(arrow, UiTree.HitTest(p.T.World, a.CenterX, a.CenterY)?.Object.Name);
            }
        }
        // Makes sure these six controls really were among those examined in the dark.
        Assert.Superset(new HashSet<string> { "yajirushi", "lump", "EvacuationMap", "Box", "wagon", "tap_area" }, seenDark.ToHashSet());

        // a blocked tap does nothing: the wagon stays, the box stays shut
        p.GoTo(3);
        p.T.Tap(StagePlayer.Rooms + "Stage4_3/wagon");
        Assert.True(p.Shows("wagon") && !p.Shows("zoomView"));

        LightLamp(p);
        p.FinishPop();
        for (int room = 1; room <= 4; room++)
        {
            p.GoTo(room);
            var reach = Reach(p);
            // lit, each control takes its taps (the sneakers lie behind the wagon until it is pushed aside)
            Assert.All(reach, r => Assert.True(r.Value == r.Key || (r.Key, r.Value) == ("shuee", "wagon"), $"{p.Room}/{r.Key}: a tap reaches {r.Value}"));
        }
    }

    [Fact]
    public void The_tiles_start_scrambled_on_each_visits_first_opening_keep_their_turns_within_a_visit_and_turn_by_45_degrees()
    {
        using var p = new StagePlayer(4, () => { AfterStage3(); Util.SetKey(Stage04Scene.ST04_LUMP_USE); Util.SetKey(Stage04_04.ST04_04_INPUT_OPEN); });
        p.GoTo(4);
        var room = p.Controller<Stage04_04>();
        // The scrambled start, which the test expects again after a reset and on a new visit.
        var start = new[] { 6, 3, 5, 1, 4 };
        float[] Turns() => room.input_txts.Select(t => t.Rotation).ToArray();
        p.TapRoom("shoukaki_open");
        Assert.Equal(start, Enumerable.Range(0, 5).Select(room.pieces.Position));
        // Position times 45 gives the angle: 6 becomes 270 and 3 becomes 135.
        Assert.Equal(start.Select(s => s * 45f), Turns());
        p.TapRoom("zoomView/contents/tiles/input_txts/piece0");
        p.TapRoom("zoomView/contents/tiles/input_txts/piece0");   // 6 → 7 → 0: round from the last position
        p.TapRoom("zoomView/contents/tiles/input_txts/piece3");
        // Tile 0 went from 270 through 315 to 0, and tile 3 from 45 to 90; the others have not
        // moved.
        Assert.Equal(new[] { 0f, 135f, 225f, 90f, 180f }, Turns());
        p.TapRoom("zoomView/back");
        p.TapRoom("shoukaki_open");
        Assert.Equal(new[] { 0, 3, 5, 2, 4 }, Enumerable.Range(0, 5).Select(room.pieces.Position));
        p.TapRoom("zoomView/contents/reset");
        Assert.Equal(start, Enumerable.Range(0, 5).Select(room.pieces.Position));
        // Leaves one tile turned, so the scrambled start on the next visit cannot be a leftover
        // from the reset.
        p.TapRoom("zoomView/contents/tiles/input_txts/piece1");
        p.TapRoom("zoomView/back");

        p.Enter(4);
        p.GoTo(4);
        // Entering again builds new rooms, so the controller is fetched anew. Turns reads the same
        // variable and therefore follows the new one.
        room = p.Controller<Stage04_04>();
        p.TapRoom("shoukaki_open");
        Assert.Equal(start.Select(s => s * 45f), Turns());
    }

    [Fact]
    public void The_solved_tiles_close_the_view_and_reveal_the_door_in_three_timed_steps_while_the_player_looks_elsewhere()
    {
        using var p = new StagePlayer(4, () => { AfterStage3(); Util.SetKey(Stage04Scene.ST04_LUMP_USE); Util.SetKey(Stage04_04.ST04_04_INPUT_OPEN); });
        p.GoTo(4);
        // Kept in a variable because the player walks away; Shows would look at the room then on
        // screen.
        var room = p.RoomObject;
        bool On(string n) => room.Find(n)!.ActiveSelf;
        p.TapRoom("shoukaki_open");
        SetTiles(p);               // the last tap lets 0.1 s pass
        Assert.False(On("zoomView"));
        p.TapRoom("shoukaki_open");    // solved: the box's view no longer opens
        Assert.False(On("zoomView"));
        p.Right();
        // Each step is bracketed by a check just before and just after it. Counting from here, the
        // first falls between 0.6 and 0.75 s, the second between 2.1 and 2.25 s, and the last is
        // done by 3.75 s.
        p.T.Run(0.6f);
        Assert.False(On("kakushi_door_cover") || Util.IsKeyOne(Stage04_04.ST04_04_DOOR_SHOW));
        p.T.Run(0.15f);
        Assert.True(On("kakushi_door_cover") && Util.IsKeyOne(Stage04_04.ST04_04_DOOR_SHOW));
        p.T.Run(1.35f);
        Assert.True(On("kakushi_door_cover") && !On("kakushi_door_back"));
        p.T.Run(0.15f);
        Assert.True(On("kakushi_door_back") && On("kakushi_door_cover2") && !On("kakushi_door_cover"));
        Assert.False(On("kakushi_door"));
        p.T.Run(1.5f);
        Assert.True(On("kakushi_door") && On("kakushi_door_back"));
        Assert.False(On("kakushi_door_cover") || On("kakushi_door_cover2") || On("kakushi_door_open"));
    }

    [Fact]
    public void Leaving_while_the_door_is_being_revealed_finds_it_revealed_on_return()
    {
        using var p = new StagePlayer(4, () => { AfterStage3(); Util.SetKey(Stage04Scene.ST04_LUMP_USE); Util.SetKey(Stage04_04.ST04_04_INPUT_OPEN); });
        p.GoTo(4);
        p.TapRoom("shoukaki_open");
        SetTiles(p);
        // Stops between the first and second step, when the reveal is saved as begun but the door
        // is not there yet.
        p.T.Run(1.2f);
        Assert.True(p.Shows("kakushi_door_cover"));
        p.Enter(4);
        p.GoTo(4);
        Assert.True(p.Shows("kakushi_door") && p.Shows("kakushi_door_back"));
        Assert.False(p.Shows("kakushi_door_cover") || p.Shows("kakushi_door_cover2"));
        p.TapRoom("shoukaki_open");
        Assert.False(p.Shows("zoomView"));
    }

    [Fact]
    public void The_box_gives_its_key_once_and_the_wagon_stands_back_in_place_on_a_later_visit()
    {
        using var p = new StagePlayer(4, () => { AfterStage3(); Util.SetKey(Stage04Scene.ST04_LUMP_USE); });
        p.GoTo(3);
        var room = p.Controller<Stage04_03>();
        // Calls the handler directly, past the hit test, to show that the handler itself refuses
        // while the wagon is in front.
        room.GetShuese();                      // behind the wagon: out of reach
        Assert.True(p.Shows("shuee"));
        p.TapRoom("wagon");
        Assert.True(p.Shows("wagon2") && !p.Shows("wagon"));
        p.TapRoom("shuee");
        p.Confirm("item_30");
        p.FinishPop();
        p.TapRoom("Box");
        p.TapRoom("zoomView/contents/zoomView_bg04/ClosedBox");
        p.Confirm("item_36");
        Assert.True(p.Shows("zoomView/contents/zoomView_bg05"));
        p.TapRoom("zoomView/back");
        p.TapRoom("Box");
        Assert.False(p.Shows("zoomView"));

        p.Enter(4);
        p.GoTo(3);
        // The pushed wagon is not remembered across visits, but the taken sneakers are, so they
        // stay gone.
        Assert.True(p.Shows("wagon") && !p.Shows("wagon2") && !p.Shows("shuee"));
        p.TapRoom("Box");
        Assert.False(p.Shows("zoomView"));
    }
}
