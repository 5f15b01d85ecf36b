/*
 * Gives the game's story scripts and pop sequences their numbers and hands out a new script object
 * for a number. GetStory and GetPop look the id up in a set built from the matching scripted-id
 * list and pass the result to ScriptTables.Build, so an id left out of its list gives an empty
 * script even when a constant names it. Story and pop ids are separate ranges that overlap: 1 is
 * both STORY_OPENING_02 and POP_ST01_02, and the getter called decides which is meant. Adding
 * content therefore takes a data file and a list entry, not just a constant. GetCharaColor stands
 * apart from these tables.
 */
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The story and pop tables, their ids, the action ids and the speakers' colours.</summary>
public static partial class Util
{
    // Story ids.
    public const int STORY_OPENING = 0;
    public const int STORY_OPENING_02 = 1;
    /// <summary>
    /// The value is the number after ST plus one, so ST01 is 2 and ST10 is 11. None of these ten
    /// ids is in ScriptedStoryIds, so GetStory returns a script with the id and no lines for them.
    /// </summary>
    public const int STORY_ST01_START01 = 2;
    public const int STORY_ST02_START01 = 3;
    public const int STORY_ST03_START01 = 4;
    public const int STORY_ST04_START01 = 5;
    public const int STORY_ST05_START01 = 6;
    public const int STORY_ST06_START01 = 7;
    public const int STORY_ST07_START01 = 8;
    public const int STORY_ST08_START01 = 9;
    public const int STORY_ST09_START01 = 10;
    public const int STORY_ST10_START01 = 11;
    public const int STORY_ST09_BAD_END03 = 550;
    /// <summary>
    /// The twelve BUTTLE ids run without a gap as 550 plus the suffix: 01 is 551 and 12 is 562.
    /// ScriptedStoryIds lists them as bare numbers, so renumbering a constant here does not change
    /// the list; both must be edited together.
    /// </summary>
    public const int STORY_ST10_BUTTLE_01 = 551;
    public const int STORY_ST10_BUTTLE_02 = 552;
    public const int STORY_ST10_BUTTLE_03 = 553;
    public const int STORY_ST10_BUTTLE_04 = 554;
    public const int STORY_ST10_BUTTLE_05 = 555;
    public const int STORY_ST10_BUTTLE_06 = 556;
    public const int STORY_ST10_BUTTLE_07 = 557;
    public const int STORY_ST10_BUTTLE_08 = 558;
    public const int STORY_ST10_BUTTLE_09 = 559;
    public const int STORY_ST10_BUTTLE_10 = 560;
    public const int STORY_ST10_BUTTLE_11 = 561;
    public const int STORY_ST10_BUTTLE_12 = 562;
    /// <summary>
    /// 563 and 564 have constants but no entry in ScriptedStoryIds, so GetStory builds an empty
    /// script for both. The listed ids resume at 565.
    /// </summary>
    public const int STORY_ST10_GEDOKU = 563;
    public const int STORY_ST10_DOOR_OPEN = 564;
    public const int STORY_ENDING01 = 565;
    public const int STORY_ENDING02 = 566;
    public const int STORY_ENDING03 = 567;
    public const int STORY_ST10_08 = 568;
    public const int STORY_ST10_BUTTLE_NG = 569;
    public const int STORY_ST10_BUTTLE_NG2 = 570;
    /// <summary>
    /// 994 to 999 are also absent from ScriptedStoryIds, so these six ids give empty scripts too.
    /// </summary>
    public const int STORY_BAD_ENDING01 = 994;
    public const int STORY_BAD_ENDING02 = 995;
    public const int STORY_BAD_ENDING03 = 996;
    public const int STORY_BAD_ENDING04 = 997;
    public const int STORY_BAD_ENDING05 = 998;
    public const int STORY_BAD_ENDING06 = 999;

