/*
 * Follows the clear and game over screens from Show to their single delayed report: music stops, a
 * choice locks the screen, and 1.5 s later a code goes out through a static event. The clear
 * screen also starts the store review flow, which is tested by giving StoreReview a client factory
 * before Show. Times are bracketed by a run to just short of the delay and a short one past it.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// The events, StageNumber and ClientFactory are static, so these tests must not run beside others
/// that use them; sharing a collection keeps them in sequence.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class ResultScreenTests
{
    /// <summary>
    /// Collects the reports of both screens in one list, so a report from the wrong screen or a
    /// second one shows up in the joined text. Dispose takes the handlers off the static events
    /// again.
    /// </summary>
    sealed class Heard : IDisposable
    {
        public readonly List<string> Lines = new();
        public Heard()
        {
            ClearView.Clear_Select += OnClear;
            GameOverView.GameOver_Select += OnGameOver;
        }
        void OnClear(int v) => Lines.Add($"clear {v}");
        void OnGameOver(int v) => Lines.Add($"gameover {v}");
        public string All => string.Join("|", Lines);
        public void Dispose()
        {
            ClearView.Clear_Select -= OnClear;
            GameOverView.GameOver_Select -= OnGameOver;
        }
    }

    /// <summary>A review client that answers each request with a token or an error, a few frames later.</summary>
    sealed class FakeReviews : IReviewClient
    {
        public bool GiveToken = true;
        public int Requests, Launches;

        public ReviewOperation<ReviewToken> RequestReviewFlow()
        {
            Requests++;
            var op = new ReviewOperation<ReviewToken>();
            // Answering by timer makes the caller really wait for the operation; GiveToken is read
            // when the timer fires, not when the request is made.
            World.Current.Timers.After(0.1f, () => { if (GiveToken) op.Succeed(new ReviewToken("t")); else op.Fail(ReviewErrorCode.Failed); });
            return op;
        }

        public ReviewOperation<ReviewLaunched> LaunchReviewFlow(ReviewToken token)
        {
            // The token handed on must be the one the request produced.
            Assert.Equal("t", token.Id);
            Launches++;
            var op = new ReviewOperation<ReviewLaunched>();
            World.Current.Timers.After(0.1f, () => op.Succeed(ReviewLaunched.Done));
            return op;
        }
    }

    static T Screen<T>(string template) where T : Component =>
        Templates.Instantiate("Prefab/UIParts/" + template, null)!.GetComponent<T>()!;

    /// <summary>
    /// Counts sounds that are playing now; a finished one drops out, which the game over test
    /// relies on.
    /// </summary>
    static int Playing(string effect) => SoundControl.Instance.Records[effect].playingList.Count;

    /// <summary>A track playing on the music player, as in a stage.</summary>
    static BgmManager PlayingMusic(TestWorld t)
    {
        var bgm = BgmManager.Instance!;
        bgm.AudioClipDict["stage"] = new PcmClip("stage", new float[48000 * 2]);
        bgm.Play("stage");
        t.Run(0.1f);
        // Makes sure music is really playing, since the later check that nothing plays would
        // otherwise pass without Show having stopped anything.
        Assert.Contains(bgm.AudioSources, s => s.IsPlaying);
        return bgm;
    }

    [Theory]
    [InlineData("nextBtn", "clear 1000", 0)]
    [InlineData("selectBtn", "clear 2000", 1)]
    public void A_clear_choice_is_reported_once_after_a_second_and_a_half(string button, string heard, int taps)
    {
        using var t = new TestWorld();
        using var h = new Heard();
        var bgm = PlayingMusic(t);
        var view = Screen<ClearView>("ClearView");
        view.Show();
        Assert.Equal(1, Playing(SEConst.clear));
        // Show itself silences the music, before any choice is made.
        Assert.DoesNotContain(bgm.AudioSources, s => s.IsPlaying);
        t.Run(0.5f);

        t.Tap("ClearView/Panel/" + button);
        Assert.Equal(taps, Playing(SEConst.tap)); // only the stage-select button has its own sound
        Assert.True(view.lockobj.ActiveSelf);
        Assert.True(view.isLoading);
        // the blocker takes the next tap, and a direct call is refused as well
        Assert.Equal("lockobj", t.Tap("ClearView/Panel/" + button)?.Name);
        view.SelectNext();
        view.SelectStage();
        // The wait counts from the first choice: nothing at 1.45 s, the report by 1.55 s. Had the
        // refused calls restarted it, the report would be late; had they been accepted, it would
        // be doubled.
        t.Run(1.45f);
        Assert.Equal("", h.All);
        t.Run(0.1f);
        Assert.Equal(heard, h.All);

        // after the report the screen still takes nothing
        view.SelectNext();
        view.SelectStage();
        t.Run(2f);
        Assert.Equal(heard, h.All);
    }

    [Theory]
    [InlineData("retryBtn", "gameover 1000")]
    [InlineData("selectBtn", "gameover 2000")]
    public void A_game_over_choice_plays_tap_and_is_reported_once(string button, string heard)
    {
        using var t = new TestWorld();
        using var h = new Heard();
        var bgm = PlayingMusic(t);
        var view = Screen<GameOverView>("GameOverView");
        view.Show();
        Assert.DoesNotContain(bgm.AudioSources, s => s.IsPlaying);
        // The clear jingle belongs to the other screen and must not sound here.
        Assert.Equal(0, Playing(SEConst.clear));

        t.Tap("GameOverView/Panel/" + button);
        Assert.Equal(1, Playing(SEConst.tap));
        // One second lets the first tap sound end, so the 0 below proves that the two blocked taps
        // made no sound of their own.
        t.Run(1f);
        t.Tap("GameOverView/Panel/retryBtn");
        t.Tap("GameOverView/Panel/selectBtn");
        Assert.Equal(0, Playing(SEConst.tap));
        // 1 + 0.45 = 1.45 s since the choice, still short of the 1.5 s; the next 0.1 s crosses it.
        t.Run(0.45f);
        Assert.Equal("", h.All);
        t.Run(0.1f);
        Assert.Equal(heard, h.All);
        view.SelectRetry();
        view.SelectStage();
        t.Run(2f);
        Assert.Equal(heard, h.All);
    }

    [Fact]
    public void The_keyboard_chooses_on_both_screens_and_hidden_buttons_stay_out_of_reach()
    {
        using var t = new TestWorld();
        using var h = new Heard();
        var clear = Screen<ClearView>("ClearView");
        clear.HideNext();
        // Enter presses the next button on this screen and Escape the stage select one, which is
        // why the report further down is 2000.
        t.World.Input.KeyNow("Enter");          // the next button is hidden: Enter reaches nothing
        Assert.False(clear.isLoading);
        t.World.Input.KeyNow("Escape");
        t.Run(1.6f);
        Assert.Equal("clear 2000", h.All);
        // The first screen has to go before the second comes, so that the keys below can reach
        // just one of them.
        clear.GameObject.Destroy();
        Assert.True(clear.nextBtn.IsDestroyed);
        Assert.True(clear.selectBtn.IsDestroyed);

        var over = Screen<GameOverView>("GameOverView");
        over.HideSelect();
        Assert.False(over.selectBtn.ActiveSelf);
        // With the select button hidden, Enter still reaches retry, which reports 1000.
        t.World.Input.KeyNow("Enter");
        t.Run(1.6f);
        Assert.Equal("clear 2000|gameover 1000", h.All);
    }

    /// <summary>
    /// Includes the neighbours of both stages, 3, 5 and 9, so a range or a multiple in place of the
    /// two exact numbers would fail.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 0)]
    [InlineData(8, 1)]
    [InlineData(9, 0)]
    [InlineData(10, 0)]
    public void Only_stages_4_and_8_ask_for_a_review_two_seconds_after_the_clear(int stage, int requests)
    {
        using var t = new TestWorld();
        var fake = new FakeReviews();
        StoreReview.ClientFactory = () => fake;
        GameManager.StageNumber = stage;
        Screen<ClearView>("ClearView").Show();
        // 1.95 s is just short of the two seconds and 2.05 s just past them.
        t.Run(1.95f);
        Assert.Equal(0, fake.Requests);
        t.Run(0.1f);
        Assert.Equal(requests, fake.Requests);
        Assert.Equal(requests, t.Capture.Lines.Count(l => l.Contains("レビュー依頼")));
        // Enough for the fake's 0.1 s answer, after which the launch follows; the five seconds
        // after that would reveal a repeated request.
        t.Run(1f);
        Assert.Equal(requests, fake.Launches);
        t.Run(5f);
        Assert.Equal(requests, fake.Requests);
    }

    [Fact]
    public void Clearing_stage_4_again_asks_again_and_a_failed_request_ends_without_a_launch()
    {
        using var t = new TestWorld();
        var fake = new FakeReviews { GiveToken = false };
        StoreReview.ClientFactory = () => fake;
        GameManager.StageNumber = 4;
        var first = Screen<ClearView>("ClearView");
        first.Show();
        t.Run(2.5f);
        Assert.Equal((1, 0), (fake.Requests, fake.Launches));
        // The failed request must end its routine, not leave it waiting for a token.
        Assert.Equal(0, t.World.Routines.Count);
        first.GameObject.Destroy();

        fake.GiveToken = true;
        // The same fake goes on counting, so the second clear makes it two requests and, now with
        // a token, one launch.
        Screen<ClearView>("ClearView").Show();
        t.Run(2.5f);
        Assert.Equal((2, 1), (fake.Requests, fake.Launches));
    }

    [Fact]
    public void On_the_desktop_the_review_is_not_available_and_the_buttons_keep_working()
    {
        using var t = new TestWorld();
        using var h = new Heard();
        var asked = new List<ReviewOperation<ReviewToken>>();
        int launches = 0;
        // Wraps the real desktop client, so its own answer is tested while the calls are counted.
        StoreReview.ClientFactory = () => new Recording(new DesktopReviewClient(), asked, () => launches++);
        GameManager.StageNumber = 8;
        var view = Screen<ClearView>("ClearView");
        view.Show();
        t.Run(2.1f);
        var request = Assert.Single(asked);
        Assert.True(request.IsDone);
        Assert.Equal(ReviewErrorCode.NotAvailable, request.Error);
        Assert.Equal(0, launches);
        // The refusal ends the routine too, and the tap below shows it has not locked the screen.
        Assert.Equal(0, t.World.Routines.Count);
        t.Tap("ClearView/Panel/nextBtn");
        t.Run(1.6f);
        Assert.Equal("clear 1000", h.All);
    }

    /// <summary>
    /// Passes each call on to the inner client and keeps the returned operation, so the test can
    /// look at its outcome later.
    /// </summary>
    sealed class Recording(IReviewClient inner, List<ReviewOperation<ReviewToken>> asked, Action launched) : IReviewClient
    {
        public ReviewOperation<ReviewToken> RequestReviewFlow()
        {
            var op = inner.RequestReviewFlow();
            asked.Add(op);
            return op;
        }

        public ReviewOperation<ReviewLaunched> LaunchReviewFlow(ReviewToken token)
        {
            launched();
            return inner.LaunchReviewFlow(token);
        }
    }

    [Fact]
    public void The_development_build_makes_no_review_request()
    {
        using var t = new TestWorld(development: true);
        var fake = new FakeReviews();
        StoreReview.ClientFactory = () => fake;
        GameManager.StageNumber = 4;
        Screen<ClearView>("ClearView").Show();
        t.Run(3f);
        // The log line proves that the review step was reached after the delay; without it, zero
        // requests could simply mean that nothing had run.
        Assert.Contains(t.Capture.Lines, l => l.Contains("レビュー依頼"));
        Assert.Equal(0, fake.Requests);
    }
}
