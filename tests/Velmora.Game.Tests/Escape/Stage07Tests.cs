/*
 * Plays stage 7 with simulated taps, from the letter lock in room 1 to the last door in room 4,
 * and checks doors, arrows, items and stored unlock keys at each step. AfterStage6 fills the store
 * from a JSON fixture and is run as StagePlayer's seed; tests that start further on add unlock
 * keys to it. Solve is the full route, built on the Dial and Press helpers, and other test classes
 * call both it and AfterStage6, so a change to either reaches beyond the tests here. Delays are
 * passed by running the world's clock a little longer than each one lasts.
 */
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class Stage07Tests
{
    /// <summary>The walkthroughs' fixture of a player who has just cleared stage 6, written into the store.</summary>
    internal static void AfterStage6()
    {
        var path = Path.Combine(RepoPaths.Root, "tests", "Velmora.Playthrough", "scripts", "fixtures", "stage07-start.json");
        // JsonDocument throws on comments by default, so Skip is needed for a fixture that carries
        // them.
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        // Each top-level property becomes one integer entry of the store. A value that is not a
        // number makes GetInt32 throw, so a malformed fixture fails at once.
        foreach (var p in doc.RootElement.EnumerateObject()) Util.Prefs.SetInt(p.Name, p.Value.GetInt32());
    }

    const string Dials = "zoomView/contents/dials/";
    /// <summary>
    /// The number after "key" is the position of the key counted from 0, not what is printed on it:
    /// key5 carries カ.
    /// </summary>
    const string Keypad = "zoomView/contents/zoomView_view01/keypad/inputbtn_txts/";

    /// <summary>
    /// ActiveInHierarchy is false as well when the whole arrow group is hidden, as it is during a
    /// close-up. These two say something about a single arrow only while no close-up is open.
    /// </summary>
    static bool LeftShown(StagePlayer p) => p.T.World.FindPath(StagePlayer.Hud + "MoveParts/MoveParts_Left")!.ActiveInHierarchy;
    static bool RightShown(StagePlayer p) => p.T.World.FindPath(StagePlayer.Hud + "MoveParts/MoveParts_Right")!.ActiveInHierarchy;

    /// <summary>Turns dial <paramref name="dial"/> of room 1's lock from "A" to <paramref name="letter"/> the short way round.</summary>
    static void Dial(StagePlayer p, int dial, char letter)
    {
        // Counts steps from A, so the dial must stand at A and the letter be a capital from A to
        // Z. H is 7 and takes 7 taps up; O is 14 and takes 26 - 14 = 12 taps down. At 13 both ways
        // are equally long and up is used.
        int up = letter - 'A';
        if (up <= 13) for (int k = 0; k < up; k++) p.TapRoom(Dials + $"ups/up{dial}");
        else for (int k = 0; k < 26 - up; k++) p.TapRoom(Dials + $"downs/down{dial}");
    }

    static void Key(StagePlayer p, string key)
    {
        // The key is only queued here; the run that follows gives the world time to handle it
        // before the caller looks at the room.
        p.T.World.Input.QueueKey(key);
        p.T.Run(0.1f);
    }

    static void Press(StagePlayer p, params int[] keys)
    {
        foreach (var k in keys) p.TapRoom(Keypad + $"key{k}");
    }

    /// <summary>Stage 7 solved by taps: the lock, the reader, the painting, the keypad, out through the last door.</summary>
    internal static void Solve(StagePlayer p)
    {
        // room 1: HOPE on the lock box; the door opens a second later and the close-up shuts itself
        Assert.Equal("Stage7_1", p.Room);
        // Room 1 has no arrows at all, so its door is the one way on.
        Assert.False(LeftShown(p) || RightShown(p));
        p.TapRoom("lock_tap");
        Assert.True(p.Shows("zoomView"));
        // Dial counts from A, so all four dials are checked before the first turn.
        for (int i = 0; i < 4; i++) Assert.Equal("A", p.RoomObject.GetComponent<Stage07_01>()!.input_txts[i].Value);
        Dial(p, 0, 'H');
        Dial(p, 1, 'O');
        Dial(p, 2, 'P');
        Dial(p, 3, 'E');
        // The lock knows the word at the last turn, but the unlock key is stored only when the
        // one-second delay has passed. Both sides of the delay are checked.
        Assert.True(p.RoomObject.GetComponent<Stage07_01>()!.isclear);
        Assert.False(Util.IsKeyOne("ST07_01_UNLOCK"));
        p.T.Run(1.05f);
        Assert.True(Util.IsKeyOne("ST07_01_UNLOCK"));
        Assert.False(p.Shows("zoomView") || p.Shows("lock_tap"));
        Assert.False(LeftShown(p) || RightShown(p));
        p.TapRoom("door_open");
        // room 2: the card key on the reader; it works 2 s (the close-up cannot be shut), goes quiet 2 s, the door opens
        Assert.Equal("Stage7_2", p.Room);
        Assert.True(LeftShown(p) && !RightShown(p));
        p.TapRoom("lock_tap");
        p.Select("item_40");
        p.TapRoom("zoomView/contents/Pad");
        // The card is used up at the tap, two seconds before the unlock key is stored.
        Assert.False(Util.isHavingItem("item_40"));
        Assert.True(p.Shows("zoomView/contents/zoomView_bg2"));
        p.TapRoom("zoomView/back");
        Assert.True(p.Shows("zoomView"));
        p.T.Run(2.05f);
        // The key is stored when the reader goes quiet, while the door appears only after the
        // second wait, about four seconds after the tap.
        Assert.True(Util.IsKeyOne("ST07_02_UNLOCK"));
        Assert.False(p.Shows("zoomView/contents/zoomView_bg2"));
        Assert.False(p.Shows("door_open"));
        p.T.Run(2.05f);
        Assert.True(p.Shows("door_open"));
        Assert.False(p.Shows("zoomView") || p.Shows("lock_tap"));
        p.TapRoom("door_open");
        // room 3: the donated painting (pop 47) and the glass case
        Assert.Equal("Stage7_3", p.Room);
        Assert.True(LeftShown(p) && RightShown(p));
        p.TapRoom("Case");
        p.TapRoom("zoomView/back");
        p.TapRoom("item");
        p.Confirm();
        Assert.True(Util.isHavingItem("item_56"));
        Assert.Equal(47, p.FinishPop());
        Assert.False(p.Shows("item"));
        p.Right();
        // room 4: the poster, the crumpled paper, the keypad's shiritori joints カ メ ネ コ
        Assert.Equal("Stage7_4", p.Room);
        Assert.True(LeftShown(p) && !RightShown(p));
        p.TapRoom("Poster");
        Assert.True(p.Shows("zoomView/contents/zoomView_view02") && !p.Shows("zoomView/contents/zoomView_view01"));
        p.TapRoom("zoomView/back");
        p.TapRoom("item");
        p.Confirm();
        // The paper is checked as obtained and not as held, because the item bar does not keep it.
        Assert.True(Util.isGetItem("item_54"));
        p.TapRoom("lock_tap");
        Assert.True(p.Shows("zoomView/contents/zoomView_view01") && !p.Shows("zoomView/contents/zoomView_view02"));
        var room = p.RoomObject.GetComponent<Stage07_04>()!;
        // Pins the order of the labels, on which the key numbers rest: 5, 1, 7, 3 read カ, メ, ネ, コ.
        Assert.Equal(new[] { "ラ", "メ", "ス", "コ", "ア", "カ", "ミ", "ネ", "イ", "ガ" }, room.inputbtn_txts.Select(t => t.Value));
        Press(p, 5, 1, 7, 3);
        Assert.Equal("カメネコ", room.input_txt.Value);
        p.T.Run(1.05f);
        Assert.True(Util.IsKeyOne("ST07_04_UNLOCK"));
        Assert.False(p.Shows("zoomView"));
        p.TapRoom("door_open");
        Assert.True(Util.isClearStage(7));
    }

    [Fact]
    public void Stage_seven_is_cleared_by_a_players_taps_and_every_answer_is_reached()
    {
        // The opening pop is left unfinished so that the test can finish it itself and see that it
        // is number 41.
        using var p = new StagePlayer(7, AfterStage6, finishFirstPop: false);
        Assert.Equal("Stage7　-北棟 廊下-", p.M.stage_title.Value);
        Assert.Equal(41, p.FinishPop());
        Solve(p);
        p.T.Run(5.2f);
        Assert.True(p.M.GetUIParts("Clear")?.ActiveInHierarchy);
        Assert.Equal(new[] { 41, 47 }, p.Pops);
        var table = p.M.Stage!.Entries.Select(e => (7, e.room, e.id));
        // Except leaves the table entries that no tap answered, so the stage's table must be fully
        // covered. Answers outside the table would not fail here.
        Assert.Empty(table.Except(p.Answered));
        // Log lines that report a missing node, file or operation fail the test even when the
        // walkthrough reached its end.
        Assert.DoesNotContain(p.T.Capture.Lines, l => l.Contains("no node") || l.Contains("has no file") || l.Contains("names no operation"));
    }

    [Fact]
    public void With_every_door_open_the_stage_starts_again_in_room_one_and_its_door_leads_on()
    {
        // The three unlock keys stand for an earlier visit that opened each door without leaving
        // through the last one. Pop 41 is marked as watched, as it would be by then.
        using var p = new StagePlayer(7, () =>
        {
            AfterStage6();
            foreach (var k in new[] { "ST07_01_UNLOCK", "ST07_02_UNLOCK", "ST07_04_UNLOCK" }) Util.SetKey(k);
            Util.saveWatchedPop(41);
        });
        Assert.Equal("Stage7_1", p.Room);
        Assert.True(p.Shows("door_open") && !p.Shows("lock_tap"));
        Assert.False(LeftShown(p) || RightShown(p));
        // the arrow keys turn no more than the hidden arrows would
        Key(p, "Right");
        Key(p, "Left");
        Assert.Equal("Stage7_1", p.Room);
        p.TapRoom("door_open");
        Assert.Equal("Stage7_2", p.Room);
        Assert.True(p.Shows("door_open"));
        Assert.True(LeftShown(p) && !RightShown(p));
        // Room 2 shows only the left arrow, so the Right key must do nothing while Left leads back
        // to room 1.
        Key(p, "Right");
        Assert.Equal("Stage7_2", p.Room);
        Key(p, "Left");
        Assert.Equal("Stage7_1", p.Room);
        Assert.False(LeftShown(p) || RightShown(p));
        // The first tap goes from room 1 to room 2, the second from room 2 to room 3. From there
        // the arrow leads on to room 4.
        p.TapRoom("door_open");
        p.TapRoom("door_open");
        p.Right();
        Assert.Equal("Stage7_4", p.Room);
        Assert.True(p.Shows("door_open") && !p.Shows("lock_tap"));
        // the stage is not cleared yet: the door is the goal
        p.TapRoom("door_open");
        Assert.True(Util.isClearStage(7));
    }

    [Fact]
    public void The_keypad_compares_only_four_entries_empties_a_wrong_one_silently_and_every_opening_starts_empty()
    {
        // The first two doors are seeded open so that room 4 can be reached, and its own key is
        // left out so that the keypad is still there.
        using var p = new StagePlayer(7, () =>
        {
            AfterStage6();
            foreach (var k in new[] { "ST07_01_UNLOCK", "ST07_02_UNLOCK" }) Util.SetKey(k);
        });
        Log.Enabled = true; // so that a development line, if one were written, would be seen
        p.TapRoom("door_open");
        p.TapRoom("door_open");
        p.Right();
        Assert.Equal("Stage7_4", p.Room);
        var room = p.RoomObject.GetComponent<Stage07_04>()!;
        p.TapRoom("lock_tap");
        Press(p, 5, 1, 7);
        Assert.Equal("カメネ", room.input_txt.Value);
        // Three right entries stay as typed, which shows that nothing is compared before the
        // fourth.
        Assert.Equal(3, room.inputs.Count);
        // the fourth entry decides: the first kana of each picture (ス カ メ ネ) is refused and emptied
        p.TapRoom("zoomView/back");
        p.TapRoom("lock_tap");
        Assert.Equal("", room.input_txt.Value);
        Press(p, 2, 5, 1, 7);
        Assert.Equal("", room.input_txt.Value);
        // The list of entries must be emptied along with the text, or the next key pressed would
        // be added to the refused ones.
        Assert.Empty(room.inputs);
        Assert.False(room.isclear);
        // Stage 8's login writes a line with "v:" when it refuses a word; the keypad must not
        // write one.
        Assert.DoesNotContain(p.T.Capture.Lines, l => l.Contains("v:"));
        // 消去 empties a started entry
        Press(p, 5, 1);
        p.TapRoom("zoomView/contents/zoomView_view01/reset");
        Assert.Equal("", room.input_txt.Value);
        // The right word is accepted after a refusal and a reset, so neither leaves anything
        // behind that blocks it.
        Press(p, 5, 1, 7, 3);
        p.T.Run(1.05f);
        Assert.True(Util.IsKeyOne("ST07_04_UNLOCK"));
        Assert.False(p.Shows("zoomView") || p.Shows("lock_tap"));
    }

    [Fact]
    public void The_reader_takes_only_the_card_key_and_a_letter_dial_wraps_both_ways()
    {
        using var p = new StagePlayer(7, () =>
        {
            AfterStage6();
            Util.saveWatchedPop(41);
        });
        p.TapRoom("lock_tap");
        var lockRoom = p.RoomObject.GetComponent<Stage07_01>()!;
        // One step down from A gives Z and one step up from Z gives A again, so the dial wraps in
        // both directions.
        p.TapRoom(Dials + "downs/down0");
        Assert.Equal("Z", lockRoom.input_txts[0].Value);
        p.TapRoom(Dials + "ups/up0");
        Assert.Equal("A", lockRoom.input_txts[0].Value);
        // the reset plate and a new opening both put every dial back to A
        p.TapRoom(Dials + "ups/up1");
        p.TapRoom("zoomView/contents/reset");
        Assert.Equal("A", lockRoom.input_txts[1].Value);
        p.TapRoom(Dials + "ups/up2");
        p.TapRoom("zoomView/back");
        p.TapRoom("lock_tap");
        Assert.Equal("A", lockRoom.input_txts[2].Value);
        // Dial needs each dial at A. The reset and the reopening above have just put them back
        // there, so the word can be set straight away.
        foreach (var (dial, letter) in new[] { (0, 'H'), (1, 'O'), (2, 'P'), (3, 'E') }) Dial(p, dial, letter);
        p.T.Run(1.05f);
        p.TapRoom("door_open");
        // room 2: the matches on the pad do nothing; the reader stays dark and the door shut
        p.TapRoom("lock_tap");
        p.Select("item_03");
        p.TapRoom("zoomView/contents/Pad");
        Assert.False(p.Shows("zoomView/contents/zoomView_bg2"));
        // Both items must still be held: the reader refuses the matches without using them up, and
        // the card key is not taken in their place.
        Assert.True(Util.isHavingItem("item_03") && Util.isHavingItem("item_40"));
        p.TapRoom("zoomView/back");
        Assert.False(p.Shows("zoomView"));
        // Longer than the roughly four seconds the reader takes with the card, so a door that
        // opened late would be noticed.
        p.T.Run(4.2f);
        Assert.False(Util.IsKeyOne("ST07_02_UNLOCK") || p.Shows("door_open"));
    }

    [Fact]
    public void A_visit_that_ends_while_the_reader_works_leaves_the_door_open_for_the_next_one()
    {
        // Both visits use one data directory, so the second reads what the first wrote to disk.
        var dir = Directory.CreateTempSubdirectory("velmora-st07-").FullName;
        try
        {
            using (var p = new StagePlayer(7, () =>
            {
                AfterStage6();
                Util.SetKey("ST07_01_UNLOCK");
                Util.saveWatchedPop(41);
            }, dataDir: dir))
            {
                p.TapRoom("door_open");
                p.TapRoom("lock_tap");
                p.Select("item_40");
                p.TapRoom("zoomView/contents/Pad");
                // This is the state the test is about: the card is gone and the unlock key not yet
                // stored. If the visit ended here and nothing made up for it, the door could never
                // be opened again.
                Assert.False(Util.isHavingItem("item_40") || Util.IsKeyOne("ST07_02_UNLOCK"));
                // Writes the store to disk at this very point, before the reader's two seconds
                // have been run.
                p.T.Prefs.SaveIfDirty();
            }
            // No seed is given, so this visit rests on the saved data alone. Seeding again would
            // give the card back and hide the case.
            using var again = new StagePlayer(7, dataDir: dir);
            again.TapRoom("door_open");
            Assert.Equal("Stage7_2", again.Room);
            Assert.True(again.Shows("door_open") && !again.Shows("lock_tap"));
            // The first visit had not stored this key when it was last checked, yet it is set once
            // room 2 has been entered again.
            Assert.True(Util.IsKeyOne("ST07_02_UNLOCK"));
            again.TapRoom("door_open");
            Assert.Equal("Stage7_3", again.Room);
            Assert.True(LeftShown(again));
        }
        finally
        {
            // Runs after a failed assertion too. The second player is declared inside the try
            // block, so it is disposed before its directory is deleted.
            Directory.Delete(dir, true);
        }
    }
}
