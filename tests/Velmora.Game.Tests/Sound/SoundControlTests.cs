/*
 * Tests how SoundControl admits, mixes and releases effects, and how it gets on with music and
 * scene changes. Two clocks matter: Render advances only the mixer, while Step, Run and Tick
 * advance game time, on which the pool slots are freed. A played effect moves a slot from
 * stockList to playingList until its hold time has passed. Levels are measured by comparing
 * rendered output with the clip's own samples. SoundControl and BgmManager are reached through
 * static members, so these classes share one xUnit collection and do not run in parallel.
 */
using Velmora.Engine;
using static Velmora.Game.Tests.Sound.SoundTestKit;

namespace Velmora.Game.Tests.Sound;

[Collection(ClassStateCollection.Name)]
public sealed class SoundControlTests
{
    /// <summary>A world whose effects bus is low enough that ten stacked plays stay clear of the mixer's soft limit.</summary>
    static TestWorld Quiet()
    {
        var tw = new TestWorld();
        tw.World.Mixer.EffectsVolume = 0.01f;
        return tw;
    }

    /// <summary>
    /// Reads the clip from its first frame as the reference for Gain, so the output compared with
    /// it must be rendered right after the play.
    /// </summary>
    static float[] ClipSamples(World world, string name, int frames)
    {
        var clip = world.Resources.LoadClip(EffectBank.PathPrefix + name)!;
        var s = new float[frames * 2];
        clip.Read(0, s);
        return s;
    }

    /// <summary>The output level relative to one play of the clip at full volume.</summary>
    static float Gain(float[] output, float[] clip)
    {
        // Measures at the clip's loudest sample, where the division is most exact. The 0.01 takes
        // out the bus volume set by Quiet, so ten plays in step read as 10; the result is wrong
        // for a world with another effects volume.
        int i = Array.IndexOf(clip, clip.MaxBy(Math.Abs));
        return output[i] / (clip[i] * 0.01f);
    }

    [Fact]
    public void Eleven_pushes_within_a_tenth_of_the_clip_play_ten_then_the_pool_frees_on_game_time()
    {
        using var tw = Quiet();
        var sc = SoundControl.Instance;
        // The eleventh call returns true as well, though no slot is left for it: the list stays at
        // ten and the measured gain is 10, not 11.
        for (int i = 0; i < 11; i++) Assert.True(sc.playSE(SEConst.push, false));
        var info = sc.Records[SEConst.push];
        Assert.Equal(10, info.playingList.Count);
        Assert.Empty(info.stockList);
        Assert.Equal(Enumerable.Range(0, 10), info.playingList.Select(s => s.index));
        // 2400 frames are the 0.05 s rendered on the next line.
        var clip = ClipSamples(tw.World, SEConst.push, 2400);
        var output = Render(tw.World, 0.05);
        Assert.Equal(10f, Gain(output, clip), 2);

        // other effects have pools of their own
        Assert.True(sc.playSE(SEConst.ok, false));
        Assert.Single(sc.Records[SEConst.ok].playingList);

        // a tenth of the push (0.01 s) is less than one frame: the next frame frees every slot
        Render(tw.World, 2.0);                              // let the ok chime and the pushes end
        // The two seconds above passed only in the mixer; it takes a game step to return the
        // slots.
        tw.Step();
        Assert.Equal(10, info.stockList.Count);
        Assert.Equal(Enumerable.Range(0, 10), info.stockList.Keys);
        Assert.True(sc.playSE(SEConst.push, false));
        // The stock hands out its lowest index first, so slot 0 is used again. The gain of 1 below
        // also shows that the earlier pushes have stopped sounding.
        Assert.Equal(0, info.playingList.Single().index);
        Assert.Equal(1f, Gain(Render(tw.World, 0.05), clip), 2);
    }

