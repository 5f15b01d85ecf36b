/*
 * Drives BgmManager frame by frame and checks its two players, both by their Volume and by the
 * levels that come out of the mixer. Setup swaps the real tracks for constant signals, so a level
 * is simply the player's volume times the bus volume. Play fades the new track in on one player
 * while the other fades out; Stop, StopImmediately, Pause and Resume are then tried in the middle
 * of a fade and after it. BgmManager.Instance belongs to the world made last, so a TestWorld must
 * exist before it is read.
 */
using Velmora.Engine;
using static Velmora.Game.Tests.Sound.SoundTestKit;

namespace Velmora.Game.Tests.Sound;

[Collection(ClassStateCollection.Name)]
public sealed class BgmManagerTests
{
    const float Dt = TestWorld.Frame;
    const float Bus = 0.8f; // the default music volume of the settings, 80 %

    /// <summary>Tracks "a" (left only), "b" (right only) and "c" (both) so each player can be read off the mixer.</summary>
    static (TestWorld tw, BgmManager bgm) Setup()
    {
        var tw = new TestWorld();
        var bgm = BgmManager.Instance!;
        bgm.AudioClipDict.Clear();
        bgm.AudioClipDict["a"] = Constant("a", 1, 0);
        bgm.AudioClipDict["b"] = Constant("b", 0, 1);
        bgm.AudioClipDict["c"] = Constant("c", 1, 1);
        // These keep the game's own names because the volume a track fades to depends on its name.
        bgm.AudioClipDict[SEConst.BGM_stage01] = Constant(SEConst.BGM_stage01, 1, 1);
        bgm.AudioClipDict[SEConst.BGM_stage02] = Constant(SEConst.BGM_stage02, 1, 1);
        bgm.AudioClipDict[SEConst.BGM_stage04] = Constant(SEConst.BGM_stage04, 1, 1);
        return (tw, bgm);
    }

    [Fact]
    public void Cross_fade_moves_both_players_linearly_over_two_seconds()
    {
        var (tw, bgm) = Setup();
        using var _ = tw;
        bgm.Play("a");
        tw.Run(2.5f);
        Assert.Equal(1f, bgm.CurrentAudioSource!.Volume);
        var first = bgm.CurrentAudioSource;

        bgm.Play("b");
        var second = bgm.CurrentAudioSource!;
        Assert.NotSame(first, second);
        Assert.Equal(0f, second.Volume);
        // The 130 frames run past the two seconds, so the clamped end is checked too. Half a
        // second in, x is 0.25, which gives 0.75 * 0.8 = 0.6 on the left and 0.25 * 0.8 = 0.2 on
        // the right.
        for (int k = 1; k <= 130; k++)
        {
            tw.Step();
            float x = Math.Min(1f, k * Dt / 2f);
            var (left, right) = Level(tw.World);
            // the old track falls as the new one rises, frame by frame, both read off the mixer's samples
            Assert.Equal((1 - x) * Bus, left, 3);
            Assert.Equal(x * Bus, right, 3);
        }
        // The faded-out player must be stopped and not just silent, or it would go on running
        // unheard.
        Assert.False(first.IsPlaying);
        Assert.Equal(0f, first.Volume);
        Assert.Equal(1f, second.Volume);
        Assert.Equal("b", bgm.currentBGM);
    }

    [Fact]
    public void Playing_the_current_track_changes_nothing_even_while_fading_in_or_after_stop()
    {
        var (tw, bgm) = Setup();
        using var _ = tw;
        bgm.Play("a");
        tw.Run(0.5f);
        var player = bgm.CurrentAudioSource!;
        float before = player.Volume;
        float position = player.Time;
        bgm.Play("a");
        Assert.Same(player, bgm.CurrentAudioSource);
        // No frame has passed since the position was read, so an exact match shows that the clip
        // was not restarted.
        Assert.Equal(position, player.Time);
        Assert.Equal(0f, bgm.SubAudioSource.Volume);
        tw.Step();
        Assert.True(player.Volume > before, "the fade-in goes on undisturbed");

        bgm.Stop();
        tw.Run(2.2f);
        Assert.False(player.IsPlaying);
        // Stop keeps the current player, so the same name still counts as current and Play leaves
        // it silent. StopImmediately differs: it drops the player, and the name can then be played
        // again.
        bgm.Play("a");
        tw.Run(1f);
        Assert.Same(player, bgm.CurrentAudioSource);
        Assert.False(player.IsPlaying);
        Assert.Equal((0f, 0f), Level(tw.World));
    }