    // Pop ids.
    public const int POP_ST01_02 = 1;
    public const int POP_ST01_03 = 2;
    public const int POP_ST01_04 = 3;
    public const int POP_ST02_01 = 4;
    public const int POP_ST02_02 = 5;
    public const int POP_ST02_03 = 6;
    public const int POP_ST02_04 = 7;
    public const int POP_ST02_05 = 8;
    public const int POP_ST02_06 = 9;
    /// <summary>
    /// The numbering skips 10, and later 25, 58 and 66. These have no constant here and no entry in
    /// ScriptedPopIds, so GetPop(10) returns an empty sequence instead of failing.
    /// </summary>
    public const int POP_ST03_01 = 11;
    public const int POP_ST03_02 = 12;
    public const int POP_ST03_END01 = 13;
    public const int POP_ST03_END02 = 14;
    public const int POP_ST03_END03 = 15;
    public const int POP_ST04_01 = 16;
    public const int POP_ST04_02 = 17;
    public const int POP_ST04_03 = 18;
    public const int POP_ST04_04 = 19;
    public const int POP_ST04_05 = 20;
    public const int POP_ST04_06 = 21;
    /// <summary>
    /// 22, 23, 24 and 26 are named but not listed in ScriptedPopIds, so they give empty sequences;
    /// 21 is the last listed id before 27.
    /// </summary>
    public const int POP_ST04_07 = 22;
    public const int POP_ST04_08 = 23;
    public const int POP_ST04_09 = 24;
    public const int POP_ST04_11 = 26;
    public const int POP_ST05_01 = 27;
    public const int POP_ST05_02 = 28;
    public const int POP_ST05_03 = 29;
    public const int POP_ST05_04 = 30;
    public const int POP_ST05_05 = 31;
    public const int POP_ST05_06 = 32;
    /// <summary>
    /// 33 to 36 are likewise outside ScriptedPopIds, and listed content resumes at 37.
    /// </summary>
    public const int POP_ST05_07 = 33;
    public const int POP_ST05_08 = 34;
    public const int POP_ST04_10 = 35;
    public const int POP_ST05_09 = 35;
    public const int POP_ST05_10 = 36;
    public const int POP_ST06_01 = 37;
    public const int POP_ST06_02 = 38;
    public const int POP_ST06_03 = 39;
    public const int POP_ST06_04 = 40;
    public const int POP_ST07_01 = 41;
    public const int POP_ST07_02 = 42;
    public const int POP_ST08_01 = 43;
    public const int POP_ST08_02 = 44;
    public const int POP_ST08_03 = 45;
    public const int POP_ST08_04 = 46;
    /// <summary>
    /// Ids do not follow stage order: this ST07 entry comes after the ST08 ones, and ST03 reappears
    /// at 67 and ST01 at 100. A stage cannot be worked out from a range of pop ids.
    /// </summary>
    public const int POP_ST07_03 = 47;
    public const int POP_ST09_01 = 48;
    public const int POP_ST09_BOX_OPEN01 = 49;
    public const int POP_ST09_BOX_OPEN02 = 50;
    public const int POP_ST09_BOX_OPEN03 = 51;
    public const int POP_ST09_BOX_OPEN04 = 52;
    public const int POP_ST09_BOX_OPEN05 = 53;
    public const int POP_ST09_BOX_OPEN_NEXT01 = 54;
    public const int POP_ST09_BOX_OPEN_NEXT02 = 55;
    public const int POP_ST09_BAD_END01 = 56;
    public const int POP_ST09_BAD_END02 = 57;
    public const int POP_ST10_01 = 59;
    public const int POP_ST10_02 = 60;
    public const int POP_ST10_03 = 61;
    public const int POP_ST10_04 = 62;
    public const int POP_ST10_05 = 63;
    public const int POP_ST10_06 = 64;
    public const int POP_ST10_07 = 65;
    public const int POP_ST03_03 = 67;
    public const int POP_ST05_11 = 68;
    public const int POP_ST06_05 = 69;
    public const int POP_ST09_02 = 70;
    public const int POP_ST03_GAMEOVER = 71;
    public const int POP_ST09_BOTTLE01 = 72;
    public const int POP_ST09_BOTTLE02 = 73;
    public const int POP_ST09_BOTTLE03 = 74;
    public const int POP_ST09_BOTTLE_NG = 75;
    public const int POP_ST09_GEDOKU_NG = 76;
    public const int POP_ST09_GEDOKU_NG2 = 77;
    public const int POP_ST03_NOTHING = 78;
    public const int POP_NOT_YET = 99;
    public const int POP_ST01_01 = 100;
    public const int POP_ST01_05 = 101;
    public const int POP_ST01_06 = 102;
    public const int POP_ST05_12 = 103;
    public const int POP_ST05_13 = 104;
    public const int POP_ST03_ORIGAMI = 105;
    public const int POP_ST09_BAD_END03 = 106;
    public const int POP_ST08_05 = 107;
    public const int POP_ST08_06 = 108;
    public const int POP_ST08_07 = 109;
    public const int POP_ST09_GEDOKU_HINT_YET = 110;
    public const int POP_ST10_GEDOKU_HINT = 111;
    public const int POP_ST08_08 = 112;

