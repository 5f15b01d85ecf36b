using System.Reflection;
using System.Text.RegularExpressions;
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// Checks every room controller and room template the game has: the names of events and key constants, that the
/// stage controller answers every room of its stage while the scene runs, and that an open close-up stops every tap
/// meant for the room under it.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class RoomCatalogueTests
{
    static readonly Regex RoomName = new(@"^Stage(\d\d)_(\d\d)$");

    static IEnumerable<Type> RoomTypes() => typeof(RoomController).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(RoomController)) && !t.IsAbstract);

    public static IEnumerable<object[]> Stages() => RoomTypes()
        .Select(t => int.Parse(RoomName.Match(t.Name).Groups[1].Value)).Distinct().OrderBy(s => s).Select(s => new object[] { s });

    [Fact]
    public void Every_room_controller_has_its_event_and_key_constants_that_equal_their_names()
    {
        var types = RoomTypes().ToList();
        Assert.NotEmpty(types);
        foreach (var t in types)
        {
            var m = RoomName.Match(t.Name);
            Assert.True(m.Success, $"{t.Name} is not named StageNN_MM");
            var ev = t.GetEvent($"SelectSt{m.Groups[1].Value}_{m.Groups[2].Value}", BindingFlags.Public | BindingFlags.Static);
            Assert.True(ev is not null && ev.EventHandlerType == typeof(Action<int>), $"{t.Name} has no SelectSt{m.Groups[1].Value}_{m.Groups[2].Value}");
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(string)))
                if (f.Name.StartsWith("ST")) Assert.Equal(f.Name, (string)f.GetRawConstantValue()!);
        }
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void While_a_stage_runs_its_controller_answers_all_four_rooms_and_close_ups_stop_taps(int stage)
    {
        using var t = new TestWorld().Boot();
        t.Run(0.6f);
        GameManager.StageNumber = stage;
        t.World.Scenes.Load(Util.SCENE_ESCAPE);
        t.Step();
        t.Step();
        var em = GameObject.FindWithTag("Manager")!.GetComponent<EscapeManager>()!;
        var controller = em.Stage;
        Assert.NotNull(controller);
        foreach (var room in RoomTypes().Where(r => r.Name.StartsWith($"Stage{stage:00}_")))
        {
            var field = room.GetField("Select" + room.Name.Replace("Stage", "St"), BindingFlags.NonPublic | BindingFlags.Static);
            var handlers = (field?.GetValue(null) as Delegate)?.GetInvocationList() ?? Array.Empty<Delegate>();
            Assert.True(handlers.Any(h => h.Target == controller), $"{room.Name}'s event has no handler of the stage controller");
        }
        t.Run(EscapeManager.OPENING_COVER_HIDE + 0.1f);
        em.popView.SetActive(false); // the stage's first pop, if any, is not what this looks at
        // Build every room and open each close-up in turn: no room control outside it may take a tap through it.
        for (int i = 0; i < 4; i++) { em.SelectRight(); t.Step(); }
        Assert.Equal(4, em.stageObjs.Count);
        foreach (var roomObj in em.stageObjs)
        {
            em.position_id = em.stageObjs.IndexOf(roomObj);
            foreach (var r in em.stageObjs) r.SetActive(r == roomObj);
            em.ShowPopMode();
            foreach (var zoom in roomObj.SelfAndDescendants().Where(o => o.Name == "zoomView").ToList())
            {
                zoom.SetActive(true);
                var area = zoom.WorldRect;
                var under = roomObj.SelfAndDescendants()
                    .Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() is not null && !zoom.SelfAndDescendants().Contains(o))
                    .ToList();
                foreach (var control in under)
                {
                    var c = control.WorldRect;
                    if (!area.Contains(c.CenterX, c.CenterY)) continue;
                    var hit = UiTree.HitTest(t.World, c.CenterX, c.CenterY);
                    Assert.False(hit?.Object == control, $"{control.Path} takes taps through the open {zoom.Path}");
                }
                zoom.SetActive(false);
            }
        }
    }
}
