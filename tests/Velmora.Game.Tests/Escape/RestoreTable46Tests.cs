using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// The restore table of stages 4 to 6: at each point of a stage's solution, every room built while playing shows
/// exactly the objects, when next shown, that the same room shows when the stage is entered afresh with the store as
/// it then stands.
/// What a room does not keep (a pushed wagon, an opened drawer, what a close-up shows when it opens) is left out.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class RestoreTable46Tests
{
    /// <summary>Per room: names whose subtree is not compared, besides each close-up (its contents are chosen as it opens).</summary>
    static readonly Dictionary<string, string[]> NotKept = new()
    {
        ["Stage4_3"] = new[] { "wagon", "wagon2" },
        ["Stage5_2"] = new[] { "hikidashi", "hikidashi_tap" },
        ["Stage5_3"] = new[] { "totte", "hikidashi_open" },
    };

    /// <summary>Close-up contents that a room's restore sets, compared with the rest.</summary>
    static readonly Dictionary<string, string[]> KeptInCloseUp = new()
    {
        ["Stage6_1"] = new[] { "zoomView_02", "zoomView_03" },
        ["Stage6_2"] = new[] { "zoomView_on" },
    };

    static Dictionary<string, bool> Looks(GameObject room) => RoomLooks.Of(room,
        NotKept.GetValueOrDefault(room.Tag) ?? Array.Empty<string>(), KeptInCloseUp.GetValueOrDefault(room.Tag) ?? Array.Empty<string>());

    /// <summary>Plays the first <paramref name="steps"/> steps live, then compares each room built with the same room entered afresh.</summary>
    static void Compare(int stage, Action seed, IReadOnlyList<(string name, Action<StagePlayer> step)> plan, int steps)
    {
        Dictionary<string, Dictionary<string, bool>> live;
        Dictionary<string, int> store;
        using (var p = new StagePlayer(stage, seed))
        {
            for (int k = 0; k < steps; k++) plan[k].step(p);
            p.T.Run(0.2f);
            int here = p.M.position_id + 1;
            for (int r = 1; r <= 4; r++) p.GoTo(r);   // each room as the player sees it on its next showing
            p.GoTo(here);
            live = p.M.stageObjs.ToDictionary(r => r.Tag, Looks);
            store = p.Store();
        }
        using var q = new StagePlayer(stage, store: store);
        for (int r = 1; r <= 4; r++) q.GoTo(r);
        string at = steps == 0 ? "on entry" : "after " + plan[steps - 1].name;
        foreach (var (tag, looks) in live)
        {
            var restored = Looks(q.M.stageObjs.Single(o => o.Tag == tag));
            var differ = RoomLooks.Differences(looks, restored);
            Assert.True(differ.Count == 0, $"stage {stage} {at}, {tag}:\n" + string.Join("\n", differ));
        }
    }

    // ---- stage 4 ---------------------------------------------------------------------------------

    static readonly (string, Action<StagePlayer>)[] Stage4 =
    {
        ("the lamp lit in room 2", p => { p.Right(); Stage04Tests.LightLamp(p); p.FinishPop(); }),
        ("the sneakers and the old key of room 3", p =>
        {
            p.Right();
            p.TapRoom("wagon");
            p.TapRoom("shuee");
            p.Confirm("item_30");
            p.FinishPop();
            p.TapRoom("Box");
            p.TapRoom("zoomView/contents/zoomView_bg04/ClosedBox");
            p.Confirm("item_36");
            p.TapRoom("zoomView/back");
        }),
        ("the extinguisher box opened", p => { p.Right(); p.Select("item_15"); p.TapRoom("tap_area"); }),
        ("the iron door revealed", p => { p.TapRoom("shoukaki_open"); Stage04Tests.SetTiles(p); p.T.Run(4.1f); }),
        ("the iron door unlocked", p => { p.Select("item_36"); p.TapRoom("kakushi_door"); }),
    };

    public static TheoryData<int> Stage4Steps() => RoomLooks.Steps(Stage4.Length);

    [Theory]
    [MemberData(nameof(Stage4Steps))]
    public void Stage_four_rooms_restore_as_they_were_left(int steps) => Compare(4, Stage04Tests.AfterStage3, Stage4, steps);

    // ---- stage 5 ---------------------------------------------------------------------------------

    static readonly (string, Action<StagePlayer>)[] Stage5 =
    {
        ("the paper and the cloth taken", p =>
        {
            p.GoTo(3);
            p.TapRoom("paper");
            p.Confirm("item_39");
            p.GoTo(4);
            p.TapRoom("cloth");
            p.Confirm("item_37");
        }),
        ("the cross put up", p => { p.GoTo(1); p.Select("item_39"); p.TapRoom("Clip1"); }),
        ("the triangle put up", p => { p.Select("item_37"); p.TapRoom("Clip2"); }),
        ("the cage opened", p =>
        {
            p.GoTo(2);
            p.TapRoom("ori/Padlock");
            Stage05Tests.SetDials(p);
            p.T.Run(1f);
            p.FinishPop();
        }),
        ("the bandage, the handle and the card key taken", p =>
        {
            p.TapRoom("houtai");
            p.Confirm("item_43");
            p.FinishPop();
            p.TapRoom("totte");
            p.Confirm("item_42");
            p.TapRoom("hikidashi_tap");
            p.TapRoom("hikidashi/card");
            p.Confirm("item_40");
        }),
        ("the handle fitted", p => { p.GoTo(3); p.Select("item_42"); p.TapRoom("totte_tap"); }),
        ("the dynamite taken", p =>
        {
            p.TapRoom("totte");
            p.TapRoom("hikidashi_open/dinamite");
            p.Confirm("item_41");
            p.FinishPop();
        }),
        ("the wall blasted", p => { p.GoTo(4); p.Select("item_41"); p.TapRoom("tap_area"); p.FinishPop(); }),
    };

    public static TheoryData<int> Stage5Steps() => RoomLooks.Steps(Stage5.Length);

    [Theory]
    [MemberData(nameof(Stage5Steps))]
    public void Stage_five_rooms_restore_as_they_were_left(int steps) => Compare(5, Stage05Tests.AfterStage4, Stage5, steps);

    // ---- stage 6 ---------------------------------------------------------------------------------

    static readonly (string, Action<StagePlayer>)[] Stage6 =
    {
        ("the coin taken", p =>
        {
            p.TapRoom("Gap");
            p.TapRoom("zoomView/contents/zoomView_02/Coin");
            p.Confirm("item_48");
            p.TapRoom("zoomView/back");
        }),
        ("the coin in the machine", p =>
        {
            p.GoTo(2);
            p.TapRoom("ButtonPanel");
            p.Select("item_48");
            p.TapRoom("zoomView/contents/zoomView_view01/CoinSlot");
            p.TapRoom("zoomView/back");
        }),
        // (not taken here: the outlet shows the bottle again on every visit once the machine has dispensed, taken or not)
        ("the bottle dispensed", p => { p.TapRoom("ButtonPanel"); p.TapRoom("zoomView/contents/zoomView_view01/PushButton"); }),
        ("the manual and the memo taken", p =>
        {
            p.GoTo(3);
            p.TapRoom("book");
            p.Confirm("item_52");
            p.FinishPop();
            p.TapRoom("memo");
            p.Confirm("item_44");
        }),
        ("the lamp panel solved", p =>
        {
            p.GoTo(4);
            p.TapRoom("lock_tap");
            foreach (var name in new[] { "red/reds_off/reds_off0", "red/reds_off/reds_off1", "green/greens_off/greens_off1", "yellow/yellows_off/yellows_off0", "yellow/yellows_off/yellows_off2" })
                p.TapRoom("zoomView/contents/zoomView_panel/lamps/" + name);
            p.T.Run(2.1f);
        }),
    };

    public static TheoryData<int> Stage6Steps() => RoomLooks.Steps(Stage6.Length);

    [Theory]
    [MemberData(nameof(Stage6Steps))]
    public void Stage_six_rooms_restore_as_they_were_left(int steps) => Compare(6, Stage06Tests.AfterStage5, Stage6, steps);
}