    [Fact]
    public void A_slot_is_held_for_a_tenth_of_the_clip_length_of_game_time()
    {
        using var tw = new TestWorld();
        var sc = SoundControl.Instance;
        sc.playSE(SEConst.enter, false);
        var slot = sc.Records[SEConst.enter].playingList.Single();
        var length = tw.World.Resources.LoadClip("SE/enter")!.LengthSeconds;
        Assert.Equal(length / 10, slot.curTime, 4);
        // Nine more plays use up the ten slots; the next is accepted but adds no entry.
        for (int i = 0; i < 9; i++) sc.playSE(SEConst.enter, false);
        Assert.True(sc.playSE(SEConst.enter, false));
        Assert.Equal(10, sc.Records[SEConst.enter].playingList.Count);
        tw.World.Tick(0);                                   // no game time passes: nothing is freed
        Assert.Empty(sc.Records[SEConst.enter].stockList);
        // Stops 0.05 s short of the hold time, then runs to 0.05 s beyond it, leaving room for
        // whole frames on both sides. A clip of 1.2 s, for instance, is held for 0.12 s and
        // checked at 0.07 s and 0.17 s.
        tw.Run((float)(length / 10) - 0.05f);
        Assert.Empty(sc.Records[SEConst.enter].stockList);
        tw.Run(0.1f);
        Assert.Equal(10, sc.Records[SEConst.enter].stockList.Count);
    }

    [Theory]
    [InlineData(SEConst.tap, 0.5f)]
    [InlineData(SEConst.push, 1f)]
    [InlineData(SEConst.ok, 1f)]
    [InlineData(SEConst.himei, 1f)]
    public void Tap_plays_at_half_volume_and_every_other_effect_at_full(string name, float expected)
    {
        using var tw = Quiet();
        Assert.True(SoundControl.Instance.playSE(name, false));
        // Checks the volume twice, as stored in the slot and as heard in the output, so a value
        // that is recorded but not applied would fail.
        Assert.Equal(expected, SoundControl.Instance.Records[name].playingList.Single().volume);
        var output = Render(tw.World, 0.05);
        Assert.Equal(expected, Gain(output, ClipSamples(tw.World, name, 2400)), 2);
    }

    [Fact]
    public void With_the_switch_off_no_effect_plays_and_music_goes_on()
    {
        using var tw = new TestWorld();
        var bgm = BgmManager.Instance!;
        // Replaces the track with a constant signal before it is played, so that a single frame
        // shows the music level: 0.5 * 0.8 = 0.4.
        bgm.AudioClipDict[SEConst.BGM_stage01] = Constant(SEConst.BGM_stage01, 0.5f, 0.5f);
        var sc = SoundControl.Instance;
        sc.disableSoundConfig();
        // The stored setting is inverted: 1 means that sound effects are off.
        Assert.Equal(1, tw.Prefs.GetInt(Const.SOUND_CONFIG));
        Assert.False(sc.isSoundEnabled());
        foreach (var name in SEConst.Effects) Assert.False(sc.playSE(name, false));
        Assert.False(sc.playSE(SEConst.text, true));
        // A refused play must not take a slot either, or the pools would be drained while the
        // switch is off.
        Assert.All(sc.Records.Values, r => Assert.Empty(r.playingList));
        Assert.Equal(0f, Peak(Render(tw.World, 0.2)));

        bgm.Play(SEConst.BGM_stage01);
        tw.Run(2.5f);
        Assert.Equal(0.5f * 0.8f, Level(tw.World).left, 3);

        sc.enableSoundConfig();
        Assert.True(sc.playSE(SEConst.tap, false));
    }

    [Fact]
    public void The_looping_typewriter_sound_runs_until_StopSE()
    {
        using var tw = new TestWorld();
        var sc = SoundControl.Instance;
        Assert.False(sc.isPlaying());
        Assert.True(sc.playSE(SEConst.text, true));
        var player = SoundControl.SharedSource!;
        Assert.True(player.Loop);
        Assert.True(sc.isPlaying());                        // started, still at position 0
        var text = tw.World.Resources.LoadClip("SE/text")!;
        // Two and a half lengths end in the middle of a pass, so the player is neither at the end
        // nor back at position 0, where isPlaying would be true.
        Render(tw.World, text.LengthSeconds * 2.5);         // well past the end of the clip
        Assert.True(player.IsPlaying);
        Assert.False(sc.isPlaying());                       // a looped clip under way is not "an effect in progress"
        Assert.True(Peak(Render(tw.World, text.LengthSeconds)) > 0.05f);

        sc.StopSE();
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, Peak(Render(tw.World, 0.5)));
        Assert.True(player.Loop, "the loop flag stays set for the life of the player");

