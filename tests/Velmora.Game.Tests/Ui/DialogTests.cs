/*
 * Checks how taps and keys on the confirm dialog become the static Select and DialogClose events,
 * and how the message dialog hides or goes back to the title. The confirm tests open a TestWorld,
 * attach a Listener, create the dialog from its template and call Show before sending input. The
 * Listener writes events as strings in order of arrival, and joining them with a bar lets one
 * comparison cover both which events came and in what order.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// The dialog's events are static, so these tests share a collection: xUnit does not run tests of
/// one collection in parallel, and one test's taps cannot land in another's list.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class DialogTests
{
    /// <summary>
    /// Subscribes in the constructor and unsubscribes in Dispose; without the second step the
    /// static events would go on calling the list of a finished test.
    /// </summary>
    sealed class Listener : IDisposable
    {
        public readonly List<string> Heard = new();
        public Listener()
        {
            CheckDialog.Select += OnSelect;
            CheckDialog.DialogClose += OnClose;
        }
        void OnSelect(int id, int answer) => Heard.Add($"select {id} {answer}");
        void OnClose() => Heard.Add("close");
        public void Dispose()
        {
            CheckDialog.Select -= OnSelect;
            CheckDialog.DialogClose -= OnClose;
        }
    }

    static CheckDialog Check() => Templates.Instantiate("Prefab/UIParts/CheckDialog", null)!.GetComponent<CheckDialog>()!;

    /// <summary>
    /// Yes sends answer 1 and then the close. No sends answer 0 for id 9999, while for id 3 the
    /// close is its whole report.
    /// </summary>
    [Theory]
    [InlineData(3, "YesButton", "select 3 1|close")]
    [InlineData(3, "NoButton", "close")]
    [InlineData(9999, "YesButton", "select 9999 1|close")]
    [InlineData(9999, "NoButton", "select 9999 0|close")]
    public void Answers_reach_the_listeners_as_the_question_needs(int id, string button, string heard)
    {
        using var t = new TestWorld();
        using var l = new Listener();
        var d = Check();
        d.Show("データを削除しますか？", id);
        Assert.True(d.IsShowing);
        Assert.Equal("データを削除しますか？", d.Message_Txt.Value);
        t.Tap($"CheckDialog/Base/Panel/{button}");
        Assert.Equal(heard, string.Join("|", l.Heard));
        Assert.False(d.IsShowing);
    }

    [Theory]
    [InlineData(QuestionKind.Destructive, 3, "Enter", "close")]
    [InlineData(QuestionKind.Destructive, 3, "Space", "close")]
    [InlineData(QuestionKind.Destructive, 650, "Escape", "close")]
    [InlineData(QuestionKind.Destructive, 650, "Backspace", "close")]
    [InlineData(QuestionKind.Harmless, 4, "Enter", "select 4 1|close")]
    [InlineData(QuestionKind.Harmless, 4, "Space", "select 4 1|close")]
    [InlineData(QuestionKind.Harmless, 4, "Escape", "close")]
    [InlineData(QuestionKind.Harmless, 9999, "Enter", "")]   // the trust question takes no key, whatever the caller says
    [InlineData(QuestionKind.Choice, 9999, "Escape", "")]
    [InlineData(QuestionKind.Choice, 61, "Space", "")]
    public void Keys_answer_as_the_kind_of_question_allows(QuestionKind kind, int id, string key, string heard)
    {
        using var t = new TestWorld();
        using var l = new Listener();
        var d = Check();
        d.Show("？", 1, QuestionKind.Harmless);   // a question before leaves nothing behind
        d.Show("本当に？", id, kind);
        // A queued key takes effect in the next Step, whereas KeyNow, used further down, acts
        // within the call.
        t.World.Input.QueueKey(key);
        t.Step();
        Assert.Equal(heard, string.Join("|", l.Heard));
        // An empty expectation means the key was refused, so the dialog must still be up.
        Assert.Equal(heard == "", d.IsShowing);
    }

    [Fact]
    public void A_plain_question_is_destructive_and_only_a_tap_on_yes_says_yes()
    {
        using var t = new TestWorld();
        using var l = new Listener();
        var d = Check();
        d.Show("データを削除しますか？", 3);
        Assert.Equal(QuestionKind.Destructive, d.kind);
        // Each key closes the dialog without a yes, so it is shown again; after the third round it
        // is up for the tap, whose select lands just before the final close.
        foreach (var key in new[] { "Enter", "Space", "Enter" })
        {
            t.World.Input.QueueKey(key);
            t.Step();
            if (!d.IsShowing) d.Show("データを削除しますか？", 3);
        }
        Assert.DoesNotContain(l.Heard, h => h.StartsWith("select"));
        t.Tap("CheckDialog/Base/Panel/YesButton");
        Assert.Equal("select 3 1", l.Heard[^2]);
    }

    [Fact]
    public void A_second_question_replaces_the_first_and_the_keyboard_answers_it()
    {
        using var t = new TestWorld();
        using var l = new Listener();
        var d = Check();
        d.Show("前のステージに戻りますか？", 5, QuestionKind.Harmless);
        d.Show("次のステージに進みますか？", 4, QuestionKind.Harmless);
        Assert.Equal("次のステージに進みますか？", d.Message_Txt.Value);
        // the dialog stops taps on what lies under it
        Assert.Equal("Backdrop", t.World.Input.TapNow(540, 200)?.Name);
        t.World.Input.KeyNow("Enter");
        // The replaced question, id 5, leaves neither a select nor a close behind.
        Assert.Equal("select 4 1|close", string.Join("|", l.Heard));
        d.Show("もう一度？", 1);
        d.CloseMsg();
        Assert.Equal("select 4 1|close|close", string.Join("|", l.Heard));
        Assert.Same(d.GameObject, GameObject.FindWithTag(CheckDialog.TAG));
    }

    [Fact]
    public void The_message_dialog_hides_and_its_close_returns_to_the_title_after_a_moment()
    {
        using var t = new TestWorld().Boot();
        t.Run(0.6f);
        var ok = Templates.Instantiate("Prefab/UIParts/OKDialog", null)!.GetComponent<OKDialog>()!;
        ok.Show("ヒントを見るには通信が必要です");
        t.Tap("OKDialog/Base/Panel/OkButton");
        Assert.False(ok.Base.ActiveSelf);

        // its close control loads the title 0.3 s later (here the title is reloaded over itself)
        var title = t.World.FindPath("Title")!;
        // The scene name is the same before and after the reload, so the title object taken above
        // is the evidence: it is destroyed when the load happens.
        ok.Show("通信できませんでした");
        ok.CloseMsg();
        t.Step();
        Assert.False(ok.Base.ActiveSelf);
        // One step and 0.25 s stay under the 0.3 s delay; the next 0.1 s passes it.
        t.Run(0.25f);
        Assert.False(title.IsDestroyed);
        t.Run(0.1f);
        Assert.True(title.IsDestroyed);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
    }
}
