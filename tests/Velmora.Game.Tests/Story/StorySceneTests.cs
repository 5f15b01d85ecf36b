/*
 * Checks what the story scene does around the story player: the stage card, the choice of the next
 * scene, the endings and the way to the stage select. AtStory boots a world, seeds the static
 * GameManager values and loads the scene; Manager then finds its controller by tag. Timed tests
 * step the clock and either measure the moment of the load with SecondsUntilLoad or check the
 * scene just before and after it is due.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class StorySceneTests
{
    /// <summary>
    /// The before action runs after the TestWorld constructor has reset class-wide state, which
    /// would wipe earlier seeding, and before the load, so the controller finds the saved progress
    /// when it starts.
    /// </summary>
    static TestWorld AtStory(int storyId, int stage = 1, Action? before = null)
    {
        var t = new TestWorld().Boot();
        t.Run(0.6f); // the title
        before?.Invoke();
        GameManager.StageNumber = stage;
        GameManager.StoryId = storyId;
        t.World.Scenes.Load(Util.SCENE_STORY);
        t.Step(); // the scene is built at the end of this frame
        t.Step(); // and its controller starts in the next
        return t;
    }

    static StorySceneManager Manager(TestWorld t) => GameObject.FindWithTag("Manager")!.GetComponent<StorySceneManager>()!;

    /// <summary>
    /// Steps frame by frame until the scene is current or the log says it could not be found, since
    /// either proves the request. A request seen in the first step gives 0; NaN means the limit
    /// passed without one.
    /// </summary>
    static float SecondsUntilLoad(TestWorld t, string scene, float limit)
    {
        for (float s = 0; s < limit; s += TestWorld.Frame)
        {
            t.Step();
            if (t.Capture.Lines.Any(l => l == $"scene {scene} not found; staying in {Util.SCENE_STORY}") || t.Scene == scene) return s;
        }
        return float.NaN;
    }

    [Fact]
    public void A_first_stage_start_shows_the_card_for_six_and_a_half_seconds_then_goes_to_the_escape_scene()
    {
        using var t = AtStory(4, stage: 3);
        Assert.True(Manager(t).startView.ActiveSelf);
        Assert.True(Util.isWatchedStory(4));
        float s = SecondsUntilLoad(t, Util.SCENE_ESCAPE, 8f);
        Assert.InRange(s, 6.75f, 6.85f);

        // Creating this world resets the class-wide state, so the first world must be fully
        // measured by now. With the story already watched the load comes about 0.8 s in, against
        // 6.8 s with the card.
        using var again = AtStory(4, stage: 3, before: () => Util.saveWatchedStory(4));
        Assert.False(Manager(again).startView.ActiveSelf);
        Assert.InRange(SecondsUntilLoad(again, Util.SCENE_ESCAPE, 2f), 0.75f, 0.85f);
    }

    [Theory]
    [InlineData(0, Util.SCENE_BUTTLE)]
    [InlineData(1, Util.SCENE_ESCAPE)]
    public void Stage_10_starts_with_the_battle_until_it_is_won(int won, string scene)
    {
        // Story 11 is marked as watched because the card would otherwise outlast the 2 s limit.
        using var t = AtStory(11, stage: 10, before: () => { Util.saveWatchedStory(11); Util.Prefs.SetInt(Util.BUTTLE_CLEAR, won); });
        Assert.False(float.IsNaN(SecondsUntilLoad(t, scene, 2f)));
    }

    [Fact]
    public void The_opening_story_plays_and_leads_to_the_next_story()
    {
        using var t = AtStory(0);
        var view = Manager(t).storyView.GetComponent<StoryView>()!;
        Assert.True(view.GameObject.ActiveSelf);
        Assert.Equal(0, view.storyData!.id);
        Assert.True(Util.isWatchedStory(0));
        for (int i = 0; i < 400 && GameManager.StoryId == 0; i++)
        {
            t.Run(0.5f);
            t.World.Input.TapNow(540, 1000);
        }
        Assert.Equal(1, GameManager.StoryId);
        t.Step();
        Assert.Equal(1, Manager(t).storyView.GetComponent<StoryView>()!.storyData!.id);
    }

    [Fact]
    public void The_true_ending_marks_the_game_complete_and_returns_to_the_title_twelve_seconds_later()
    {
        using var t = AtStory(567);
        var m = Manager(t);
        m.DoFinish(0);
        Assert.Equal(1, t.Prefs.GetInt(Util.ALL_CLEAR));
        Assert.True(m.Ending.ActiveSelf);
        Assert.Equal("【TRUE END】", m.Ending_Start.Value);
        // The two runs bracket the moment: still in the story scene after 12.2 s, at the title by
        // 12.4 s.
        t.Run(12.2f);
        Assert.Equal(Util.SCENE_STORY, t.Scene);
        t.Run(0.2f);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
    }

    [Fact]
    public void A_bad_ending_shows_its_title_and_returns_to_the_title()
    {
        using var t = AtStory(998);
        var m = Manager(t);
        Assert.True(m.Ending.ActiveSelf);
        Assert.Equal("【BAD END5】\n促進薬", m.Ending_Start.Value);
        Assert.False(m.storyView.ActiveSelf);
        t.Run(12.5f);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
    }

    [Fact]
    public void Leaving_for_the_stage_select_happens_once()
    {
        using var t = AtStory(0);
        var m = Manager(t);
        var loads = new List<string>();
        // Subscribed after AtStory, so the list holds only loads that follow the calls below; a
        // second load would make it longer and fail.
        t.World.Scenes.Loaded += loads.Add;
        m.GoStageSelect();
        m.GoStageSelect();
        t.Run(1.6f);
        Assert.Equal(new[] { Util.SCENE_STAGE_SELECT }, loads);
    }
}
