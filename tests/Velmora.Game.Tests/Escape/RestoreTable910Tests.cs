using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// The restore table of stages 9 and 10: at each point of a stage's solution, every room shows, when next shown,
/// exactly the objects that the same room shows when the stage is entered afresh with the store as it then stands.
/// Close-ups are left out (their contents are chosen as they open) except the contents a room's restore sets, and so
/// is what a room does not keep: the steel cabinet's doors, the memo on the bench, the medicine cabinet's glass doors
/// and, until the hidden door is solved, the two shelves.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class RestoreTable910Tests
{
    static readonly Dictionary<string, string[]> NotKept = new()
    {
        ["Stage9_1"] = new[] { "shelf_tap", "shelf_open" },
        ["Stage9_2"] = new[] { "item" },
        ["Stage9_4"] = new[] { "door_close", "door_open" },
    };

    static readonly string[] Shelves = { "shelf1", "shelf1_02", "shelf2", "shelf2_02" };

    static readonly Dictionary<string, string[]> KeptInCloseUp = new()
    {
        ["Stage10_3"] = new[] { "zoomView_bg03" },
    };

    static Dictionary<string, bool> Looks(GameObject room)
    {
        var skip = NotKept.GetValueOrDefault(room.Tag) ?? Array.Empty<string>();
        if (room.Tag == "Stage10_4" && !Util.IsKeyOne(Stage10_04.ST10_04_UNLOCK)) skip = Shelves;
        return RoomLooks.Of(room, skip, KeptInCloseUp.GetValueOrDefault(room.Tag) ?? Array.Empty<string>());
    }

    /// <summary>Shows each room once more (as turning to it does), whatever covers the HUD.</summary>
    static Dictionary<string, Dictionary<string, bool>> EveryRoom(StagePlayer p)
    {
        for (int k = 0; k < 4; k++) p.M.SelectRight();
        p.T.Step();
        return p.M.stageObjs.ToDictionary(r => r.Tag, r => Looks(r));
    }

    /// <summary>Objects the room cannot show live at that point because the scene is left at once (path → why).</summary>
    static readonly Dictionary<string, string> UnseenAfterTheClear = new()
    {
        ["Stage9_3/door_open"] = "the clear screen's two choices both leave the scene; the door shows open from the next visit",
    };

    static void Compare(int stage, Action seed, IReadOnlyList<(string name, Action<StagePlayer> step)> plan, int steps)
    {
        Dictionary<string, Dictionary<string, bool>> live;
        Dictionary<string, int> store;
        bool clearedBefore;
        using (var p = new StagePlayer(stage, seed))
        {
            clearedBefore = Util.isClearStage(9);
            for (int k = 0; k < steps; k++) plan[k].step(p);
            p.T.Run(0.2f);
            live = EveryRoom(p);
            store = p.Store();
        }
        using var q = new StagePlayer(stage, store: store);
        var restored = EveryRoom(q);
        string at = steps == 0 ? "on entry" : "after " + plan[steps - 1].name;
        Assert.Equal(4, live.Count);
        var ignore = store.GetValueOrDefault(Util.StageClearKey(9)) == 1 && !clearedBefore ? UnseenAfterTheClear.Keys : Enumerable.Empty<string>();
        foreach (var (tag, looks) in live)
        {
            var again = restored[tag];
            var differ = RoomLooks.Differences(looks, again, ignore);
            Assert.True(differ.Count == 0, $"stage {stage} {at}, {tag}:\n" + string.Join("\n", differ));
        }
    }

    // ---- stage 9, the first visit ---------------------------------------------------------------

    static readonly (string, Action<StagePlayer>)[] Stage9 =
    {
        ("the box, the memo and the receipt found", p => Stage09Tests.FindEverything(p)),
        ("the box opened and ネル believed: the clear", p =>
        {
            Stage09Tests.OpenTheBox(p);
            p.Tap(Stage09Tests.Dialog + "YesButton");
            p.FinishPop();
            p.FinishPop();
            p.T.Run(5.2f);
        }),
    };

    public static TheoryData<int> Stage9Steps() => RoomLooks.Steps(Stage9.Length);

    [Theory]
    [MemberData(nameof(Stage9Steps))]
    public void Stage_nine_rooms_restore_as_they_were_left(int steps) => Compare(9, Stage09Tests.AfterStage8, Stage9, steps);

    // ---- stage 9, back for the antidote ---------------------------------------------------------

    static readonly (string, Action<StagePlayer>)[] Antidote =
    {
        ("the cabinet unlocked", p =>
        {
            p.GoTo(4);
            p.Select("item_89");
            p.TapRoom("door_lock");
        }),
        ("the blue bottle drunk", p =>
        {
            p.TapRoom("door_close");
            p.FinishPop();
            p.TapRoom("door_open");
            p.TapRoom("zoomView/contents/zoomView_view02/bottles/bottle3");
            p.Tap(Stage09Tests.Dialog + "YesButton");
            p.FinishPop();
        }),
    };

    public static TheoryData<int> AntidoteSteps() => RoomLooks.Steps(Antidote.Length);

    [Theory]
    [MemberData(nameof(AntidoteSteps))]
    public void Stage_nine_rooms_restore_as_they_were_left_on_the_way_back(int steps) =>
        Compare(9, Stage09Tests.BackForTheAntidote, Antidote, steps);

    // ---- stage 10 -----------------------------------------------------------------------------------

    static readonly (string, Action<StagePlayer>)[] Stage10 =
    {
        ("the search up to the door that needs the antidote", Stage10Tests.Search),
        ("the door solved", p =>
        {
            Util.SetKey(Util.GEDOKU_GET);
            p.TapRoom("door_close");
            foreach (var c in "homeward") p.TapRoom($"zoomView/contents/keyboard/keys/key_{c}");
            p.T.Run(1.1f);
        }),
    };

    public static TheoryData<int> Stage10Steps() => RoomLooks.Steps(Stage10.Length);

    [Theory]
    [MemberData(nameof(Stage10Steps))]
    public void Stage_ten_rooms_restore_as_they_were_left(int steps) => Compare(10, Stage09Tests.AfterBattle, Stage10, steps);
}
