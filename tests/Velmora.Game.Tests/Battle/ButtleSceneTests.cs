/*
 * Plays the battle scene in a TestWorld by tapping and running the clock, and checks which script
 * plays, which clue answers which question and where the scene leads. Battle boots the world,
 * enters the scene and records the id of each script that ends. The tests then alternate
 * FinishScript, which taps a script to its end, with Present, which answers the question that
 * follows it. Present works only while a question is up, so the calls must keep the order of the
 * game. StageNumber, StoryId and the StoryFinish event are static, so the class belongs to the
 * shared ClassStateCollection, whose tests do not run in parallel with each other.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class ButtleSceneTests
{
    /// <summary>
    /// One battle that has been booted and stands at its opening script. Disposing it disposes its
    /// TestWorld, so each test holds it in a using.
    /// </summary>
    sealed class Battle : IDisposable
    {
        public readonly TestWorld T;
        public readonly List<int> Finished = new();

        public Battle(bool allClues = true)
        {
            T = new TestWorld().Boot();
            T.Run(0.6f); // the title
            // Passing false leaves the clues unsaved, so that a test can store its own few and
            // check how the row is filled.
            if (allClues) foreach (var id in Util.ButtleItemList) Util.saveGetItem(id);
            GameManager.StageNumber = 10;
            GameManager.StoryId = 11;
            T.World.Scenes.Load(Util.SCENE_BUTTLE);
            // Two frames let the requested scene load and start; M needs its tagged Manager object
            // to exist.
            T.Step();
            T.Step();
            // Subscribed after the scene has started, so Finished begins with the opening script
            // 551 and keeps the ids in the order they end.
            StoryView.StoryFinish += sd => Finished.Add(sd.id);
        }

        /// <summary>
        /// Looked up again on each use, so that after a scene reload it gives the new manager and
        /// not the old one.
        /// </summary>
        public ButtleSceneManager M => GameObject.FindWithTag("Manager")!.GetComponent<ButtleSceneManager>()!;
        public StoryView Player => M.storyView.GetComponent<StoryView>()!;
        public int Playing => Player.storyData!.id;

        /// <summary>Taps through the script being played until the player reports its end.</summary>
        public int FinishScript()
        {
            int before = Finished.Count;
            // Ends on a growing count, not on an id, because the next script may already be loaded
            // when the finished one reports. The limit of 3000 rounds of 0.05 s, 150 s of game
            // time, turns a stuck script into a failed assertion instead of an endless loop.
            for (int i = 0; i < 3000 && Finished.Count == before; i++)
            {
                Player.Tap();
                T.Run(0.05f);
            }
            Assert.True(Finished.Count > before, "the script did not finish");
            return Finished[^1];
        }

        /// <summary>Taps the clue slot holding an item, then presents it from the evidence view.</summary>
        public void Present(string item)
        {
            // IndexOf gives -1 for a clue that is not in the row, which the next line reports by
            // name. The index is also the number of the slot object: index 3 is tapped as bg03.
            var slot = Array.IndexOf(M.itemManager.GetComponent<ItemManager>()!.getItems.ToArray(), item);
            Assert.True(slot >= 0, item + " is not in the clue row");
            T.Tap($"Manager/canvasUI/itemManager/itemBgList/bg{slot:00}");
            // The tap must both open the view and select the clue, since the button pressed next
            // carries no item of its own.
            Assert.True(M.itemselectView.ActiveSelf);
            Assert.Equal(item, M.selectItem);
            T.Tap("Manager/canvasUI/itemselectView/Panel/PresentButton");
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// The question and right clue of each step. Step n is asked when script 551 + n ends, so
    /// question 1 follows 552 and question 8 follows 559. The array starts at 0, so Answers[2] is
    /// step 3.
    /// </summary>
    static readonly (int step, string question, string item)[] Answers =
    {
        (1, "尾段がネルを攫う際に\n使用したものを選べ", "item_09"),
        (2, "一般的ではない結び方を\n示しているアイテムを選べ", "item_52"),
        (3, "ネルが普段から\n２重結びをするタイプ\nである証拠を選べ", "item_30"),
        (4, "蝶々結びの違和感に\n気づくきっかけとなった\nアイテムを選べ", "item_43"),
        (5, "よく見れば明らかに捏造\nだとわかるアイテムを選べ", "item_58"),
        (6, "医者がカルテに\n精神分裂病と書くはずがないと\nわかるアイテムを選べ", "item_14"),
        (7, "カルテの内容で\n今のネルと決定的に違うこと\nを示すアイテムを選べ", "item_04"),
        (8, "ネルが尾段の共犯ではない\n最大の証拠となる\nアイテムを選べ", "item_64"),
    };

    /// <summary>
    /// Walks the whole winning path. 551 ends without a question, each of 552 to 559 ends in one,
    /// and 560 to 562 follow the last right answer by themselves.
    /// </summary>
    [Fact]
    public void Answering_every_question_right_plays_the_twelve_scripts_in_order_and_opens_stage_10()
    {
        using var b = new Battle();
        Assert.Equal(551, b.Playing);
        Assert.False(b.M.questionView.ActiveSelf);
        Assert.False(b.M.itemManager.ActiveSelf);
        Assert.Equal(551, b.FinishScript());
        foreach (var (step, question, item) in Answers)
        {
            // The right clue, or for step 1 the end of 551, has already started the next script
            // before anything is tapped. For step 3 this is 554, and its end raises question 3.
            Assert.Equal(551 + step, b.Playing);
            Assert.Equal(551 + step, b.FinishScript());
            Assert.Equal(step, b.M.story_step);
            Assert.True(b.M.questionView.ActiveSelf);
            Assert.True(b.M.itemManager.ActiveSelf);
            Assert.Equal(question, b.M.questionView_Text.Value);
            // The row opens with the clues in the order of ButtleItemList. Only the first eight
            // entries are compared, as the row may hold further slots.
            Assert.Equal(Util.ButtleItemList, b.M.itemManager.GetComponent<ItemManager>()!.getItems.Take(8));
            b.Present(item);
            Assert.False(b.M.itemselectView.ActiveSelf);
            Assert.False(b.M.questionView.ActiveSelf);
        }
        // after the last clue the three closing scripts play without a question
        Assert.Equal(560, b.FinishScript());
        Assert.Equal(561, b.FinishScript());
        // Read just before the last script so that the flag is known to be stored by the end of
        // 562 and not earlier.
        Assert.Equal(0, b.T.Prefs.GetInt(Util.BUTTLE_CLEAR));
        Assert.Equal(562, b.FinishScript());
        Assert.Equal(new[] { 551, 552, 553, 554, 555, 556, 557, 558, 559, 560, 561, 562 }, b.Finished);
        Assert.Equal(1, b.T.Prefs.GetInt(Util.BUTTLE_CLEAR));
        Assert.Equal(10, GameManager.StageNumber);
        Assert.Equal(0, b.M.gameovercount);
        // The two runs bracket the exit delay: the battle is still up 0.25 s after 562 ends and
        // has been replaced by 0.35 s.
        b.T.Run(0.25f);
        Assert.Equal(Util.SCENE_BUTTLE, b.T.Scene);
        b.T.Run(0.1f);
        Assert.Equal(Util.SCENE_ESCAPE, b.T.Scene);
    }

    /// <summary>
    /// Guards the short wait between the end of 562 and the scene change, when a tap or key could
    /// otherwise start the finished script again.
    /// </summary>
    [Fact]
    public void The_last_script_never_plays_again_whatever_the_player_presses_while_the_battle_leaves()
    {
        using var b = new Battle();
        b.FinishScript();
        foreach (var (_, _, item) in Answers)
        {
            b.FinishScript();
            b.Present(item);
        }
        b.FinishScript(); // 560
        b.FinishScript(); // 561
        Assert.Equal(562, b.FinishScript());
        Assert.False(b.M.storyView.ActiveSelf);    // the finished player rests
        // Forty rounds of 0.1 s make 4 s, well past the exit delay, so presses land both while the
        // battle is leaving and after the escape scene has opened. Enter and Space take turns
        // because either might be taken as a tap.
        for (int i = 0; i < 40; i++)
        {
            b.T.World.Input.TapNow(540, 1500);
            b.T.World.Input.KeyNow(i % 2 == 0 ? "Enter" : "Space");
            b.T.Run(0.1f);
        }
        Assert.Equal(1, b.Finished.Count(id => id == 562));
        Assert.Equal(Util.SCENE_ESCAPE, b.T.Scene);
        Assert.Equal(10, GameManager.StageNumber);
    }

    /// <summary>
    /// Follows the opponent's picture, which belongs to the manager's chara object, and checks that
    /// the story player's own portrait frame does not show him as well.
    /// </summary>
    [Fact]
    public void Odan_is_one_figure_behind_the_desk_through_scripts_and_questions_and_is_gone_when_story_562_opens()
    {
        using var b = new Battle();
        var figure = b.M.chara.GetComponent<Image>()!;
        var seen = new HashSet<string>();
        int before = b.Finished.Count;
        // Repeats the loop of FinishScript because the pictures must be sampled after each 0.05 s;
        // a check at the end would miss the expressions shown on the way.
        for (int i = 0; i < 3000 && b.Finished.Count == before; i++)
        {
            b.Player.Tap();
            b.T.Run(0.05f);
            if (b.M.chara.ActiveSelf && figure.Picture is { } pic) seen.Add(pic);
            Assert.False(b.Player.charaView.GameObject.ActiveSelf && b.Player.charaImg.Picture is { } p && p.StartsWith("Chara/odan_"),
                "a second 尾段 shows in the story player's portrait frame");
        }
        Assert.Equal(551, b.Finished[^1]);
        // Takes the expected pictures from the script itself: actions 201 to 207 stand for
        // expressions 1 to 7, so action 203 gives Chara/odan_03.
        var expressions = Util.GetStory(551).actions.Where(a => a.action_id is >= 201 and <= 207)
            .Select(a => "Chara/odan_" + Util.TwoDigits(a.action_id - 200));
        // The expected set comes first in both asserts. Each therefore asks that the script's
        // expressions were all seen, and this one asks for odan_01 too.
        Assert.Superset(expressions.Append("Chara/odan_01").ToHashSet(), seen);
        Assert.Subset(seen, expressions.ToHashSet());
        // while the question is asked he stays where he stood
        Assert.Equal(552, b.FinishScript());
        // Gives a fade-out time to show itself; the alpha below must still be 1 to three decimals.
        b.T.Run(0.6f);
        Assert.True(b.M.questionView.ActiveSelf);
        Assert.True(b.M.chara.ActiveSelf);
        Assert.Equal(1f, figure.Color.A, 3);

        b.M.story_step = 10; // straight to the closing scripts: 561 ends with him leaving the office
        // LoadRoom plays script 551 + story_step, so step 10 starts 561 and skips the remaining
        // questions.
        b.M.LoadRoom();
        Assert.Equal(561, b.FinishScript());
        b.T.Run(1.6f); // 562 fades in on the empty office
        Assert.Equal(562, b.Playing);
        Assert.False(b.M.chara.ActiveSelf);
        Assert.Equal(562, b.FinishScript());
        Assert.False(b.M.chara.ActiveSelf);
    }

    /// <summary>
    /// Three wrong clues, spread over two questions, show that the count runs through the whole
    /// battle. The first two play 569 and bring the same question back; the third plays 570 and
    /// leaves for the story scene.
    /// </summary>
    [Fact]
    public void Wrong_clues_are_rebuked_and_asked_again_and_the_third_one_ends_in_bad_ending_4()
    {
        using var b = new Battle();
        b.FinishScript(); // 551
        b.FinishScript(); // 552: question 1
        b.Present("item_09");
        b.FinishScript(); // 553: question 2
        b.Present("item_52");
        Assert.Equal(554, b.FinishScript()); // question 3
        // item_64 is the right clue for question 8, so a clue that fits another step still counts
        // as wrong at this one.
        b.Present("item_64");
        Assert.Equal(1, b.M.gameovercount);
        Assert.Equal(3, b.M.story_step);
        Assert.Equal(569, b.Playing);
        Assert.False(b.M.questionView.ActiveSelf);
        Assert.Equal(569, b.FinishScript());
        Assert.True(b.M.questionView.ActiveSelf);
        Assert.Equal(Answers[2].question, b.M.questionView_Text.Value);

        // A right answer moves on without clearing the count, which is why the next mistake makes
        // it 2 and not 1.
        b.Present("item_30"); // right this time
        Assert.Equal(555, b.FinishScript()); // question 4
        b.Present("item_04");
        Assert.Equal(2, b.M.gameovercount);
        Assert.Equal(569, b.FinishScript());
        Assert.Equal(4, b.M.story_step);
        Assert.Equal(Answers[3].question, b.M.questionView_Text.Value);

        // The third mistake, so 570 plays in place of the rebuke 569. StoryId must be set by the
        // time it ends, because the story scene opens one frame later.
        b.Present("item_14");
        Assert.Equal(570, b.Playing);
        Assert.Equal(570, b.FinishScript());
        Assert.Equal(997, GameManager.StoryId);
        b.T.Step();
        Assert.True(b.T.Scene == Util.SCENE_STORY);
        Assert.Equal(0, b.T.Prefs.GetInt(Util.BUTTLE_CLEAR));
    }

    /// <summary>
    /// Runs with two clues only, so that the row has both filled and empty slots.
    /// </summary>
    [Fact]
    public void The_evidence_view_shows_the_tapped_clue_and_closing_it_keeps_the_question()
    {
        using var b = new Battle(allClues: false);
        Util.saveGetItem("item_30");
        Util.saveGetItem("item_64");
        b.FinishScript();
        b.FinishScript();
        var row = b.M.itemManager.GetComponent<ItemManager>()!.getItems;
        // Found clues fill the row from the left and ITEM_NONE takes the rest, so item_64 lies in
        // bg01 and bg05 is empty.
        Assert.Equal(new[] { "item_30", "item_64", Const.ITEM_NONE }, row.Take(3));

        b.T.Tap("Manager/canvasUI/itemManager/itemBgList/bg01");
        Assert.Equal(Const.GetItemName("item_64"), b.M.itemselectView_Name.Value);
        Assert.Equal("Item/item_64", b.M.itemselectView_Img.Picture);
        b.T.Tap("Manager/canvasUI/itemselectView/Panel/BackButton");
        Assert.False(b.M.itemselectView.ActiveSelf);
        Assert.True(b.M.questionView.ActiveSelf);
        Assert.Equal(0, b.M.gameovercount);

        // an empty slot opens the view on the empty marker with no picture, and presenting it is wrong
        b.T.Tap("Manager/canvasUI/itemManager/itemBgList/bg05");
        Assert.Equal(Const.ITEM_NONE, b.M.selectItem);
        Assert.Null(b.M.itemselectView_Img.Picture);
        // With the evidence view open, Enter presents the shown clue just as the button does.
        b.T.World.Input.KeyNow("Enter");
        Assert.Equal(1, b.M.gameovercount);
        Assert.Equal(569, b.Playing);
    }

    /// <summary>
    /// With the evidence view closed, neither input may replay 552 or count as an answer. The
    /// player object is inactive meanwhile and wakes only when a clue is presented.
    /// </summary>
    [Fact]
    public void While_a_question_is_asked_taps_on_the_room_and_Enter_leave_the_script_finished()
    {
        using var b = new Battle();
        b.FinishScript();
        b.FinishScript(); // 552: question 1
        b.T.World.Input.TapNow(540, 600);
        b.T.World.Input.KeyNow("Enter");
        b.T.Run(2f);
        Assert.Equal(new[] { 551, 552 }, b.Finished);
        Assert.True(b.M.questionView.ActiveSelf);
        Assert.False(b.M.storyView.ActiveSelf);
        b.Present("item_09");
        Assert.True(b.M.storyView.ActiveSelf);
        Assert.Equal(553, b.Playing);
    }

    /// <summary>
    /// Stops at two mistakes, one short of the bad ending, so the battle is still running when it
    /// is reloaded and a count carried over would show.
    /// </summary>
    [Fact]
    public void Reloading_the_battle_starts_again_at_the_opening_with_no_wrong_answers()
    {
        using var b = new Battle();
        b.FinishScript();
        b.FinishScript();
        b.Present("item_04");
        b.FinishScript(); // 569
        b.Present("item_14");
        Assert.Equal(2, b.M.gameovercount);
        b.T.World.Scenes.Load(Util.SCENE_BUTTLE);
        b.T.Step();
        b.T.Step();
        Assert.Equal(0, b.M.gameovercount);
        Assert.Equal(0, b.M.story_step);
        Assert.Equal(551, b.Playing);
    }

    /// <summary>
    /// Checks RightItem around the ends of the question range: 0, 10 and 11 give null, while 8 and
    /// 9 both give item_64.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(8, "item_64")]
    [InlineData(9, "item_64")]
    [InlineData(10, null)]
    [InlineData(11, null)]
    public void Steps_without_a_question_have_no_right_clue(int step, string? item)
    {
        Assert.Equal(item, ButtleSceneManager.RightItem(step));
    }

    [Fact]
    public void Without_the_game_object_the_scene_hands_over_to_the_splash()
    {
        // Boot is left out on purpose, so the scene starts without the object that booting would
        // have made.
        using var t = new TestWorld();
        t.World.Scenes.LoadNow(Util.SCENE_BUTTLE);
        t.Step();
        t.Step();
        Assert.Equal(Util.SCENE_SPLASH, t.Scene);
    }
}
