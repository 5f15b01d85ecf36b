using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// The paper crane cut down onto bed 4 lies there as it is: the crane, then the unfolded paper, then the helmet, in
/// the room view as in its close-up, whether the player has just done it or comes back to it.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class Stage03PaperTests
{
    static string? OnTheBed(GameObject room) => room.Find("turu2")!.GetComponent<Image>()!.Picture;

    [Fact]
    public void Refolded_by_the_player_the_paper_lies_on_the_bed_as_the_helmet()
    {
        using var p = new StagePlayer(3, Stage03Tests.AfterStage2);
        Stage03Tests.Solve(p);
        var room = p.M.stageObjs.Single(o => o.Tag == "Stage3_3");
        Assert.Equal("Room/ST03/3/turu2_kabuto", OnTheBed(room));
    }

    [Theory]
    [InlineData(0, "Room/ST03/3/turu2")]
    [InlineData(1, "Room/ST03/3/turu2_open")]
    [InlineData(2, "Room/ST03/3/turu2_kabuto")]
    public void Entered_again_the_room_shows_the_paper_as_it_was_left(int step, string picture)
    {
        using var p = new StagePlayer(3, () =>
        {
            Stage03Tests.AfterStage2();
            Util.Prefs.SetInt(Stage03_03.ST03_03_USE_CUTTER, 1);
            if (step >= 1) Util.Prefs.SetInt(Stage03_03.ST03_03_TURU_STEP01, 1);
            if (step >= 2) Util.Prefs.SetInt(Stage03_03.ST03_03_TURU_STEP02, 1);
        });
        p.GoTo(3);
        Assert.True(p.Shows("turu2") && !p.Shows("turu"));
        Assert.Equal(picture, OnTheBed(p.RoomObject));
        Assert.True(p.T.World.Resources.HasPicture(picture));
    }
}
