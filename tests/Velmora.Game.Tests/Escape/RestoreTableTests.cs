/*
 * Plays each table row in one StagePlayer, records what shows, saves the store, then starts a
 * second player from that store alone and records again. The rows are data: a seed action, live
 * taps and the controls that open close-ups, with small helpers to shorten them. Both recordings
 * go through Looks, which relies on Reachable and Showing, so the two lists line up entry by
 * entry. The first player is disposed before the second is built, so only the saved dictionary and
 * the recorded strings pass between them. A separate fact keeps the table covering each room.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// For every room of stages 1 to 3: a room entered with its keys set and its items taken (a store saved from live play)
/// shows exactly what it showed after the same actions done live, in the room view and in each of its close-ups.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class RestoreTableTests
{
    /// <summary>One row: the stage, the room, what the store holds before, the player's taps, the controls that open its close-ups.</summary>
    internal sealed record Row(string Name, int Stage, int Room, Action Seed, Action<StagePlayer> Live, params string[] CloseUps)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Makes two store entries per item, through saveGetItem and saveHavingItem, so a row's taps
    /// can Select an item that the row never picks up itself.
    /// </summary>
    static void Hold(params string[] items)
    {
        foreach (var i in items)
        {
            Util.saveGetItem(i);
            Util.saveHavingItem(i);
        }
    }

    static void Tutorials()
    {
        foreach (var t in new[] { "TUTO_01", "TUTO_02", "TUTO_03", "TUTO_04" }) Util.SetKey(t);
    }

    /// <summary>
    /// Returns an action and writes nothing yet. Table is a static field, so a direct write here
    /// would happen once when the type is initialised instead of each time a row is played. The
    /// tutorial keys go in first, then the row's own additions, if it has any.
    /// </summary>
    static Action Seed(Action? more = null) => () =>
    {
        Tutorials();
        more?.Invoke();
    };

    static void Taps(StagePlayer p, string path, int times)
    {
        for (int k = 0; k < times; k++) p.TapRoom(path);
    }

    /// <summary>
    /// FinishPop is called only when a pop shows, so callers need not know whether a given tap
    /// raised one.
    /// </summary>
    static void PopIfAny(StagePlayer p)
    {
        if (p.PopShowing) p.FinishPop();
    }

    /// <summary>
    /// Names must be unique, because the theory finds its row by name with Single. Live taps start
    /// in the row's room and must end with the close-up shut; the theory asserts this. Several
    /// rooms have a second row that stops at a halfway state, since a restore can be right for the
    /// finished room and wrong for the partial one. A row with empty taps tests the seeded keys
    /// alone.
    /// </summary>
    static readonly Row[] Table =
    {
        // stage 1
        new("1-1 the matches taken", 1, 1, Seed(), p => { p.TapRoom("match"); p.Confirm(); }, "NoticeBoard"),
        new("1-2 the match used, the padlock opened", 1, 2, Seed(() => Hold("item_03", "item_05")), p =>
        {
            p.TapRoom("Sheet");
            p.Select("item_03");
            p.TapRoom("zoomView/contents/zoomView_bg01/BlankSheet");
            p.FinishPop();
            p.TapRoom("zoomView/back");
            p.TapRoom("Padlock");
            // The second number is a tap count for that dial's up control: up0 is tapped 14 times,
            // up1 15, up2 4 and up3 13.
            foreach (var (dial, n) in new[] { (0, 14), (1, 15), (2, 4), (3, 13) }) Taps(p, $"zoomView/contents/zoomView_bg03/dials/ups/up{dial}", n);
            // No back tap follows, so the close-up has to be gone by the end of this run or the
            // theory's zoomView assertion fails.
            p.T.Run(2.1f);
        }, "Sheet", "Padlock"),
        new("1-2 the match used only", 1, 2, Seed(() => Hold("item_03")), p =>
        {
            p.TapRoom("Sheet");
            p.Select("item_03");
            p.TapRoom("zoomView/contents/zoomView_bg01/BlankSheet");
            p.FinishPop();
            p.TapRoom("zoomView/back");
        }, "Sheet", "Padlock"),
        new("1-3 the leaflet taken, the box opened, the slip taken", 1, 3, Seed(), p =>
        {
            p.TapRoom("map");
            p.Confirm();
            p.FinishPop();
            p.TapRoom("SuggestionBox");
            // Dial 0 is left where it starts; only dials 1, 2 and 3 are turned, by 3, 1 and 7
            // taps.
            foreach (var (dial, n) in new[] { (1, 3), (2, 1), (3, 7) }) Taps(p, $"zoomView/contents/zoomView_bg01/dials/ups/up{dial}", n);
            p.FinishPop();
            // The paper is tapped in the room next, so this time must pass before going on.
            p.T.Run(2.1f);
            p.TapRoom("paper");
            p.Confirm();
        }, "SuggestionBox", "Calendar"),
        new("1-4 the earring taken", 1, 4, Seed(), p => { p.TapRoom("pias"); p.Confirm(); p.FinishPop(); }, "DisplayCase"),
        // stage 2
        new("2-1 the tree shaken, the coin taken", 2, 1, Seed(), p => { p.TapRoom("Tree"); p.TapRoom("coin"); p.Confirm(); }, "Notice"),
        new("2-2 searched, the handkerchief taken, the lift opened", 2, 2, Seed(() => Util.SetKey("ST02_04_CLEAR")), p =>
        {
            p.TapRoom("gomi_tap");
            p.TapRoom("hankachi");
            p.Confirm();
            p.FinishPop();
            p.TapRoom("CallButton");
        }, "kusuri/Sheet"),
        new("2-2 searched, the lift lit but shut", 2, 2, Seed(() => Util.SetKey("ST02_04_CLEAR")), p => p.TapRoom("gomi_tap"), "kusuri/Sheet"),
        new("2-3 the coin in, the key and the 10 yen out and taken", 2, 3, Seed(() => Hold("item_12")), p =>
        {
            p.TapRoom("Changer");
            p.Select("item_12");
            p.TapRoom("zoomView/contents/CoinSlot");
            p.TapRoom("zoomView/contents/Ryougae");
            p.TapRoom("zoomView/contents/Oturi");
            p.TapRoom("zoomView/contents/key");
            p.Confirm();
            p.TapRoom("zoomView/contents/tenyen");
            p.Confirm();
            p.TapRoom("zoomView/back");
        }, "Changer"),
        new("2-3 the key and the 10 yen left in the tray", 2, 3, Seed(() => Hold("item_12")), p =>
        {
            p.TapRoom("Changer");
            p.Select("item_12");
            p.TapRoom("zoomView/contents/CoinSlot");
            p.TapRoom("zoomView/contents/Ryougae");
            // Stops after Oturi without tapping the key or the tenyen, so both stay in the
            // close-up and their untaken state is what gets compared.
            p.TapRoom("zoomView/contents/Oturi");
            p.TapRoom("zoomView/back");
        }, "Changer"),
        new("2-4 the screw out, the cover open, the panel solved", 2, 4, Seed(() => Hold("item_10", "item_11")), p =>
        {
            p.Select("item_11");
            p.TapRoom("neji");
            p.Select("item_10");
            p.TapRoom("cover_tap");
            p.TapRoom("cover_open");
            p.FinishPop();
            // Each pair fills both halves of the path: ("left", 1) taps obj_lefts_off/left_off1,
            // and ("right", 0) taps obj_rights_off/right_off0.
            foreach (var (side, i) in new[] { ("left", 1), ("left", 4), ("right", 0), ("right", 3) })
                p.TapRoom($"zoomView/contents/switches/obj_{side}s_off/{side}_off{i}");
            p.T.Run(2.1f);
        }, "cover_open"),
        new("2-4 the screw out, the cover open", 2, 4, Seed(() => Hold("item_10", "item_11")), p =>
        {
            p.Select("item_11");
            p.TapRoom("neji");
            p.Select("item_10");
            p.TapRoom("cover_tap");
        }, "cover_open"),
        // stage 3
        new("3-1 the cutter taken", 3, 1, Seed(), p => { p.TapRoom("item"); p.Confirm(); }, "Whiteboard"),
        new("3-2 the newspaper taken, the futon lifted, the diary opened", 3, 2, Seed(), p =>
        {
            p.TapRoom("newspaper");
            p.Confirm();
            p.FinishPop();
            p.TapRoom("futon");
            p.TapRoom("dialy");
            foreach (var (wheel, n) in new[] { (0, 2), (1, 7), (2, 4) }) Taps(p, $"zoomView/contents/zoomView_lock/wheels/rights/right{wheel}", n);
            p.T.Run(1.1f);
            // Unlike the padlock row, this one closes the close-up itself after the wheels are
            // set.
            p.TapRoom("zoomView/back");
        }, "dialy"),
        new("3-2 the futon lifted, the diary shut", 3, 2, Seed(), p => p.TapRoom("futon"), "dialy"),
        new("3-3 the crane cut, unfolded, refolded, the call answered", 3, 3, Seed(() =>
        {
            Hold("item_16", "item_21");
            Util.saveWatchedDetail("item_20");
        }), p =>
        {
            p.Select("item_16");
            p.TapRoom("turu/Crane");
            p.TapRoom("turu2");
            p.TapRoom("zoomView/contents/zoomView_bg02/FoldedCrane");
            p.Select("item_21");
            p.TapRoom("zoomView/contents/zoomView_bg03/UnfoldedPaper");
            p.TapRoom("zoomView/back");
            p.TapRoom("NurseCall");
            // The last live step, with no back tap after it: the close-up must be shut once any
            // pop is finished.
            p.TapRoom("zoomView/contents/zoomView_bg01/beds/bed3");
        }, "turu2", "NurseCall"),
        new("3-3 the crane cut and unfolded", 3, 3, Seed(() => Hold("item_16")), p =>
        {
            p.Select("item_16");
            p.TapRoom("turu/Crane");
            p.TapRoom("turu2");
            p.TapRoom("zoomView/contents/zoomView_bg02/FoldedCrane");
            p.TapRoom("zoomView/back");
        }, "turu2", "NurseCall"),
        new("3-4 the door open, the book and the key taken", 3, 4, Seed(() => Util.SetKey("ST03_03_NARCE_CALL_OK")), p =>
        {
            p.TapRoom("book");
            p.Confirm();
            p.TapRoom("key");
            p.Confirm();
        }, "Clipboard"),
        new("3-4 the book used on the crane elsewhere", 3, 4, Seed(() => Util.SetKey("ST03_03_TURU_STEP02")), p => { }, "Clipboard"),
    };

    /// <summary>
    /// Hands over names only, which gives each case a readable label; the row with its delegates is
    /// looked up again inside the test.
    /// </summary>
    public static TheoryData<string> Rows()
    {
        var d = new TheoryData<string>();
        foreach (var r in Table) d.Add(r.Name);
        return d;
    }

    [Fact]
    public void The_table_has_every_room_of_stages_one_to_three()
    {
        // Distinct folds rooms that have several rows, and tuples sort by stage and then room,
        // matching the expected run from (1, 1) to (3, 4). A room without a row fails, and so does
        // a row outside those twelve pairs.
        var rooms = Table.Select(r => (r.Stage, r.Room)).Distinct().Order().ToList();
        Assert.Equal(Enumerable.Range(1, 3).SelectMany(s => Enumerable.Range(1, 4).Select(m => (s, m))), rooms);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_room_restored_from_the_store_shows_what_it_showed_live(string name)
    {
        var row = Table.Single(r => r.Name == name);
        Dictionary<string, int> store;
        List<string> live;
        using (var p = new StagePlayer(row.Stage, row.Seed))
        {
            p.GoTo(row.Room);
            row.Live(p);
            PopIfAny(p);
            Assert.False(p.Shows("zoomView"), "the live steps must end with the close-up shut");
            // what shows after leaving the room and coming back, as a player would see it next
            p.Right();
            p.Left();
            live = Looks(p, row.CloseUps);
            // Read after Looks, so anything written while the close-ups were being opened is in
            // the saved store too.
            store = p.Store();
        }
        // No seed is passed here: whatever the seed wrote must arrive through the store, like the
        // results of the live taps.
        using var q = new StagePlayer(row.Stage, store: store);
        q.GoTo(row.Room);
        var restored = Looks(q, row.CloseUps);
        Assert.Equal(live, restored);
    }

    /// <summary>The objects of the room that show: in the room view, then with each close-up opened in turn.</summary>
    static List<string> Looks(StagePlayer p, string[] closeUps)
    {
        // Entries keep a fixed order, the room first and then the openers as the row lists them,
        // because the two lists are compared position by position.
        var seen = new List<string> { "room: " + string.Join(", ", Showing(p)) };
        foreach (var opener in closeUps)
        {
            if (!Reachable(p, opener))
            {
                // Being out of reach is recorded rather than treated as a failure. If an opener is
                // covered or hidden in one run and reachable in the other, the entries differ and
                // the test reports it.
                seen.Add(opener + ": out of reach");
                continue;
            }
            p.TapRoom(opener);
            PopIfAny(p);
            seen.Add(opener + ": " + string.Join(", ", Showing(p)));
            // An opener need not bring up a close-up, so back is tapped only when one shows.
            // Leaving it open would cover the room for the next opener.
            if (p.Shows("zoomView")) p.TapRoom("zoomView/back");
        }
        return seen;
    }

    /// <summary>Whether a tap at the control's centre would reach it (it shows and nothing lies over it).</summary>
    static bool Reachable(StagePlayer p, string path)
    {
        var o = p.RoomObject.Find(path);
        if (o is null || !o.ActiveInHierarchy) return false;
        var r = o.WorldRect;
        var hit = UiTree.HitTest(p.T.World, r.CenterX, r.CenterY)?.Object;
        // The hit may land on a child of the control, so the search climbs through the parents
        // until it meets the control. An object lying over it from another branch never leads
        // there, and a null hit skips the loop; both give false.
        for (; hit is not null; hit = hit.Parent) if (hit == o) return true;
        return false;
    }

    /// <summary>
    /// Compares visibility only, by path and in tree order; text, images and positions are not
    /// looked at.
    /// </summary>
    static IEnumerable<string> Showing(StagePlayer p)
    {
        var root = p.RoomObject;
        // The extra 1 drops the separator after the room's own path: for a root "a/Stage1_2" of
        // length 10, cut is 11 and "a/Stage1_2/Sheet" becomes "Sheet".
        int cut = root.Path.Length + 1;
        return root.SelfAndDescendants().Where(o => o != root && o.ActiveInHierarchy).Select(o => o.Path[cut..]);
    }
}
