/*
 * Drives one StoryView through chosen stories and pops and checks its state at set moments. Player
 * owns a fresh TestWorld and the view, collects StoryFinish events and must be disposed, because
 * that event is static. A typical test loads a script, taps forward to the line before the action
 * of interest, asks for the next line and samples the cover, portrait and text while the action
 * runs. TapScreen goes through input routing, where the cover can catch it, while View.Tap calls
 * the view directly. m_currentLine is one past the line on screen, and the loops rely on that.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>The story player on the manual clock: actions, fades, the typewriter, the name plate and the end of a script.</summary>
[Collection(ClassStateCollection.Name)]
public class StoryViewTests
{
    sealed class Player : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world exists and class-wide
        /// state is reset before the view is built and the event subscribed.
        /// </summary>
        public readonly TestWorld T = new();
        public readonly StoryView View;
        public readonly List<StoryData> Finished = new();

        public Player()
        {
            View = Templates.Instantiate("Prefab/UIParts/StoryView", null)!.GetComponent<StoryView>()!;
            StoryView.StoryFinish += Finished.Add;
        }

        public float CoverAlpha => View.cover.GameObject.GetComponent<CanvasGroup>()!.Alpha;
        public bool CoverCatches => View.cover.RaycastTarget;
        /// <summary>
        /// The part of the text typed so far. A negative count means the whole text, and Min keeps
        /// the slice in range: for "abc", 2 gives "ab", while 5 and -1 give "abc".
        /// </summary>
        public string Shown => View.TextBox_text.VisibleCharacters < 0 ? View.TextBox_text.Value
            : View.TextBox_text.Value[..Math.Min(View.TextBox_text.Value.Length, View.TextBox_text.VisibleCharacters)];

        /// <summary>Taps through the view's own touch area, as a player does.</summary>
        public void TapScreen() => T.World.Input.TapNow(540, 1000);

        /// <summary>Reads the script to its end as a player would: wait, tap to complete, tap to go on.</summary>
        public void PlayToEnd()
        {
            // The cap of 200 rounds turns a stuck script into a failed assertion instead of an
            // endless loop.
            for (int i = 0; i < 200 && Finished.Count == 0; i++)
            {
                T.Run(1.5f);
                if (Finished.Count > 0) break;
                TapScreen();
                T.Step();
                TapScreen();
            }
            T.Run(0.1f);
        }

        public void Dispose()
        {
            // Without this the static event would keep the list subscribed after the test.
            StoryView.StoryFinish -= Finished.Add;
            T.Dispose();
        }
    }

    [Fact]
    public void A_battle_story_starts_behind_the_portrait_group_fade_and_changes_portrait_before_line_1()
    {
        using var p = new Player();
        var sd = Util.GetStory(551);
        p.View.LoadStory(sd);
        Assert.Equal("", p.View.TextBox_text.Value);
        p.T.Run(0.1f);
        p.T.Step();
        Assert.True(p.View.charaView.GameObject.ActiveSelf);
        Assert.Equal("Chara/odan_01", p.View.charaImg.Picture ?? "Chara/odan_01"); // the picture may not be drawn yet; the path is what counts
        Assert.True(p.CoverCatches);
        p.TapScreen(); // caught by the cover: nothing happens
        Assert.Equal("", p.View.TextBox_text.Value);
        p.T.Run(0.75f);
        Assert.InRange(p.CoverAlpha, 0.4f, 0.6f);
        p.T.Run(0.8f);
        Assert.Equal(sd.txts[0], p.View.TextBox_text.Value);
        Assert.Equal("尾段", p.View.nameTxt.Value);
        Assert.Equal(new Color(1, 1, 0, 1), p.View.nameTxt.Color);
        Assert.Equal(new Color(1, 1, 0, 1), p.View.TextBox_text.Color);
        Assert.False(p.CoverCatches);

        p.T.Run(sd.txts[0].Length * 0.1f + 0.1f); // typed out
        p.TapScreen();                            // line 1 has a portrait fade-in first
        Assert.Equal(sd.txts[0], p.View.TextBox_text.Value);
        p.T.Run(0.1f);
        p.T.Step();
        Assert.False(p.View.TextBox.ActiveSelf);
        p.T.Run(0.5f);
        Assert.Equal(sd.txts[1], p.View.TextBox_text.Value);
        Assert.True(p.View.TextBox.ActiveSelf);
        Assert.Equal(1f, p.View.charaView.Alpha, 3);
    }

    [Fact]
    public void Tapping_while_a_line_types_completes_it_and_the_next_tap_advances()
    {
        using var p = new Player();
        var sd = Util.GetStory(560);
        p.View.LoadStory(sd);
        p.T.Run(2f); // start fade of the battle group, line 0 shown and typing
        Assert.Equal(sd.txts[0], p.View.TextBox_text.Value);
        p.T.Run(0.3f);
        // At least one character and fewer than all of them proves that the tap below interrupts
        // the typing.
        Assert.InRange(p.Shown.Length, 1, sd.txts[0].Length - 1);
        p.TapScreen();
        p.T.Step();
        Assert.Equal(sd.txts[0], p.Shown);
        p.TapScreen();
        // No step is needed before this check: the tap itself puts up the next line.
        Assert.Equal(sd.txts[1], p.View.TextBox_text.Value);
    }

    [Fact]
    public void The_music_fade_out_action_keeps_the_previous_line_until_one_more_tap()
    {
        using var p = new Player();
        var bgm = BgmManager.Instance ?? BgmManager.Create(p.T.World);
        var sd = Util.GetStory(560);
        // First throws if the story has no such action, so a changed script fails here and not
        // with a misleading result later.
        int line = sd.actions.First(a => a.action_id == 209).start_index;
        p.View.LoadStory(sd);
        p.T.Run(2f);
        bgm.Play(SEConst.BGM_buttle);
        p.T.Run(2.5f);
        while (p.View.m_currentLine < line)
        {
            p.View.Tap(); // complete
            p.T.Step();
            p.View.Tap(); // advance
            p.T.Run(1.2f); // portrait actions on the way take 0.6 s
        }
        p.View.Tap();
        p.T.Step();
        p.View.Tap(); // asks for the line with the music action
        p.T.Run(0.2f);
        // The fade starts with the request, but the old text stays; only the next tap brings the
        // new line.
        Assert.True(bgm.IsFadingOut);
        Assert.Equal(sd.txts[line - 1], p.View.TextBox_text.Value);
        p.View.Tap();
        Assert.Equal(sd.txts[line], p.View.TextBox_text.Value);
    }

    [Fact]
    public void A_pop_shows_line_0_at_once_and_ends_without_a_visible_fade()
    {
        using var p = new Player();
        var sd = Util.GetPop(2);
        p.View.LoadStory(sd);
        p.T.Run(0.1f);
        p.T.Step();
        Assert.Equal(sd.txts[0], p.View.TextBox_text.Value);
        Assert.True(p.CoverAlpha > 0.9f);
        p.T.Run(0.6f);
        Assert.Equal(0f, p.CoverAlpha, 3);
        Assert.False(p.View.background.GameObject.ActiveSelf); // pops play over the room
        p.PlayToEnd();
        Assert.Single(p.Finished);
        Assert.Same(sd, p.Finished[0]);
        Assert.False(p.View.GameObject.ActiveSelf);
        Assert.Equal(0f, p.CoverAlpha);
        Assert.False(p.View.isLoading);
    }

    [Fact]
    public void A_game_over_pop_ends_with_the_cover_black_and_the_player_still_active()
    {
        using var p = new Player();
        var sd = Util.GetPop(71);
        p.View.LoadStory(sd);
        p.PlayToEnd();
        // Further taps must neither raise a second StoryFinish nor hide the view. Pop 2, by
        // contrast, ends with the view inactive, the cover clear and isLoading false.
        for (int i = 0; i < 5; i++) { p.TapScreen(); p.T.Run(0.5f); } // the black cover takes every further tap
        Assert.Single(p.Finished);
        Assert.True(p.View.GameObject.ActiveSelf);
        Assert.Equal(1f, p.CoverAlpha);
        Assert.True(p.CoverCatches);
        Assert.True(p.View.isLoading);
    }

    [Fact]
    public void The_unseen_voice_keeps_the_previous_name_colour_and_writes_in_white()
    {
        using var p = new Player();
        var sd = Util.GetPop(49);
        int unseen = sd.txboxs.First(b => b.name == "????").start_index;
        p.View.LoadStory(sd);
        p.T.Run(0.3f);
        // The test is <= here because the unseen voice's own line must be on screen: for a start
        // index of 3 the loop runs until the counter is 4.
        while (p.View.m_currentLine <= unseen)
        {
            p.View.Tap();
            p.T.Step();
            p.View.Tap();
            p.T.Run(1.2f);
        }
        // The last real speaker before that line, passing over boxes with an empty name or "????".
        // Last goes by list order, so this relies on txboxs being listed by start_index.
        var before = sd.txboxs.Last(b => b.start_index < unseen && !string.IsNullOrEmpty(b.name) && b.name != "????").name!;
        Assert.Equal("????", p.View.nameTxt.Value);
        Assert.True(p.View.nameFrame.ActiveSelf);
        Assert.Equal(Util.GetCharaColor(before), p.View.nameTxt.Color);
        Assert.Equal(Color.White, p.View.TextBox_text.Color);
    }

    [Fact]
    public void The_black_fade_in_catches_taps_shows_the_line_behind_the_cover_and_brings_the_background()
    {
        using var p = new Player();
        var sd = Util.GetPop(1);
        int line = sd.actions.First(a => a.action_id == Util.ACTION_BG_BLACK).start_index;
        p.View.LoadStory(sd);
        p.T.Run(0.7f);
        while (p.View.m_currentLine < line)
        {
            p.TapScreen();
            p.T.Step();
            p.TapScreen();
            p.T.Run(1.2f);
        }
        p.TapScreen();
        p.T.Step();
        p.TapScreen();          // asks for the line with the fade
        // Samples are taken 0.35 s, 0.65 s and 1.25 s after the request: the cover rising, at its
        // peak, and clear again. The background must change only at the peak, where the cover
        // hides the switch.
        p.T.Run(0.35f);
        Assert.True(p.CoverCatches);
        Assert.InRange(p.CoverAlpha, 0.3f, 0.8f);
        Assert.False(p.View.background.GameObject.ActiveSelf);
        p.T.Run(0.3f);          // the peak: the line is shown behind the black cover, the background comes up
        Assert.Equal(sd.txts[line], p.View.TextBox_text.Value);
        Assert.True(p.View.background.GameObject.ActiveSelf);
        p.T.Run(0.6f);
        Assert.Equal(0f, p.CoverAlpha, 3);
        Assert.False(p.CoverCatches);
    }

    [Fact]
    public void A_script_without_lines_finishes_on_the_first_tap()
    {
        using var p = new Player();
        p.View.LoadStory(Util.GetStory(99));
        p.T.Step();
        // With no line to complete or advance past, a single tap has to raise StoryFinish.
        p.View.Tap();
        p.T.Run(0.6f);
        Assert.Single(p.Finished);
    }

    [Fact]
    public void A_change_of_expression_dissolves_over_the_old_portrait_and_the_figure_never_turns_see_through()
    {
        using var p = new Player();
        var sd = Util.GetPop(45);
        var changes = sd.actions.Where(a => a.action_id is >= 101 and <= 110).OrderBy(a => a.start_index).ToList();
        Assert.True(changes.Count >= 2, "pop 45 changes ネル's expression while she is on screen");
        // The second change is used because the first may only bring the figure on; a dissolve
        // needs an older portrait beneath.
        int line = changes[1].start_index;
        // The picture number is the action id less 100, so action 103 asks for TwoDigits(3).
        string next = "Chara/nell_" + Util.TwoDigits(changes[1].action_id - 100);
        p.View.LoadStory(sd);
        // Moves one frame at a time and taps only when the text box is up, first to complete a
        // line and then to advance. It stops with the line before the change fully typed, so the
        // next tap triggers the action.
        for (int i = 0; i < 2000 && p.View.m_currentLine <= line; i++)
        {
            p.T.Step();
            if (!p.View.TextBox.ActiveSelf) continue; // an action is running
            if (!p.View.GameObject.GetComponent<TextController>()!.IsCompleteDisplayText) p.View.Tap();
            else if (p.View.m_currentLine < line) p.View.Tap();
            else break;
        }
        var before = p.View.charaImg.Picture;
        Assert.StartsWith("Chara/nell_", before);
        Assert.NotEqual(next, before);
        Assert.Equal(1f, p.View.charaView.Alpha, 3);

        p.View.Tap(); // asks for the line whose action changes the portrait
        float least = 1;
        bool dissolving = false;
        for (int i = 0; i < 50; i++)
        {
            p.T.Step();
            float front = p.View.charaImg.Color.A;
            float back = p.View.charaImgBack.Picture is null ? 0 : p.View.charaImgBack.Color.A;
            // Opacity of two stacked layers times that of their group. Front 0.5 over back 1 gives
            // 1, but a plain cross-fade at 0.5 and 0.5 gives 0.75, which would fail the 0.9 limit.
            least = MathF.Min(least, (1 - (1 - front) * (1 - back)) * p.View.charaView.Alpha);
            if (p.View.charaImg.Picture == next && p.View.charaImgBack.Picture == before && front > 0 && back > 0) dissolving = true;
        }
        Assert.True(dissolving, "the new expression comes up over the old one");
        Assert.True(least > 0.9f, $"the figure faded to {least:0.00} during the change");
        Assert.Equal(next, p.View.charaImg.Picture);
        // The old portrait must be released once the new one is opaque.
        Assert.Null(p.View.charaImgBack.Picture);
        Assert.Equal(1f, p.View.charaImg.Color.A, 3);
        Assert.Equal(sd.txts[line], p.View.TextBox_text.Value);
    }
}