    /// <summary>
    /// With two players, a third track has to take back the one still fading out. Its clip changes
    /// at once, but its volume goes on from where it was, which avoids a jump in the level.
    /// </summary>
    [Fact]
    public void Two_quick_plays_reuse_the_first_player_from_the_volume_it_reached()
    {
        var (tw, bgm) = Setup();
        using var _ = tw;
        bgm.Play("a");
        var p0 = bgm.CurrentAudioSource!;
        tw.Run(0.5f);                       // a: 0.25
        bgm.Play("b");
        var p1 = bgm.CurrentAudioSource!;
        tw.Run(0.5f);                       // b: 0.25, a falling from 0.25 to 0.1875
        float reached = p0.Volume;
        // After half a second a quarter of the two-second fade is done, so a has dropped to 0.25 *
        // 0.75 = 0.1875.
        Assert.Equal(0.1875f, reached, 3);
        Assert.Equal(0.25f, p1.Volume, 3);

        bgm.Play("c");
        Assert.Same(p0, bgm.CurrentAudioSource);
        Assert.Equal("c", p0.Clip!.Name);
        Assert.Equal(reached, p0.Volume);
        tw.Run(1f);
        // One second is half the fade, so c has covered half of the way from 0.1875 to 1: 0.1875 +
        // 0.5 * 0.8125 = 0.594.
        Assert.Equal(reached + 0.5f * (1 - reached), p0.Volume, 3);
        Assert.Equal(0.125f, p1.Volume, 3);  // b falling from 0.25 over two seconds
        var (left, right) = Level(tw.World);
        Assert.Equal(p0.Volume * Bus, left, 3);               // c on both sides
        Assert.Equal((p0.Volume + p1.Volume) * Bus, right, 3); // plus b on the right
        tw.Run(1.2f);
        Assert.Equal(1f, p0.Volume);
        Assert.False(p1.IsPlaying);
    }

    [Theory]
    [InlineData(SEConst.BGM_stage02, 0.2f)]
    [InlineData(SEConst.BGM_stage04, 0.2f)]
    [InlineData(SEConst.BGM_stage01, 1.0f)]
    public void Quiet_tracks_fade_in_and_resume_at_a_fifth(string track, float expected)
    {
        var (tw, bgm) = Setup();
        using var _ = tw;
        bgm.Play(track);
        tw.Run(1f);
        bgm.Pause();                         // during the fade-in: overridden by the next frame
        Assert.Equal(0f, bgm.CurrentAudioSource!.Volume);
        tw.Step();
        Assert.True(bgm.CurrentAudioSource.Volume > 0);
        // Together with the first second this passes the end of the fade. From then on no frame
        // rewrites the volume, so the next Pause holds.
        tw.Run(1.5f);
        Assert.Equal(expected, bgm.CurrentAudioSource.Volume, 4);
        Assert.Equal(expected * Bus, Level(tw.World).left, 3);
        bgm.Pause();
        Assert.Equal((0f, 0f), Level(tw.World));
        Assert.True(bgm.CurrentAudioSource.IsPlaying, "a paused track goes on silently");
        // Resume has to bring back the track's own level: a quiet track returns to 0.2, heard as
        // 0.2 * 0.8 = 0.16, and not to 1.
        bgm.Resume();
        Assert.Equal(expected, bgm.CurrentAudioSource.Volume, 4);
    }

    [Fact]
    public void Stop_immediately_silences_both_players_and_forgets_the_current_one()
    {
        var (tw, bgm) = Setup();
        using var _ = tw;
        bgm.Play("a");
        tw.Run(0.5f);
        bgm.Play("b");
        tw.Run(0.5f);
        bgm.StopImmediately();
        Assert.Null(bgm.CurrentAudioSource);
        // The name is kept although the player is gone, so currentBGM alone does not tell whether
        // music is playing.
        Assert.Equal("b", bgm.currentBGM);
        Assert.All(bgm.AudioSources, s => Assert.False(s.IsPlaying));
        // Running on shows that the cross-fade was ended as well; a fade still alive would raise
        // the volumes again.
        tw.Run(0.5f);
        Assert.Equal((0f, 0f), Level(tw.World));
        bgm.Pause();
        bgm.Resume();                        // no current player: nothing to restore
        Assert.All(bgm.AudioSources, s => Assert.False(s.IsPlaying));
        bgm.Play("b");                       // a fresh start of the same name works again
        tw.Run(2.5f);
        Assert.Equal(Bus, Level(tw.World).right, 3);
    }

    [Fact]
    public void An_unknown_track_is_logged_and_changes_nothing()
    {
        var (tw, bgm) = Setup();
        using var _ = tw;
        bgm.Play("a");
        tw.Run(2.5f);
        bgm.Play("nope");
        Assert.Contains("BGM名[nope]が見つかりません。", tw.Capture.Lines);
        Assert.Equal("a", bgm.currentBGM);
        // A second later a is still at full level, so the failed call did not start a fade-out
        // either.
        tw.Run(1f);
        Assert.Equal(Bus, Level(tw.World).left, 3);
    }

