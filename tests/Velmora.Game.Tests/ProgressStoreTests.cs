/*
 * Checks the progress flags that Util keeps in the preferences: the exact key names, how stored
 * values are read, and what deleting leaves behind. Each test saves through Util, then looks both
 * at Util's answers and at the raw keys in the TestWorld's Prefs. The key names are spelled out
 * because a changed name would make progress saved earlier read as not yet made. The last test
 * covers the screen layout rule, which uses no store.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class ProgressStoreTests
{
    /// <summary>
    /// Ids are padded to at least two digits and longer ones are kept whole: 7 gives 07, 565 stays
    /// 565.
    /// </summary>
    [Theory]
    [InlineData("story", 0, "STORY_WATCH_KEY_00")]
    [InlineData("story", 565, "STORY_WATCH_KEY_565")]
    [InlineData("pop", 7, "POP_WATCH_KEY_07")]
    [InlineData("pop", 107, "POP_WATCH_KEY_107")]
    [InlineData("pop", 100, "POP_WATCH_KEY_100")]
    [InlineData("stage", 1, "STAGE_CLEAR_KEY_01")]
    [InlineData("stage", 10, "STAGE_CLEAR_KEY_10")]
    public void Family_keys_are_built_with_two_digit_ids(string family, int id, string key)
    {
        using var t = new TestWorld();
        switch (family)
        {
            case "story": Assert.False(Util.isWatchedStory(id)); Util.saveWatchedStory(id); Assert.True(Util.isWatchedStory(id)); break;
            case "pop": Assert.False(Util.isWatchedPop(id)); Util.saveWatchedPop(id); Assert.True(Util.isWatchedPop(id)); break;
            case "stage": Assert.False(Util.isClearStage(id)); Util.saveStageClear(id); Assert.True(Util.isClearStage(id)); break;
        }
        // Exactly one key may exist at the end, so the read before the save must not create one.
        Assert.Equal(new[] { key }, t.Prefs.Values.Keys);
        Assert.Contains("key:" + key, t.Capture.Lines);
    }

    [Fact]
    public void Hint_detail_and_item_keys_and_their_tests()
    {
        using var t = new TestWorld();
        Util.saveWatchedHint(3, 1);
        Util.saveWatchedDetail("item_20");
        Util.saveGetItem("item_72");
        Util.saveHavingItem("item_72");
        Assert.True(Util.isWatchedHint(3, 1));
        // The second number is part of the key, so hint 2 of the same first number stays
        // unwatched.
        Assert.False(Util.isWatchedHint(3, 2));
        Assert.True(Util.isWatchedDetail("item_20"));
        Assert.Equal(
            new[] { "DETAIL_WATCH_KEY_item_20", "ITEM_GET_KEY_item_72", "ITEM_HAVING_KEY_item_72", "NEW_HINT_WATCH_KEY_03_01" },
            t.Prefs.Values.Keys.OrderBy(k => k, StringComparer.Ordinal));

        // using an item up clears only the having flag; the room stays empty where it was taken
        Util.saveRemoveItem("item_72");
        Assert.False(Util.isHavingItem("item_72"));
        Assert.True(Util.isGetItem("item_72"));
        Assert.Equal(0, t.Prefs.GetInt("ITEM_HAVING_KEY_item_72"));

        // a value other than 0 and 1: "set" keys read it as set, "equals 1" keys as not set
        t.Prefs.SetInt(Util.GetItemKey("item_01"), 2);
        t.Prefs.SetInt(Util.StoryKey(1), 2);
        Assert.False(Util.isGetItem("item_01"));
        Assert.True(Util.isWatchedStory(1));

        // the having test writes no log line
        t.Capture.Clear();
        Util.isHavingItem("item_72");
        Assert.Empty(t.Capture.Lines);
    }

    [Fact]
    public void A_fresh_store_and_a_deleted_one_read_as_not_yet()
    {
        using var t = new TestWorld();
        Assert.False(Util.isWatchedStory(0));
        Assert.All(Enumerable.Range(1, 10), s => Assert.False(Util.isClearStage(s)));
        // An absent number reads as 0, which is why the check after the deletion uses HasKey: it
        // tells a removed key from a stored 0.
        Assert.Equal(0, t.Prefs.GetInt(Const.SOUND_CONFIG));
        t.Prefs.SetInt(Const.SOUND_CONFIG, 1);
        Util.SetKey(Util.TUTO_01);
        Util.saveWatchedStory(0);
        // Deletes settings kept in the same store too, such as the sound one, and not only
        // progress.
        Util.DeleteAllData();
        Assert.False(t.Prefs.HasKey(Const.SOUND_CONFIG));
        Assert.False(Util.IsKeySet(Util.TUTO_01));
        Assert.False(Util.isWatchedStory(0));
    }

    /// <summary>
    /// The rule turns on height divided by width: up to and including 1.77 the layout fits the
    /// height, and 1920 / 1080 = 1.778 is already past it.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false)] // 16:9 portrait fits the width
    [InlineData(1536, 2048, true)]  // 4:3 fits the height
    [InlineData(100, 177, true)]    // exactly 1.77 fits the height
    [InlineData(1080, 2400, false)]
    [InlineData(1920, 1080, true)]  // a landscape desktop window
    public void The_layout_rule(float w, float h, bool fitsHeight) => Assert.Equal(fitsHeight, Util.isVertically(w, h));
}
