using Velmora.Engine;

namespace Velmora.Game.Tests.Sound;

/// <summary>A world no one listens to (headless, muted, no device) makes no sound but keeps every timing of the game.</summary>
[Collection(ClassStateCollection.Name)]
public sealed class UnheardSoundTests
{
    /// <summary>Passes a clip through, counting how often its samples are made.</summary>
    sealed class Counted : AudioClip
    {
        readonly AudioClip inner;
        public int Reads;
        public Counted(AudioClip inner) : base(inner.Name) { this.inner = inner; }
        public override long Frames => inner.Frames;
        public override long LoopStart => inner.LoopStart;
        public override int Read(long position, Span<float> stereo) { Reads++; return inner.Read(position, stereo); }
    }

    /// <summary>Eight seconds of the title with its music, a change of track at 3 s and taps, seen frame by frame.</summary>
    static (List<string> trace, int reads) Play(bool heard)
    {
        using var tw = new TestWorld().Boot();
        var bgm = BgmManager.Instance!;
        var counted = new List<Counted>();
        foreach (var name in bgm.AudioClipDict.Keys.ToList())
        {
            var c = new Counted(bgm.AudioClipDict[name]);
            counted.Add(c);
            bgm.AudioClipDict[name] = c;
        }
        var buffer = new float[800 * 2];
        double carry = 0;
        var trace = new List<string>();
        for (int f = 0; f < 480; f++)
        {
            if (f == 180) bgm.Play(SEConst.BGM_stage02);
            if (f % 25 == 0) SoundControl.Instance.playSE(SEConst.tap, false);
            tw.Step();
            if (heard) tw.World.Mixer.Render(buffer);
            else tw.World.Mixer.Advance(TestWorld.Frame, ref carry);
            var players = string.Join(" ", bgm.AudioSources.Select(s => $"{s.IsPlaying} {s.Volume:0.000} {s.Time:0.000}"));
            trace.Add($"{f} {tw.Scene} {bgm.currentBGM} {players} se {SoundControl.Instance.isPlaying()} {SoundControl.SharedSource?.IsPlaying}");
        }
        return (trace, counted.Sum(c => c.Reads));
    }

    [Fact]
    public void The_title_music_and_effects_keep_their_timings_without_being_synthesised()
    {
        var (heard, heardReads) = Play(heard: true);
        var (unheard, unheardReads) = Play(heard: false);
        Assert.Equal(heard, unheard);
        Assert.Equal(0, unheardReads);
        Assert.True(heardReads > 0);
        Assert.Contains(unheard, l => l.Contains("TitleScene title_select True 1.000"));
        Assert.Contains(unheard, l => l.Contains(" se True True"));
        Assert.Contains(unheard, l => l.Contains(" se False False"));
    }
}
