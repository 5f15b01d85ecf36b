/*
 * Checks the run's class-wide state and start-up: the splash giving way to the title, the single
 * persistent game object, seeding of the store in development mode, play-log lines and delayed
 * calls. Each test builds its own TestWorld, boots it where the splash is wanted, and moves the
 * clock with Run or Step before reading scene, store and captured log. GameManager's numbers,
 * Util's flags and the log switch are static, so the class joins the ClassStateCollection.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class GameStateTests
{
    [Fact]
    public void The_run_starts_at_the_splash_and_reaches_the_title_after_half_a_second()
    {
        // The two runs bracket the half second: 0.45 s is still the splash, and 0.45 + 0.1 = 0.55
        // s is past the change.
        using var t = new TestWorld().Boot();
        Assert.Equal(Util.SCENE_SPLASH, t.Scene);
        t.Run(0.45f);
        Assert.Equal(Util.SCENE_SPLASH, t.Scene);
        t.Run(0.1f);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
        var gm = GameObject.FindWithTag(GameManager.TAG);
        Assert.NotNull(gm);
        Assert.True(gm!.SurvivesSceneLoad);
        Assert.Same(gm.GetComponent<GameManager>(), GameManager.Instance);
        // the numbers are class-wide and survive scene loads
        GameManager.StageNumber = 4;
        GameManager.StoryId = 5;
        // Loading the title a second time would expose a second game object or reset numbers; the
        // step lets the queued load happen before the checks.
        t.World.Scenes.Load(Util.SCENE_TITLE);
        t.Step();
        Assert.Equal((4, 5), (GameManager.StageNumber, GameManager.StoryId));
        Assert.Single(t.World.FindAllWithTag(GameManager.TAG));
    }

    [Fact]
    public void A_scene_started_without_the_game_object_goes_through_the_splash()
    {
        using var t = new TestWorld();
        t.World.Scenes.LoadNow(Util.SCENE_TITLE);
        t.Step();
        Assert.Equal(Util.SCENE_SPLASH, t.Scene);
        t.Run(0.55f);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
        Assert.NotNull(GameObject.FindWithTag(GameManager.TAG));
    }

    [Fact]
    public void Instance_looks_again_while_nothing_is_found()
    {
        using var t = new TestWorld();
        // Two lookups must write two log lines: a missing instance is not remembered, so the
        // lookup after Boot can find the real one.
        Assert.Null(GameManager.Instance);
        Assert.Null(GameManager.Instance);
        Assert.Equal(2, t.Capture.Lines.Count(l => l == "GameManager is nothing"));
        t.Boot();
        Assert.NotNull(GameManager.Instance);
    }

    [Fact]
    public void Development_mode_seeds_the_store_at_every_splash()
    {
        using var t = new TestWorld(development: true);
        // This key is missing from the expected list below, so the test also proves that the
        // splash clears old entries before it seeds.
        t.Prefs.SetInt("ST01_02_UNLOCK", 1);
        t.Boot();
        t.Run(0.6f);
        // Adds up to 26 keys: 2 here, 8 cleared stages, and a got and a held flag for each of the
        // 8 battle items. item_72 gets only the got flag, which is why isHavingItem is false for
        // it further down.
        var expected = new List<string> { "STORY_WATCH_KEY_00", "ITEM_GET_KEY_item_72" };
        expected.AddRange(Enumerable.Range(1, 8).Select(s => $"STAGE_CLEAR_KEY_{s:00}"));
        foreach (var id in Util.ButtleItemList) { expected.Add("ITEM_GET_KEY_" + id); expected.Add("ITEM_HAVING_KEY_" + id); }
        Assert.Equal(expected.OrderBy(k => k, StringComparer.Ordinal), t.Prefs.Values.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.All(t.Prefs.Values.Values, v => Assert.Equal(1, v));
        Assert.False(Util.isClearStage(9));
        Assert.False(Util.isHavingItem("item_72"));
        Assert.True(Log.Enabled);
    }

    [Fact]
    public void Outside_development_mode_the_store_is_untouched_and_logging_goes_off()
    {
        using var t = new TestWorld();
        t.Prefs.SetInt("ST01_02_UNLOCK", 1);
        t.Boot();
        t.Run(0.6f);
        Assert.Equal(new[] { "ST01_02_UNLOCK" }, t.Prefs.Values.Keys);
        Assert.False(Log.Enabled);
        // Emptied first, so that a line from isClearStage would be the only thing the capture
        // could hold.
        t.Capture.Clear();
        Util.isClearStage(1);
        Assert.Empty(t.Capture.Lines);
    }

    [Theory]
    [InlineData(Util.PLAY_START, "PLAYLOG name:play_start_3")]
    [InlineData(Util.PLAY_HINT, "PLAYLOG name:play_hint_3")]
    [InlineData(Util.PLAY_CLEAR, "PLAYLOG name:play_clear_3")]
    [InlineData(0, null)]
    [InlineData(4, null)]
    public void Play_log_lines(int id, string? line)
    {
        using var t = new TestWorld();
        // The stage number becomes the suffix of the line, as in play_start_3; an id outside the
        // three known ones writes nothing.
        GameManager.StageNumber = 3;
        GameManager.SendPlayLog(id);
        if (line is null) Assert.Empty(t.Capture.Lines);
        else Assert.Equal(new[] { line }, t.Capture.Lines);
    }

    [Fact]
    public void Delayed_calls_are_not_merged_and_outlive_their_scene_unless_owned()
    {
        using var t = new TestWorld().Boot();
        int runs = 0, owned = 0;
        var owner = t.World.Create("owner");
        // Two calls with the same delay must both run, giving 2 and not 1. At 0.55 s neither is
        // due; at 0.65 s both have run, although the scene that started them is gone. The third
        // call is tied to an object of that scene and is dropped with it.
        CoroutineUtils.CallWaitForSeconds(0.6f, () => runs++);
        CoroutineUtils.CallWaitForSeconds(0.6f, () => runs++);
        CoroutineUtils.CallWaitForSeconds(owner, 0.6f, () => owned++);
        t.Run(0.55f);
        Assert.Equal(0, runs);
        Assert.True(owner.IsDestroyed); // the splash gave way to the title at 0.5 s and "owner" went with it
        t.Run(0.1f);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
        Assert.Equal(2, runs);
        Assert.Equal(0, owned);
    }
}
