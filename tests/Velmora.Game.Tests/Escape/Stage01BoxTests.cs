namespace Velmora.Game.Tests;

/// <summary>Stage 1's suggestion box stands open once its lock has taken 0317, in the room as the player left it.</summary>
[Collection(ClassStateCollection.Name)]
public class Stage01BoxTests
{
    [Fact]
    public void The_opened_suggestion_box_shows_its_front_swung_open()
    {
        using var p = new StagePlayer(1, () => { foreach (var t in new[] { "TUTO_01", "TUTO_02", "TUTO_03", "TUTO_04" }) Util.SetKey(t); });
        p.GoTo(3);
        Assert.False(p.Shows("box_open"));
        p.TapRoom("SuggestionBox");
        foreach (var (dial, n) in new[] { (1, 3), (2, 1), (3, 7) })
            for (int k = 0; k < n; k++) p.TapRoom($"zoomView/contents/zoomView_bg01/dials/ups/up{dial}");
        p.FinishPop();
        p.T.Run(2.1f);
        Assert.True(Util.IsKeyOne(Stage01_03.ST01_03_UNLOCK));
        Assert.False(p.Shows("zoomView"));
        Assert.True(p.Shows("box_open") && p.Shows("paper"));
    }
}
