/*
 * Checks the timing, pictures, sounds and reports of the three animated views: ActionItemView,
 * NingyoView and ZenmaiView. Timeline steps the world frame by frame and writes down each report
 * and sound with its game time, and the tests compare these with the moment the animation began.
 * It must be created before the animation starts, and time must pass through its Run, since sounds
 * are noticed only there. The views report through static events, so Timeline unsubscribes when
 * disposed.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class ActionViewTests
{
    /// <summary>Runs the clock frame by frame and notes, with the game time, every report of the three views and every
    /// play of the effects the animations use.</summary>
    sealed class Timeline : IDisposable
    {
        readonly TestWorld t;
        readonly GameObject view;
        public readonly List<(double time, string what)> Heard = new();
        /// <summary>
        /// The number of running plays of each effect after the previous frame; Run compares
        /// against it to spot a new one.
        /// </summary>
        readonly Dictionary<string, int> playing = new();
        static readonly string[] Effects = { SEConst.door_open, SEConst.drop, SEConst.door_unlock };

        public Timeline(TestWorld t, GameObject view)
        {
            this.t = t;
            this.view = view;
            ActionItemView.Action_Select += OnAction;
            NingyoView.Ningyo_Select += OnNingyo;
            ZenmaiView.Zenmai_Select += OnZenmai;
        }

        void Note(string what) => Heard.Add((t.World.Time, what));
        /// <summary>
        /// Reads the view's state at the moment of the report, so the text tells whether the view
        /// hides before or after it reports.
        /// </summary>
        void OnAction(int v) => Note($"action {v} shown={view.ActiveSelf}");
        void OnNingyo(int v) => Note($"ningyo {v} shown={view.ActiveSelf}");
        void OnZenmai(int v) => Note($"zenmai {v} shown={view.ActiveSelf}");

        public void Run(float seconds)
        {
            // Rounds to whole frames, so the time that really passes can differ slightly from the
            // seconds asked for.
            int frames = (int)MathF.Round(seconds / TestWorld.Frame);
            for (int i = 0; i < frames; i++)
            {
                t.Step();
                foreach (var e in Effects)
                {
                    int now = SoundControl.Instance.Records[e].playingList.Count;
                    // A rise in the count is a new play, and an effect not seen before counts as
                    // 0. This runs after the step, so a report raised within the same frame is
                    // listed ahead of the sound.
                    if (now > playing.GetValueOrDefault(e)) Note($"se {e}");
                    playing[e] = now;
                }
            }
        }

        /// <summary>
        /// Single throws unless the entry was heard exactly once, so asking for a time also checks
        /// against repeats.
        /// </summary>
        public double TimeOf(string what) => Heard.Single(h => h.what == what).time;

        public void Dispose()
        {
            ActionItemView.Action_Select -= OnAction;
            NingyoView.Ningyo_Select -= OnNingyo;
            ZenmaiView.Zenmai_Select -= OnZenmai;
        }
    }

    /// <summary>
    /// Allows one and a half frames either way, because events can fall only on frames and the
    /// frame times are summed up.
    /// </summary>
    static void AssertAbout(double expected, double actual) => Assert.InRange(actual, expected - 1.5 * TestWorld.Frame, expected + 1.5 * TestWorld.Frame);

    static T Part<T>(string name) where T : Component =>
        Templates.Instantiate("Prefab/UIParts/" + name, null)!.GetComponent<T>()!;

    static bool[] Shown(GameObject[] frames) => frames.Select(f => f.ActiveSelf).ToArray();

    /// <summary>
    /// The kind is also the value the view reports. With one second a frame, the number of frames
    /// is the length in seconds: the box, kind 2, reports after 5.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 5)]
    [InlineData(3, 3)]
    public void Each_animation_steps_a_frame_a_second_and_reports_while_the_view_is_still_up(int kind, int frames)
    {
        using var t = new TestWorld();
        var v = Part<ActionItemView>("ActionItemView");
        Assert.Equal(ActionItemView.TAG, v.GameObject.Tag);
        var (group, parent) = kind switch
        {
            1 => (v.Bottle, v.Bottle_parent),
            2 => (v.Box, v.Box_parent),
            _ => (v.Picture, v.Picture_parent),
        };
        Assert.Equal(frames, group.Length);
        // Hidden first, so that the Show method has to bring the view up itself.
        v.GameObject.SetActive(false);
        using var line = new Timeline(t, v.GameObject);
        double start = t.World.Time;
        switch (kind)
        {
            case 1: v.Show_Bottle(); break;
            case 2: v.Show_Box(); break;
            default: v.Show_Picture(); break;
        }
        Assert.True(v.GameObject.ActiveSelf);
        Assert.True(parent.ActiveSelf);
        for (int i = 0; i < frames; i++)
        {
            // Exactly one frame is up in each second. In the second round of a three-frame group
            // the expected row is false, true, false.
            Assert.Equal(Enumerable.Range(0, frames).Select(k => k == i), Shown(group));
            line.Run(1f);
            // The last second is left out because the report arrives at its end.
            if (i < frames - 1) Assert.Empty(line.Heard);
        }
        var (time, what) = Assert.Single(line.Heard);
        Assert.Equal($"action {kind} shown=True", what);
        AssertAbout(start + frames, time);

        // The report said shown=True, yet the view is down now: it reports first and hides
        // afterwards, so a handler still finds it up.
        Assert.False(v.GameObject.ActiveSelf);
        Assert.True(parent.ActiveSelf);
        // only the bottle puts its frames away; the box and the picture keep their last frame up inside the view
        Assert.Equal(Enumerable.Range(0, frames).Select(k => kind != 1 && k == frames - 1), Shown(group));
        // Three idle seconds show that the finished animation does not report a second time.
        line.Run(3f);
        Assert.Single(line.Heard);
    }

    [Fact]
    public void Hiding_the_view_stops_its_animation_and_a_later_call_plays_it_again_from_the_start()
    {
        using var t = new TestWorld();
        var v = Part<ActionItemView>("ActionItemView");
        using var line = new Timeline(t, v.GameObject);
        v.Show_Bottle();
        line.Run(1.5f);
        // Hidden at 1.5 s, in the middle of the second frame. The 4 s that follow would easily
        // cover the rest if the animation went on.
        v.GameObject.SetActive(false);
        line.Run(4f);
        Assert.Empty(line.Heard);

        double start = t.World.Time;
        // The interrupted run left the second frame up, so the check below shows that a new call
        // goes back to the first.
        v.Show_Bottle();
        Assert.Equal(new[] { true, false, false }, Shown(v.Bottle));
        line.Run(3.1f);
        AssertAbout(start + 3, line.TimeOf("action 1 shown=True"));
        Assert.Equal(new[] { false, false, false }, Shown(v.Bottle));
    }

    [Theory]
    [InlineData(true, 1, "ningyo_red")]
    [InlineData(false, 2, "ningyo_blue")]
    public void The_doll_opens_with_its_sounds_and_stays_up_after_reporting(bool red, int result, string picture)
    {
        using var t = new TestWorld();
        var v = Part<NingyoView>("NingyoView");
        v.GameObject.SetActive(false);
        using var line = new Timeline(t, v.GameObject);
        double start = t.World.Time;
        if (red) v.Show_Ningyou_Red(); else v.Show_Ningyou_Blue();
        Assert.True(v.GameObject.ActiveSelf);
        // Collects the picture at the start and after one and two seconds, giving for the red doll
        // ningyo_red_0, ningyo_red_1 and ningyo_red_2.
        var seen = new List<string?> { v.Img.Picture };
        line.Run(1f);
        seen.Add(v.Img.Picture);
        line.Run(1f);
        seen.Add(v.Img.Picture);
        // The extra 0.1 s puts the report at 3 s safely inside the run.
        line.Run(1.1f);
        Assert.Equal(new[] { 0, 1, 2 }.Select(i => $"Action/{picture}_{i}"), seen);

        Assert.Equal(new[] { "se door_open", "se drop", $"ningyo {result} shown=True" }, line.Heard.Select(h => h.what));
        AssertAbout(start + 1, line.TimeOf("se door_open"));
        AssertAbout(start + 2, line.TimeOf("se drop"));
        AssertAbout(start + 3, line.TimeOf($"ningyo {result} shown=True"));
        Assert.True(v.GameObject.ActiveSelf);
        // The name alone could match while the picture does not exist, so the resources are asked
        // as well.
        Assert.True(t.World.Resources.HasPicture(v.Img.Picture!));
    }

    [Fact]
    public void The_key_turns_after_two_seconds_unlocks_at_three_and_reports_at_four()
    {
        using var t = new TestWorld();
        var v = Part<ZenmaiView>("ZenmaiView");
        v.GameObject.SetActive(false);
        using var line = new Timeline(t, v.GameObject);
        double start = t.World.Time;
        v.ShowZenmaiView();
        Assert.True(v.GameObject.ActiveSelf);
        Assert.Equal(new[] { true, false, false }, Shown(v.zenmaiImgs));
        // The first frame stays for two seconds and the later ones for one each. The extra 0.05 s
        // keeps each check just after a change and not on it.
        line.Run(2.05f);
        Assert.Equal(new[] { false, true, false }, Shown(v.zenmaiImgs));
        line.Run(1f);
        Assert.Equal(new[] { false, false, true }, Shown(v.zenmaiImgs));
        line.Run(1f);

        Assert.Equal(new[] { "se door_unlock", "zenmai 0 shown=True" }, line.Heard.Select(h => h.what));
        AssertAbout(start + 3, line.TimeOf("se door_unlock"));
        AssertAbout(start + 4, line.TimeOf("zenmai 0 shown=True"));
        Assert.False(v.GameObject.ActiveSelf);
        Assert.Equal(new[] { false, false, false }, Shown(v.zenmaiImgs));

        // with no frame up a step does nothing
        v.GameObject.SetActive(true);
        // Called with the view up but its three frames off: no new sound or report may follow, and
        // the view must not close.
        v.ShowZenmaiNext();
        line.Run(2f);
        Assert.Equal(2, line.Heard.Count);
        Assert.True(v.GameObject.ActiveSelf);
    }

    [Fact]
    public void Closing_the_key_hides_it_before_reporting_and_ends_its_turns()
    {
        using var t = new TestWorld();
        var v = Part<ZenmaiView>("ZenmaiView");
        using var line = new Timeline(t, v.GameObject);
        v.ShowZenmaiView();
        line.Run(2.5f);
        t.Tap("ZenmaiView/CloseButton");
        // Closing hides the view before it reports 999, the reverse of the timed ending, which
        // reports 0 while still shown.
        Assert.Equal(new[] { "zenmai 999 shown=False" }, line.Heard.Select(h => h.what));
        // Longer than the time left in the animation at 2.5 s, so a turn that was still pending
        // would be heard.
        line.Run(3f);
        Assert.Single(line.Heard);

        // the view owns its frames: they go with it
        var frames = v.zenmaiImgs.ToArray();
        v.GameObject.Destroy();
        t.Step();
        Assert.All(frames, f => Assert.True(f.IsDestroyed));
    }
}
