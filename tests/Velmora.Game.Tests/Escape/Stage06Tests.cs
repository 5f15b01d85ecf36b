/*
 * Plays stage 6 with simulated taps and checks what the rooms show, which pops play and what the
 * store records. AfterStage5 writes the starting store, and StagePlayer runs it as the seed before
 * a test makes its first tap. Solve walks the whole route from room 1 and holds the assertions for
 * each step, while the other tests jump to one room with GoTo and try the lamp panel, the vending
 * machine or the close-ups on their own. Lamp builds the node paths that the panel tests tap and
 * look up.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// The store behind Util and the sound records are static, so the tests share one xUnit collection,
/// which keeps them from running in parallel with each other.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class Stage06Tests
{
    /// <summary>What a player carries into stage 6: stages 1 to 5 cleared, the card key among the held items.</summary>
    internal static void AfterStage5()
    {
        Stage05Tests.AfterStage4();
        Util.saveStageClear(5);
        // Obtained and held are two separate records, and an item that is ready to be selected
        // needs both.
        Util.saveGetItem("item_40");
        Util.saveHavingItem("item_40");
    }

    const string Lamps = "zoomView/contents/zoomView_panel/lamps/";

    /// <summary>The lamp that is on or off at (row, i): the node a tap on it reaches.</summary>
    static string Lamp(string colour, int i, bool on)
    {
        // The folder is singular and the rows below it plural: ("red", 0, true) gives
        // red/reds_on/reds_on0 under Lamps. A lamp has an on node and an off node, and the one
        // showing is the one to tap.
        string row = colour + "s";
        return $"{Lamps}{colour}/{row}_{(on ? "on" : "off")}/{row}_{(on ? "on" : "off")}{i}";
    }

    /// <summary>Stage 6 solved by taps from its start in room 1 to the open lounge door; the clear screen follows.</summary>
    internal static void Solve(StagePlayer p)
    {
        Assert.Equal("Stage6_1", p.Room);
        p.TapRoom("Gap");
        p.TapRoom("zoomView/contents/zoomView_02/Coin");
        p.Confirm("item_48");
        Assert.True(p.Shows("zoomView/contents/zoomView_03"));
        p.TapRoom("zoomView/back");
        p.Right();
        p.TapRoom("ButtonPanel");
        // The coin must be selected before the slot is tapped, because the slot takes the item in
        // hand.
        p.Select("item_48");
        p.TapRoom("zoomView/contents/zoomView_view01/CoinSlot");
        Assert.True(p.Shows("zoomView/contents/zoomView_view01/zoomView_on"));
        p.TapRoom("zoomView/contents/zoomView_view01/PushButton");
        // A press that dispenses shuts the close-up by itself, so no tap on back follows.
        Assert.False(p.Shows("zoomView"));
        p.TapRoom("item");
        p.Confirm("item_49");
        p.Right();
        p.TapRoom("book");
        p.Confirm("item_52");
        Assert.Equal(69, p.FinishPop());
        p.TapRoom("memo");
        p.Confirm("item_44");
        p.Right();
        p.TapRoom("Blackboard");
        Assert.True(p.Shows("zoomView/contents/zoomView_amida"));
        Assert.Equal(38, p.FinishPop());
        p.TapRoom("zoomView/back");
        p.TapRoom("lock_tap");
        // The pattern is red 0 and 1, green 1, yellow 0 and 2. Each lamp is still dark when its
        // turn comes, so the off node is the target.
        foreach (var (c, i) in new[] { ("red", 0), ("red", 1), ("green", 1), ("yellow", 0), ("yellow", 2) }) p.TapRoom(Lamp(c, i, false));
        // The open state is stored at the last tap, but the close-up shuts only after a delay. The
        // two seconds must run before door_open is tapped.
        Assert.True(Util.IsKeyOne(Stage06_04.ST06_04_DOOROPEN));
        p.T.Run(2f);
        Assert.False(p.Shows("zoomView"));
        p.TapRoom("door_open");
        Assert.True(Util.isClearStage(6));
    }

    [Fact]
    public void Stage_six_is_cleared_by_a_players_taps()
    {
        using var p = new StagePlayer(6, AfterStage5);
        // Both opening pops have been finished by the time the constructor returns, so they head
        // the list before any tap.
        Assert.Equal(new[] { 39, 40 }, p.Pops);
        Solve(p);
        p.T.Run(3.6f);
        Assert.True(p.M.GetUIParts("Clear")!.ActiveInHierarchy);
        Assert.Equal(new[] { 39, 40, 69, 38 }, p.Pops);
        // Sorting the pairs leaves the order of the answers free, but a missing, extra or repeated
        // answer still fails.
        Assert.Equal(new[] { (1, 1), (2, 1), (2, 2), (3, 1), (3, 2), (4, 1), (4, 2) },
            p.Answered.Where(a => a.stage == 6).Select(a => (a.room, a.id)).Order());
    }

    /// <summary>
    /// Each entry is a colour and a lamp index, and a leading ~ taps a lit lamp to put it out. A
    /// row must reach the exact pattern only at its last tap. In the second row red2 and green0 are
    /// wrong and are taken back, which leaves four right lamps until yellow2 completes the five.
    /// </summary>
    public static TheoryData<string[]> Orders() => new()
    {
        new[] { "yellow2", "green1", "red1", "yellow0", "red0" },                                 // backwards
        new[] { "red2", "red0", "green0", "red1", "green1", "yellow0", "~red2", "~green0", "yellow2" }, // with wrong lamps taken back
        new[] { "yellow0", "yellow1", "yellow2", "~yellow1", "green1", "red1", "red0" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_lamp_panel_opens_at_the_tap_that_completes_the_pattern_in_any_order_without_a_sound(string[] taps)
    {
        using var p = new StagePlayer(6, AfterStage5);
        p.GoTo(4);
        p.TapRoom("lock_tap");
        var room = p.Controller<Stage06_04>();
        // Counts the sounds now playing over all records, so a sound started by a lamp would raise
        // the number whatever its name.
        int Playing() => SoundControl.Instance.Records.Values.Sum(r => r.playingList.Count);
        for (int k = 0; k < taps.Length; k++)
        {
            // Checked before each tap, this proves that no earlier tap opened the door. The check
            // after the loop covers the last one.
            Assert.False(Util.IsKeyOne(Stage06_04.ST06_04_DOOROPEN), $"open before tap {k}");
            bool off = taps[k][0] == '~';
            var name = taps[k].TrimStart('~');
            int before = Playing();
            // "red2" splits into colour "red" and index 2. The index is read from one character,
            // so it must be a single digit.
            var op = (colour: name[..^1], i: name[^1] - '0');
            // The flag passed as "on" is true for a ~ entry, since a lamp to be put out is showing
            // its on node.
            var lamp = p.RoomObject.Find(Lamp(op.colour, op.i, off))!;
            Assert.True(lamp.ActiveInHierarchy, $"{taps[k]} is not showing");
            lamp.GetComponent<Button>()!.Press();
            // The completing tap is left out of the comparison, so this test does not say whether
            // opening the door makes a sound.
            if (k < taps.Length - 1) Assert.Equal(before, Playing());   // the lamps make no sound
        }
        Assert.True(Util.IsKeyOne(Stage06_04.ST06_04_DOOROPEN));
        Assert.True(p.Shows("door_open") && p.Shows("lamps_lit") && !p.Shows("lock_tap"));
        SoundControl.Instance.playSE(SEConst.push, false);     // the count above does see a sound
        Assert.True(Playing() > 0);
    }

    [Fact]
    public void Every_opening_of_the_panel_starts_with_all_lamps_off_and_the_door_stays_open_on_later_visits()
    {
        using var p = new StagePlayer(6, AfterStage5);
        p.GoTo(4);
        Assert.True(p.Shows("lock_tap") && !p.Shows("lamps_lit"));
        p.TapRoom("lock_tap");
        p.TapRoom(Lamp("red", 0, false));
        // Green 2 is not in the pattern. Had it stayed lit over the reopening, the five taps
        // further down would not complete the pattern.
        p.TapRoom(Lamp("green", 2, false));
        Assert.True(p.Shows(Lamp("red", 0, true)));
        p.TapRoom("zoomView/back");
        p.TapRoom("lock_tap");
        var room = p.RoomObject;
        foreach (var c in new[] { "red", "green", "yellow" })
            for (int i = 0; i < 3; i++)
                Assert.True(p.Shows(Lamp(c, i, false)) && !p.Shows(Lamp(c, i, true)), $"{c} {i}");
        foreach (var (c, i) in new[] { ("red", 0), ("red", 1), ("green", 1), ("yellow", 0), ("yellow", 2) }) p.TapRoom(Lamp(c, i, false));
        p.T.Run(2.1f);

        // Enters the stage anew, so what room 4 shows now has to come from the stored open state
        // and not from the lamps.
        p.Enter(6);
        p.GoTo(4);
        Assert.True(p.Shows("door_open") && p.Shows("lamps_lit") && !p.Shows("lock_tap"));
        p.TapRoom("door_open");
        Assert.True(Util.isClearStage(6));
    }

    [Fact]
    public void The_machine_button_needs_a_coin_and_an_empty_outlet_and_dispenses_again_once_the_bottle_is_taken()
    {
        // The coin is seeded as held, so the test can go straight to the machine in room 2.
        using var p = new StagePlayer(6, () => { AfterStage5(); Util.saveGetItem("item_48"); Util.saveHavingItem("item_48"); });
        p.GoTo(2);
        p.TapRoom("ButtonPanel");
        p.TapRoom("zoomView/contents/zoomView_view01/PushButton");    // no coin: nothing
        Assert.True(p.Shows("zoomView") && !p.Shows("item"));
        p.Select("item_48");
        p.TapRoom("zoomView/contents/zoomView_view01/CoinSlot");
        p.TapRoom("zoomView/contents/zoomView_view01/PushButton");
        Assert.True(p.Shows("item") && !p.Shows("zoomView"));
        p.TapRoom("ButtonPanel");
        // The panel is still lit after dispensing, so the next press fails because of the bottle
        // and not for want of a coin.
        Assert.True(p.Shows("zoomView/contents/zoomView_view01/zoomView_on") && !p.Shows("zoomView/contents/zoomView_view02"));
        p.TapRoom("zoomView/contents/zoomView_view01/PushButton");    // the bottle still lies there: nothing
        // A press that dispenses would have shut the close-up, so its staying open shows that the
        // press was refused.
        Assert.True(p.Shows("zoomView"));
        p.TapRoom("zoomView/back");
        p.TapRoom("item");
        p.Confirm("item_49");
        p.TapRoom("ButtonPanel");
        // No second coin goes in: the first one keeps the machine on, and taking the bottle is
        // enough to free the outlet.
        p.TapRoom("zoomView/contents/zoomView_view01/PushButton");
        Assert.True(p.Shows("item"));
        p.TapRoom("SampleWindow");
        Assert.True(p.Shows("zoomView/contents/zoomView_view02") && !p.Shows("zoomView/contents/zoomView_view01"));
    }

    [Fact]
    public void The_ladder_lottery_has_a_close_up_over_which_its_pop_plays_and_the_panel_opens_on_the_panel()
    {
        using var p = new StagePlayer(6, AfterStage5);
        p.GoTo(4);
        p.TapRoom("Blackboard");
        Assert.True(p.Shows("zoomView/contents/zoomView_amida") && !p.Shows("zoomView/contents/zoomView_panel"));
        Assert.Equal(38, p.FinishPop());
        // ActiveSelf reads the arrows' own switch, so a hidden parent cannot make this pass. The
        // check after the close-up is shut uses ActiveInHierarchy, which needs the parents to be
        // active too.
        Assert.False(p.M.Hud.MoveParts.ActiveSelf);     // still a close-up: no room arrows
        p.TapRoom("zoomView/back");
        Assert.True(p.M.Hud.MoveParts.ActiveInHierarchy);
        p.TapRoom("lock_tap");
        Assert.True(p.Shows("zoomView/contents/zoomView_panel") && !p.Shows("zoomView/contents/zoomView_amida"));
    }
}
