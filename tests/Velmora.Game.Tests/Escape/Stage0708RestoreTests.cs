using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// Restore of the rooms of stages 7 and 8: a player does something live; a second visit, entered with the store the
/// first one left, must show in every room exactly the objects the first visit showed there. The only differences
/// allowed are the states the rooms do not keep, listed per case.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class Stage0708RestoreTests
{
    /// <summary>Which nodes of a room are shown, relative to the room (its own visibility aside), the close-up shut.</summary>
    static SortedSet<string> Shown(GameObject room)
    {
        var shown = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var o in room.SelfAndDescendants())
        {
            if (o == room) continue;
            bool visible = true;
            for (var a = o; a is not null && a != room; a = a.Parent) visible &= a.ActiveSelf;
            if (visible) shown.Add(o.Path[(room.Path.Length + 1)..]);
        }
        return shown;
    }

    /// <summary>Walks to a room as a player can: stage 7 through its doors, stage 8 by the arrows.</summary>
    static void Reach(StagePlayer p, int stage, int room)
    {
        if (stage != 7)
        {
            p.GoTo(room);
            return;
        }
        while (p.M.position_id + 1 < room)
        {
            if (p.M.position_id < 2) p.TapRoom("door_open");
            else p.Right();
        }
    }

    public static TheoryData<string> Cases() => new() { "7: room 1 open", "7: reader used", "7: cleared", "8: groped only", "8: locker open, ID left", "8: logged in", "8: cleared" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_room_entered_again_shows_what_it_showed_when_left(string name)
    {
        int stage = name[0] - '0';
        Action seed = stage == 7 ? Stage07Tests.AfterStage6 : Stage08Tests.AfterStage7;
        var (live, notKept) = Case(name);
        Dictionary<string, int> store;
        var before = new Dictionary<string, SortedSet<string>>();
        using (var p = new StagePlayer(stage, seed))
        {
            live(p);
            p.T.Run(5f);
            foreach (var room in p.M.stageObjs)
            {
                Assert.False(room.GetComponent<RoomController>()!.IsZoomOpen, $"{room.Tag}'s close-up was left open");
                before[room.Tag] = Shown(room);
            }
            store = p.Store();
        }
        Assert.True(store.Count > 100, "the first visit's store was taken");
        using var again = new StagePlayer(stage, store: store);
        foreach (var (tag, shown) in before.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            Reach(again, stage, tag[^1] - '0');
            Assert.Equal(tag, again.Room);
            var now = Shown(again.RoomObject);
            var differ = new SortedSet<string>(shown.Except(now).Concat(now.Except(shown)), StringComparer.Ordinal);
            var allowed = notKept.Where(n => n.StartsWith(tag + "/")).Select(n => n[(tag.Length + 1)..]).ToHashSet();
            Assert.True(differ.SetEquals(allowed), $"{name}, {tag}: differs in [{string.Join(", ", differ)}], allowed [{string.Join(", ", allowed)}]");
        }
    }

    static void OpenRoom1(StagePlayer p)
    {
        p.TapRoom("lock_tap");
        foreach (var (dial, n) in new[] { (0, 7), (1, 14), (2, 15), (3, 4) })
            for (int k = 0; k < n; k++) p.TapRoom($"zoomView/contents/dials/ups/up{dial}");
        p.T.Run(1.1f);
        p.TapRoom("door_open");
    }

    /// <summary>The live part of a case and the nodes whose state the rooms do not keep in that case.</summary>
    static (Action<StagePlayer> live, string[] notKept) Case(string name) => name switch
    {
        "7: room 1 open" => (OpenRoom1, Array.Empty<string>()),
        "7: reader used" => (p =>
        {
            OpenRoom1(p);
            p.TapRoom("lock_tap");
            p.Select("item_40");
            p.TapRoom("zoomView/contents/Pad");
            p.T.Run(4.2f);
            p.TapRoom("door_open");
        }, Array.Empty<string>()),
        // the crumpled paper is not kept by the item bar, so it lies on the floor again
        "7: cleared" => (p => Stage07Tests.Solve(p), new[] { "Stage7_4/item" }),
        // groping is not kept: the pot is searched again
        "8: groped only" => (p =>
        {
            p.GoTo(4);
            p.TapRoom("item_tap");
        }, new[] { "Stage8_4/item_tap", "Stage8_4/item" }),
        "8: locker open, ID left" => (p =>
        {
            p.GoTo(4);
            p.TapRoom("item_tap");
            p.TapRoom("item");
            p.Confirm();
            p.Left();
            p.Select("item_59");
            p.TapRoom("locker_tap");
        }, Array.Empty<string>()),
        "8: logged in" => (p =>
        {
            p.TapRoom("Computer");
            p.TapRoom("zoomView/contents/zoomView_v01/zoomView_bg01/persons/person2");
            foreach (var c in "hikari") p.TapRoom($"zoomView/contents/zoomView_v01/zoomView_bg02/keyboard/keys/key_{c}");
            p.T.Run(2.7f);
        }, Array.Empty<string>()),
        // the knocked-over files are not kept, and the memo, which the bar does not keep either, lies under them again
        "8: cleared" => (p => Stage08Tests.Solve(p), new[] { "Stage8_1/obj_tap", "Stage8_1/desk_obj", "Stage8_1/item" }),
        _ => throw new ArgumentException(name),
    };
}
