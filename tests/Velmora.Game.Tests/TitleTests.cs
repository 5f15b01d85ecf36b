using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class TitleTests
{
    [Fact]
    public void A_tap_on_a_fresh_title_starts_the_opening_story()
    {
        using var t = new TestWorld().Boot();
        t.Run(0.6f);
        Assert.False(t.World.FindPath("Title/canvas/continueLabel")!.ActiveSelf);
        t.Tap("Title/canvas/TapArea");
        t.Run(0.25f);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
        t.Run(0.1f);
        Assert.Equal(Util.SCENE_STORY, t.Scene);
        Assert.Equal((0, 1), (GameManager.StoryId, GameManager.StageNumber));
    }

    [Fact]
    public void With_progress_the_tap_asks_first_and_yes_deletes_the_data_and_comes_back_fresh()
    {
        using var t = new TestWorld().Boot();
        Util.saveWatchedStory(0);
        Util.saveStageClear(1);
        t.Run(0.6f);
        Assert.True(t.World.FindPath("Title/canvas/continueLabel")!.ActiveSelf);
        t.Tap("Title/canvas/TapArea");
        var dialog = GameObject.FindWithTag(CheckDialog.TAG)!.GetComponent<CheckDialog>()!;
        Assert.True(dialog.IsShowing);
        Assert.Equal(TitleManager.NEW_GAME_QUESTION, dialog.Message_Txt.Value);
        t.Tap("checkDialog/Base/Panel/NoButton");
        Assert.True(Util.isClearStage(1)); // "no" keeps everything
        t.Tap("Title/canvas/TapArea");
        t.Tap("checkDialog/Base/Panel/YesButton");
        Assert.Empty(t.Prefs.Values);
        t.Run(1.1f);
        var ok = GameObject.FindWithTag(OKDialog.TAG)!.GetComponent<OKDialog>()!;
        Assert.Equal(TitleManager.DELETED_MESSAGE, ok.Message_Txt.Value);
        var title = t.World.FindPath("Title")!;
        t.Tap("okDialog/Base/Panel/OkButton");
        t.Run(0.4f);
        Assert.True(title.IsDestroyed);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
        Assert.False(t.World.FindPath("Title/canvas/continueLabel")!.ActiveSelf);
    }
}
