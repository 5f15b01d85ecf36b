/*
 * Drives the stage select screen in a booted game: which stages are open, what choosing one or
 * going back does, and where an unbooted start leads. AtStageSelect saves the given clears and
 * opens the scene; Manager then finds the object whose buttons, plates and cover are inspected.
 * Leaving the screen is delayed, so tests check the scene shortly before and after the switch.
 * Progress and the chosen stage and story sit in static members, hence the shared xUnit
 * collection.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class StageSelectTests
{
    static TestWorld AtStageSelect(params int[] cleared)
    {
        var t = new TestWorld().Boot();
        t.Run(0.6f);
        // Clears are saved before the scene is loaded, so the screen already reflects them when it
        // opens.
        foreach (var st in cleared) Util.saveStageClear(st);
        t.World.Scenes.Load(Util.SCENE_STAGE_SELECT);
        t.Run(0.1f);
        Assert.Equal(Util.SCENE_STAGE_SELECT, t.Scene);
        return t;
    }

    static StageSelectManager Manager(TestWorld t) => t.World.FindObjectOfType<StageSelectManager>()!;

    /// <summary>
    /// In the third case stage 5 is cleared but stage 4 is not: 6 opens because of 5, while 5
    /// itself stays locked and still shows its clear mark.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new[] { 1 })]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 2, 3, 4 })]
    [InlineData(new[] { 1, 2, 3, 5 }, new[] { 1, 2, 3, 4, 6 })] // each button follows only the stage before it
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    public void A_stage_opens_once_the_stage_before_it_is_cleared(int[] cleared, int[] open)
    {
        using var t = AtStageSelect(cleared);
        var m = Manager(t);
        Assert.Equal(10, m.btns.Length);
        Assert.Equal(10, m.texts.Length);
        var shown = Enumerable.Range(1, 10).Where(st => m.btns[st - 1].ActiveSelf).ToArray();
        Assert.Equal(open, shown);
        Assert.Equal(open, Enumerable.Range(1, 10).Where(st => m.texts[st - 1].ActiveSelf).ToArray());
        // every other stage shows its locked plate, and each cleared one its mark
        Assert.Equal(Enumerable.Range(1, 10).Except(open), Enumerable.Range(1, 10).Where(st => m.locks[st - 1].ActiveSelf));
        Assert.Equal(cleared, Enumerable.Range(1, 10).Where(st => m.clears[st - 1].ActiveSelf).ToArray());
        // Covers stages 2 to 10, each note naming the stage before it; stage 1 has none before it.
        foreach (var st in Enumerable.Range(2, 9))
            Assert.Equal($"ステージ{st - 1}のクリアで開きます", m.locks[st - 1].Find("Note")!.GetComponent<Text>()!.Value);
        // The picture is set on every plate, hidden ones included, with a two-digit number such as
        // stage01.
        for (int st = 1; st <= 10; st++)
            Assert.Equal("StageSelect/stage" + Util.TwoDigits(st), m.texts[st - 1].GetComponent<Image>()!.Picture);
        Assert.False(m.cover.ActiveSelf);
        Assert.Equal(SEConst.BGM_title_select, BgmManager.Instance!.currentBGM);
    }

    [Fact]
    public void Name_plates_come_from_the_stage_select_folder()
    {
        using var t = AtStageSelect();
        var m = Manager(t);
        Assert.Null(m.getStageNameSprite(""));
        Assert.Null(m.getStageNameSprite("no_such_plate"));
        Assert.Equal("StageSelect/stage10", m.getStageNameSprite("stage10"));
        for (int st = 1; st <= 10; st++) Assert.True(t.World.Resources.HasPicture("StageSelect/" + StageSelectManager.PlateName(st)));
    }

    [Fact]
    public void Choosing_stage_7_starts_its_start_story_and_the_cover_takes_further_taps()
    {
        using var t = AtStageSelect(1, 2, 3, 4, 5, 6);
        t.Tap("StageSelect/canvasUI/btns/Stage07");
        Assert.Equal(7, GameManager.StageNumber);
        // The story id is the stage number plus one, so stage 7 gives 8; the literal below pins
        // the constant's value.
        Assert.Equal(Util.STORY_ST07_START01, GameManager.StoryId);
        Assert.Equal(8, GameManager.StoryId);
        Assert.True(Manager(t).cover.ActiveSelf);
        t.Tap("StageSelect/canvasUI/BackButton"); // caught by the cover
        // The two runs bracket the delay: still here after 0.25 s, gone after 0.35 s. Had the tap
        // on Back got through, the story scene would not be the one reached.
        t.Run(0.25f);
        Assert.Equal(Util.SCENE_STAGE_SELECT, t.Scene);
        t.Run(0.1f);
        Assert.Equal(Util.SCENE_STORY, t.Scene);
        t.Step();
        var story = GameObject.FindWithTag("Manager")!.GetComponent<StorySceneManager>()!;
        Assert.True(story.startView.ActiveSelf); // the start card of stage 7
        bool Left() => t.Scene == Util.SCENE_ESCAPE;
        // The limit of 600 steps makes a story that never finishes fail the assertion below
        // instead of hanging the run.
        for (int i = 0; i < 600 && !Left(); i++) t.Step(); // then the rooms
        Assert.True(Left());
        Assert.Equal(7, GameManager.StageNumber);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(10, 11)]
    public void Each_stage_starts_through_the_story_after_its_number(int st, int story)
    {
        using var t = AtStageSelect();
        // Calling SelectStage directly skips the buttons, so stage 10 starts with nothing cleared;
        // the lock lies in which buttons are shown.
        Manager(t).SelectStage(st);
        t.Run(0.35f);
        Assert.Equal(Util.SCENE_STORY, t.Scene);
        Assert.Equal((st, story), (GameManager.StageNumber, GameManager.StoryId));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void A_stage_outside_1_to_10_leaves_the_cover_up_and_goes_nowhere(int st)
    {
        using var t = AtStageSelect();
        // 42 is a marker: finding it unchanged proves that a rejected number does not touch the
        // story id.
        GameManager.StoryId = 42;
        Manager(t).SelectStage(st);
        // One second is well past the 0.35 s within which a valid choice changes scene.
        t.Run(1f);
        Assert.Equal(Util.SCENE_STAGE_SELECT, t.Scene);
        Assert.True(Manager(t).cover.ActiveSelf);
        Assert.Equal(42, GameManager.StoryId);
    }

    [Fact]
    public void Back_returns_to_the_title()
    {
        using var t = AtStageSelect(1);
        t.Tap("StageSelect/canvasUI/BackButton");
        Assert.True(Manager(t).cover.ActiveSelf);
        // Back waits like a stage choice does, with the switch falling between 0.25 s and 0.35 s.
        t.Run(0.25f);
        Assert.Equal(Util.SCENE_STAGE_SELECT, t.Scene);
        t.Run(0.1f);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
    }

    [Fact]
    public void Started_without_the_game_object_it_goes_through_the_splash()
    {
        using var t = new TestWorld();
        // Boot is not called here, so the scene opens without the objects it creates and one step
        // is enough to be sent to the splash.
        t.World.Scenes.LoadNow(Util.SCENE_STAGE_SELECT);
        t.Step();
        Assert.Equal(Util.SCENE_SPLASH, t.Scene);
    }
}
