using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// Stage 7's reader and keypad stay on the wall once their doors have opened: the device, its lamp green, takes the
/// place of the tappable one, so the room never shows the bare plate the device was screwed to.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class Stage07DeviceTests
{
    [Fact]
    public void An_opened_door_leaves_its_device_on_the_wall_with_the_lamp_green_and_taking_no_taps()
    {
        using var p = new StagePlayer(7, Stage07Tests.AfterStage6);
        var shut = Templates.Build(p.T.World.Resources.LoadTemplate(StageScene.RoomTemplatePath(7, 2))!, p.T.World.Resources).Root;
        Assert.True(shut.Find("lock_tap")!.ActiveSelf && !shut.Find("lock_open")!.ActiveSelf);
        Stage07Tests.Solve(p);
        foreach (var room in new[] { "Stage7_2", "Stage7_4" }.Select(tag => p.M.stageObjs.Single(o => o.Tag == tag)))
        {
            var device = room.Find("lock_tap")!;
            var open = room.Find("lock_open")!;
            Assert.False(device.ActiveSelf, room.Tag);
            Assert.True(open.ActiveSelf, room.Tag);
            Assert.Equal(device.LocalRect, open.LocalRect);
            Assert.Null(open.GetComponent<Button>());
        }
    }
}
