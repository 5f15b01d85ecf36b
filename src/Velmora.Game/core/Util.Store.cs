/*
 * Keeps the player's progress as integers in the current world's preference store, one string key
 * per fact. The key builders join a family prefix to a padded number or an item name, and each
 * save method and its matching test go through the same builder, so both reach the same entry.
 * Writes and reads of the keyed families pass through three small private helpers that also log
 * the key, while flags with a fixed key use the public key methods directly. Nothing is cached
 * here, so a test sees the store as it is at that moment.
 */
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The progress keys and the operations that build and read the keyed families.</summary>
public static partial class Util
{
    /// <summary>
    /// Family prefixes, completed by the builders below. The text is what the store is searched by,
    /// so changing a value leaves progress already saved under the old key unread.
    /// </summary>
    public const string STORY_WATCH_KEY = "STORY_WATCH_KEY";
    public const string POP_WATCH_KEY = "POP_WATCH_KEY";
    public const string STAGE_CLEAR_KEY = "STAGE_CLEAR_KEY";
    /// <summary>
    /// The stored text begins with NEW_, unlike the constant's name: hint 1 of stage 7 is kept
    /// under "NEW_HINT_WATCH_KEY_07_01".
    /// </summary>
    public const string HINT_WATCH_KEY = "NEW_HINT_WATCH_KEY";
    public const string DETAIL_WATCH_KEY = "DETAIL_WATCH_KEY";
    public const string ITEM_GET_KEY = "ITEM_GET_KEY";
    public const string ITEM_HAVING_KEY = "ITEM_HAVING_KEY";

    /// <summary>
    /// From here on the keys are complete and take no suffix; the title screen, for example, passes
    /// this one to IsKeyOne and the next to IsKeySet.
    /// </summary>
    public const string ALL_CLEAR = "ALL_CLEAR_KEY";
    public const string CLEAR_REVIEW = "CLEAR_REVIEW_KEY";
    public const string BUTTLE_CLEAR = "BUTTLE_CLEAR_KEY";
    public const string GEDOKU_GET = "GEDOKU_GET_KEY";
    public const string WATCH_ST10_GEDOKU_HINT = "WATCH_ST10_GEDOKU_HINT";
    public const string TUTO_01 = "TUTO_01";
    public const string TUTO_02 = "TUTO_02";
    public const string TUTO_03 = "TUTO_03";
    public const string TUTO_04 = "TUTO_04";

    /// <summary>The store of the current run.</summary>
    public static PreferenceStore Prefs => World.Current.Prefs;

    /// <summary>A number with at least two digits: 7 → "07", 12 → "12", 100 → "100".</summary>
    public static string TwoDigits(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    public static string StoryKey(int id) => STORY_WATCH_KEY + "_" + TwoDigits(id);
    public static string PopKey(int id) => POP_WATCH_KEY + "_" + TwoDigits(id);
    public static string StageClearKey(int stage) => STAGE_CLEAR_KEY + "_" + TwoDigits(stage);
    public static string HintKey(int st, int id) => HINT_WATCH_KEY + "_" + TwoDigits(st) + "_" + TwoDigits(id);
    /// <summary>
    /// Item families append the name unchanged, so "item_72" gives "DETAIL_WATCH_KEY_item_72" and
    /// spelling and case must match between saving and testing.
    /// </summary>
    public static string DetailKey(string item) => DETAIL_WATCH_KEY + "_" + item;
    public static string GetItemKey(string name) => ITEM_GET_KEY + "_" + name;
    public static string HavingItemKey(string name) => ITEM_HAVING_KEY + "_" + name;

    /// <summary>A room-local key: "ST" + two-digit stage + "_" + two-digit room + "_" + event ("ST07_01_UNLOCK").</summary>
    public static string RoomKey(int stage, int room, string eventName) => "ST" + TwoDigits(stage) + "_" + TwoDigits(room) + "_" + eventName;

    static void Write(string key, int value)
    {
        Log.Debug("key:" + key);
        Prefs.SetInt(key, value);
    }

    /// <summary>
    /// Any non-zero value counts, so a stored 2 passes here but fails in EqualsOne.
    /// </summary>
    static bool IsSet(string key)
    {
        Log.Debug("key:" + key);
        return Prefs.GetInt(key) != 0;
    }

    static bool EqualsOne(string key)
    {
        Log.Debug("key:" + key);
        return Prefs.GetInt(key) == 1;
    }

    public static void saveWatchedStory(int id) => Write(StoryKey(id), 1);
    public static bool isWatchedStory(int id) => IsSet(StoryKey(id));
    public static void saveWatchedPop(int id) => Write(PopKey(id), 1);
    public static bool isWatchedPop(int id) => IsSet(PopKey(id));
    public static void saveStageClear(int stage) => Write(StageClearKey(stage), 1);
    public static bool isClearStage(int stage) => IsSet(StageClearKey(stage));
    public static void saveWatchedHint(int st, int id) => Write(HintKey(st, id), 1);
    public static bool isWatchedHint(int st, int id) => IsSet(HintKey(st, id));
    public static void saveWatchedDetail(string item) => Write(DetailKey(item), 1);
    public static bool isWatchedDetail(string item) => IsSet(DetailKey(item));
    public static void saveGetItem(string name) => Write(GetItemKey(name), 1);
    public static bool isGetItem(string name) => EqualsOne(GetItemKey(name));
    public static void saveHavingItem(string name) => Write(HavingItemKey(name), 1);
    /// <summary>
    /// Stores 0 rather than removing the key, and leaves the ITEM_GET_KEY entry alone: an item used
    /// up is no longer held but still counts as obtained.
    /// </summary>
    public static void saveRemoveItem(string name) => Write(HavingItemKey(name), 0);

    /// <summary>Whether the item is held now (this one writes no log line).</summary>
    public static bool isHavingItem(string name) => Prefs.GetInt(HavingItemKey(name)) == 1;

    /// <summary>A single key read with the "set" test (non-zero).</summary>
    public static bool IsKeySet(string key) => Prefs.GetInt(key) != 0;

    /// <summary>A single key read with the "equals 1" test.</summary>
    public static bool IsKeyOne(string key) => Prefs.GetInt(key) == 1;

    /// <summary>Writes 1 under a single key.</summary>
    public static void SetKey(string key) => Prefs.SetInt(key, 1);

    /// <summary>Removes every key of the store at once.</summary>
    public static void DeleteAllData() => Prefs.DeleteAll();
}