        // a one-shot afterwards still plays once and ends
        sc.playSE(SEConst.tap, false);
        // Loop is still set on the shared player, yet the tap is played as a one-shot and must be
        // over within the 0.2 s rendered next.
        Assert.True(sc.isPlaying());
        Render(tw.World, 0.2);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void After_a_scene_change_a_fresh_object_with_free_pools_plays_normally()
    {
        using var tw = Quiet();
        var first = SoundControl.Instance;
        // Uses up the whole pool, so the ten free slots found later can only belong to the new
        // object.
        for (int i = 0; i < 10; i++) first.playSE(SEConst.get, false);
        Assert.Empty(first.Records[SEConst.get].stockList);
        Assert.Equal("SoundControl", SoundControl.PlayerObject!.Name);
        Assert.False(SoundControl.PlayerObject.SurvivesSceneLoad);

        SoundControl.PlayerObject.Destroy();                // what loading the next scene does to it
        // Reading Instance after the player object is destroyed builds a new control with fresh
        // pools.
        var second = SoundControl.Instance;
        Assert.NotSame(first, second);
        Assert.Equal("SoundControl", SoundControl.PlayerObject!.Name);
        Assert.Equal(10, second.Records[SEConst.get].stockList.Count);
        Assert.Equal(SEConst.Effects, second.Records.Keys);
        Assert.True(second.playSE(SEConst.get, false));
        // A gain of 1 rather than 11 shows that the ten earlier plays went with the destroyed
        // object.
        Assert.Equal(1f, Gain(Render(tw.World, 0.3), ClipSamples(tw.World, SEConst.get, 14400)), 2);
    }

    [Fact]
    public void A_name_outside_the_nineteen_is_logged_once_and_plays_nothing()
    {
        using var tw = new TestWorld();
        var sc = SoundControl.Instance;
        // The result is true although nothing sounds, so a caller cannot take it as proof that an
        // effect was played.
        Assert.True(sc.playSE("whistle", false));
        Assert.Single(tw.Capture.Lines, l => l.Contains("whistle"));
        Assert.Equal(0f, Peak(Render(tw.World, 0.1)));
        Assert.False(SoundControl.SharedSource!.IsPlaying);
    }

    [Fact]
    public void An_effect_missing_from_the_list_asset_is_logged_and_plays_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-se-");
        try
        {
            // The folder needs the recipes as well, since the effects are made from them; only the
            // list is cut down to tap. That leaves ok with a recipe but without a list entry.
            File.Copy(Path.Combine(RepoPaths.Assets, EffectRecipes.FileName), Path.Combine(dir.FullName, EffectRecipes.FileName));
            File.WriteAllText(Path.Combine(dir.FullName, "SEData.yaml"), "ListSE:\n  - SE/tap\n");
            // Static state left by an earlier world must be dropped before this one is configured,
            // or SoundControl.Instance could still refer to the old one.
            GameBoot.ResetClassState();
            using var capture = new LogCapture();
            var world = new World(new ResourceStore(dir.FullName));
            GameBoot.Configure(world, new Settings());
            var sc = SoundControl.Instance;
            Assert.True(sc.playSE(SEConst.tap, false));
            Assert.True(sc.playSE(SEConst.ok, false));
            Assert.Single(capture.Lines, l => l.Contains("[ok]"));
            Assert.Empty(sc.Records[SEConst.ok].playingList);
            Assert.Single(sc.Records[SEConst.tap].playingList);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_title_plays_its_track_and_a_tap_on_it()
    {
        using var tw = new TestWorld();
        tw.Boot();
        tw.Run(1f);
        Assert.Equal(Util.SCENE_TITLE, tw.Scene);
        Assert.Equal(SEConst.BGM_title_select, BgmManager.Instance!.currentBGM);
        var title = tw.World.FindObjectOfType<TitleManager>()!;
        title.TapScreen();
        // No game step follows the tap, so its slot is still held when it is counted.
        Assert.Single(SoundControl.Instance.Records[SEConst.tap].playingList);
    }
}