    [Fact]
    public void The_music_object_is_one_survivor_with_two_looping_music_players()
    {
        using var tw = new TestWorld();
        var bgm = BgmManager.Instance!;
        Assert.True(bgm.GameObject.SurvivesSceneLoad);
        Assert.Equal(2, bgm.AudioSources.Count);
        Assert.All(bgm.AudioSources, s =>
        {
            Assert.True(s.Loop);
            Assert.Equal(0f, s.Volume);
            Assert.Equal(AudioBus.Music, s.Bus);
            Assert.False(s.IsPlaying);
        });
        // The comparison is in order, so the dictionary must list its keys in ordinal order as
        // well as hold every track.
        Assert.Equal(SEConst.Tracks.OrderBy(n => n, StringComparer.Ordinal), bgm.AudioClipDict.Keys);

        // A second manager destroys itself and its object while being created, yet Create still
        // returns it; Instance stays with the first.
        var second = BgmManager.Create(tw.World);
        Assert.True(second.IsDestroyed);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(bgm, BgmManager.Instance);
        Assert.Single(tw.World.Roots, r => r.GetComponent<BgmManager>() is not null);
    }

    [Fact]
    public void No_music_object_logs_and_gives_none()
    {
        using var tw = new TestWorld();
        BgmManager.Instance!.GameObject.Destroy();
        // This read finds no manager, and it is the read that writes the log line checked next.
        Assert.Null(BgmManager.Instance);
        Assert.Contains("BgmManageris nothing", tw.Capture.Lines);
    }

    [Fact]
    public void The_development_panel_lists_the_tracks_and_plays_them()
    {
        // The plain world is disposed before the development one is made, since both use the
        // static Instance.
        using (var plain = new TestWorld())
        {
            plain.Step();
            Assert.Null(plain.World.FindPath("BgmManagerDebugPanel"));
            Assert.False(BgmManager.Instance!.DebugMode);
        }
        using var tw = new TestWorld(development: true);
        tw.Step();
        var bgm = BgmManager.Instance!;
        Assert.True(bgm.DebugMode);
        var panel = tw.World.FindPath("BgmManagerDebugPanel")!;
        Assert.True(panel.GetComponent<Canvas>()!.SortOrder >= 10000);
        var texts = panel.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("BGM Manager(Debug Mode)", texts);
        Assert.Contains("Target Volume : 1.00", texts);
        Assert.Contains("Time to Fade : 2.00", texts);
        Assert.Contains("Crossfade Ratio : 1.00", texts);
        Assert.Contains("[_] stage03", texts);
        var n = bgm.AudioClipDict.Count;
        var box = panel.Find("Box")!;
        // The box grows by 25 for each track on top of a fixed 150, so four tracks would give 250.
        Assert.Equal(25 * n + 150, box.Height, 1);

        tw.World.FindPath("BgmManagerDebugPanel/Play_stage03")!.GetComponent<Button>()!.Press();
        tw.Step();
        Assert.Equal("stage03", bgm.currentBGM);
        // The earlier list holds copies of the strings, so the texts are collected again after the
        // frame that updates the panel.
        texts = panel.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("[X] stage03", texts);
        Assert.Contains("[_] stage01", texts);
        tw.World.FindPath("BgmManagerDebugPanel/StopImmediately")!.GetComponent<Button>()!.Press();
        Assert.Null(bgm.CurrentAudioSource);
    }

    [Fact]
    public void Settings_volumes_and_mute_scale_what_the_game_sets()
    {
        // The world is built by hand here to pass in other volumes than the defaults, so the
        // static state has to be reset first.
        GameBoot.ResetClassState();
        var world = new World(new ResourceStore(RepoPaths.Assets));
        GameBoot.Configure(world, new Settings { MusicVolume = 50, EffectVolume = 25 });
        var bgm = BgmManager.Instance!;
        bgm.AudioClipDict[SEConst.BGM_stage01] = Constant(SEConst.BGM_stage01, 1, 1);
        bgm.AudioClipDict[SEConst.BGM_stage02] = Constant(SEConst.BGM_stage02, 1, 1);
        bgm.Play(SEConst.BGM_stage01);
        for (int i = 0; i < 150; i++) world.Tick(Dt);
        Assert.Equal(0.5f, Level(world).left, 3);
        bgm.Play(SEConst.BGM_stage02);
        for (int i = 0; i < 150; i++) world.Tick(Dt);
        // Setting and track level multiply: 0.5 * 0.2 = 0.1.
        Assert.Equal(0.5f * 0.2f, Level(world).left, 3);

        // The music must be silent first, or its samples would be added to the effect's in the
        // rendered output.
        bgm.StopImmediately();
        var push = world.Resources.LoadClip("SE/push")!;
        SoundControl.Instance.playSE(SEConst.push, false);
        var out1 = Render(world, 0.05);
        var src = new float[out1.Length];
        push.Read(0, src);
        // Compares at the sample of greatest magnitude, sign kept, where a wrong scale shows most
        // clearly; near-silent samples would match at almost any volume.
        int loudest = Array.IndexOf(src, src.MaxBy(Math.Abs));
        Assert.Equal(src[loudest] * 0.25f, out1[loudest], 3);

        // Music and an effect are both started while muted, so the zero peak covers both buses.
        world.Mixer.Muted = true;
        bgm.Play(SEConst.BGM_stage01);
        SoundControl.Instance.playSE(SEConst.ok, false);
        for (int i = 0; i < 150; i++) world.Tick(Dt);
        Assert.Equal(0f, Peak(Render(world, 0.1)));
    }
}
