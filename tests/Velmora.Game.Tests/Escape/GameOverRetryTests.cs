using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// The game-over sequence and its retry. No room of stages 1 to 3 calls it (their one fatal act, the broken nurse-call
/// button, ends in bad ending 1 instead), so the test starts it as a scene control would, then retries by a tap.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class GameOverRetryTests
{
    const string Retry = "Manager/canvasUI/UIParts_Base/GameOverBase/GameOverView/Panel/retryBtn";

    [Fact]
    public void A_retry_after_a_game_over_restarts_the_stage_in_its_first_room_with_items_and_rooms_as_stored()
    {
        using var p = new StagePlayer(3, Stage03Tests.AfterStage2);
        // some progress: the cutter taken, the crane cut down and unfolded, the futon lifted
        p.TapRoom("item");
        p.Confirm();
        p.GoTo(3);
        p.Select("item_16");
        p.TapRoom("turu/Crane");
        p.TapRoom("turu2");
        p.TapRoom("zoomView/contents/zoomView_bg02/FoldedCrane");
        p.TapRoom("zoomView/back");
        p.Left();
        p.TapRoom("futon");

        p.M.ShowGameOver();
        p.T.Run(EscapeManager.GAMEOVER_FADE - 0.2f);
        Assert.False(p.M.GetUIParts("GameOverView")?.ActiveInHierarchy == true);
        p.T.Run(0.3f);
        Assert.True(p.M.GetUIParts("GameOverView")?.ActiveInHierarchy);
        Assert.False(p.M.PlayMode.ActiveInHierarchy);
        Assert.False(Util.isClearStage(3));

        p.Tap(Retry);
        p.T.Run(2f);
        Assert.Equal(Util.SCENE_ESCAPE, p.T.Scene);
        Assert.Equal(3, GameManager.StageNumber);
        p.T.Run(1.6f);
        Assert.Equal("Stage3_1", p.Room);
        Assert.False(p.PopShowing); // the first pop was watched before
        Assert.False(p.Shows("item"));
        Assert.Contains("item_16", p.Items.getItems);
        p.GoTo(2);
        Assert.False(p.Shows("futon"));
        Assert.True(p.Shows("dialy"));
        p.GoTo(3);
        Assert.False(p.Shows("turu"));
        p.TapRoom("turu2");
        Assert.True(p.Shows("zoomView/contents/zoomView_bg03"));
    }
}