    // Action ids.
    public const int ACTION_TXBOX01_HIDE = 1;
    /// <summary>
    /// Action ids form a third range, independent of story and pop ids, so 2 here has nothing to do
    /// with story 2 or pop 2.
    /// </summary>
    public const int ACTION_TXBOX02_HIDE = 2;
    public const int ACTION_TXBOX01_SHOW = 3;
    public const int ACTION_TXBOX02_SHOW = 4;
    public const int ACTION_DON = 5;
    public const int ACTION_SHOTGUN = 6;
    public const int ACTION_HIDE_THUMNAIL = 7;
    public const int ACTION_BG_BLACK = 8;
    public const int ACTION_BG_CLEAR = 9;
    public const int ACTION_START_FADE = 10;
    public const int ACTION_ORI_UNLOCK = 11;
    public const int ACTION_SET_DINAMITE = 12;
    public const int ACTION_START_FAST = 13;
    /// <summary>
    /// The ten NELL ids are 100 plus the suffix, 101 to 110.
    /// </summary>
    public const int ACTION_NELL_01 = 101;
    public const int ACTION_NELL_02 = 102;
    public const int ACTION_NELL_03 = 103;
    public const int ACTION_NELL_04 = 104;
    public const int ACTION_NELL_05 = 105;
    public const int ACTION_NELL_06 = 106;
    public const int ACTION_NELL_07 = 107;
    public const int ACTION_NELL_08 = 108;
    public const int ACTION_NELL_09 = 109;
    public const int ACTION_NELL_10 = 110;
    public const int ACTION_ENDING01_BGM = 136;
    public const int ACTION_ENDING02_BGM = 137;
    public const int ACTION_ENDING03_BGM = 138;
    public const int ACTION_STAGE_ENDING = 139;
    public const int ACTION_ENTER = 140;
    public const int ACTION_SE_DON = 141;
    public const int ACTION_SE_HIMEI = 142;
    public const int ACTION_SE_STOP = 148;
    public const int ACTION_FLASH = 150;
    /// <summary>
    /// ODAN ids are 200 plus the suffix only up to 207; 208 hides and 209 concerns the music, so
    /// arithmetic on the suffix must stop at 07.
    /// </summary>
    public const int ACTION_ODAN_01 = 201;
    public const int ACTION_ODAN_02 = 202;
    public const int ACTION_ODAN_03 = 203;
    public const int ACTION_ODAN_04 = 204;
    public const int ACTION_ODAN_05 = 205;
    public const int ACTION_ODAN_06 = 206;
    public const int ACTION_ODAN_07 = 207;
    public const int ACTION_ODAN_HIDE = 208;
    public const int ACTION_STOP_BGM = 209;

    /// <summary>The story ids that have a script; every other story id builds an empty one.</summary>
    public static readonly IReadOnlyList<int> ScriptedStoryIds = new[]
    {
        STORY_OPENING, STORY_OPENING_02, STORY_ST09_BAD_END03,
        551, 552, 553, 554, 555, 556, 557, 558, 559, 560, 561, 562,
        STORY_ENDING01, STORY_ENDING02, STORY_ENDING03, STORY_ST10_08, STORY_ST10_BUTTLE_NG, STORY_ST10_BUTTLE_NG2,
    };

    /// <summary>The pop ids that have a sequence; every other pop id (99 and the constants without content) builds an empty one.</summary>
    public static readonly IReadOnlyList<int> ScriptedPopIds = new[]
    {
        1, 2, 3, 4, 5, 6, 7, 8, 9, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21,
        27, 28, 29, 30, 31, 32, 37, 38, 39, 40, 41, 42, 43, 44, 45, 46, 47, 48,
        49, 50, 51, 52, 53, 54, 55, 56, 57, 59, 60, 61, 62, 63, 64, 65,
        67, 68, 69, 70, 71, 72, 73, 74, 75, 76, 77, 78,
        100, 101, 102, 103, 104, 105, 106, 107, 108, 109, 110, 111, 112,
    };

    /// <summary>
    /// Static field initializers run in textual order within a file, so both sets must stay below
    /// the lists they copy. Moved above, a set would receive a null list and the HashSet
    /// constructor would throw while the class initializes, making Util unusable.
    /// </summary>
    static readonly HashSet<int> StorySet = new(ScriptedStoryIds);
    /// <summary>
    /// Filled once from the list, with repeated numbers collapsing into one entry. The list is
    /// written in bare numbers, so it has to be kept in step with the POP constants by hand.
    /// </summary>
    static readonly HashSet<int> PopSet = new(ScriptedPopIds);

    /// <summary>
    /// A new story script for <paramref name="id"/>, read from "Story/story_NNN.yaml" on first use. Never fails: an id
    /// without a script, a missing file or a file that does not read gives a script with that id and no lines.
    /// </summary>
    public static StoryData GetStory(int id) => ScriptTables.Build(isStory: true, id, StorySet.Contains(id));

    /// <summary>A new pop sequence for <paramref name="id"/>, read from "Story/pop_NNN.yaml"; empty like <see cref="GetStory"/>.</summary>
    public static StoryData GetPop(int id) => ScriptTables.Build(isStory: false, id, PopSet.Contains(id));

    /// <summary>The colour of a speaker's name plate and line: 尾段 yellow, ネル magenta, anyone else white.</summary>
    public static Color GetCharaColor(string name)
    {
        // The comparison is exact and case-sensitive, so a name with a stray space or another
        // spelling misses both tests and comes out white.
        if (name == Speakers.Odan) return new Color(1, 1, 0, 1);
        if (name == Speakers.Nell) return new Color(1, 0, 1, 1);
        // The fallback also covers an empty name or one added to the scripts later, so a new
        // speaker needs a branch above only if it should have its own colour.
        return new Color(1, 1, 1, 1);
    }
}
