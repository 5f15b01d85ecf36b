/*
 * Checks the synthesised effects as finished sample data: level, length, where the energy lies in
 * the spectrum, silence at the loop point, and the WAV files the exporter writes. Tests get clips
 * through Bank; Mono and LowShare turn a clip into one number for the spectral test. One test
 * builds a second bank from altered recipe text and compares the two sample by sample. The export
 * test runs only where a soundfont is present.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests.Sound;

[Collection(ClassStateCollection.Name)]
public sealed class EffectTests
{
    static EffectBank Bank => EffectBank.FromAssets(RepoPaths.Assets);

    static float[] Mono(PcmClip c)
    {
        // Samples are interleaved left, right, so a frame of 0.4 and 0.2 becomes 0.3, and the
        // result is half as long as the input.
        var s = c.Samples;
        var m = new float[s.Length / 2];
        for (int i = 0; i < m.Length; i++) m[i] = (s[2 * i] + s[2 * i + 1]) / 2;
        return m;
    }

    /// <summary>Share of the energy below a cut-off (a one-pole low-pass split).</summary>
    static double LowShare(float[] x, double cutoff)
    {
        // The smoothing factor follows from the cut-off: 250 Hz at 48000 frames a second gives a
        // of about 0.032. A silent clip would give 0/0, which is NaN and fails both the >= and the
        // <= check of the caller.
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Mixer.SampleRate), y = 0, lo = 0, all = 0;
        foreach (var v in x)
        {
            y += a * (v - y);
            lo += y * y;
            all += v * v;
        }
        return lo / all;
    }

    [Fact]
    public void All_nineteen_effects_are_made_listed_short_and_below_full_scale()
    {
        var bank = Bank;
        var world = new World(new ResourceStore(RepoPaths.Assets));
        // The slice p[3..] relies on the path prefix being three characters, as in "SE/tap". The
        // provider is added before SEData.Load so that the list can resolve to this very bank,
        // which Assert.Same then proves.
        world.Resources.AddClipProvider(p => p.StartsWith(EffectBank.PathPrefix) ? bank.Get(p[3..]) : null);
        var data = SEData.Load(world.Resources)!;
        foreach (var name in SEConst.Effects)
        {
            var clip = bank.Get(name);
            Assert.NotNull(clip);
            Assert.Same(clip, data.Find(name));
            var peak = SoundTestKit.Peak(clip.Samples);
            Assert.InRange(peak, 0.2f, 0.95f);
            if (name is not (SEConst.text or SEConst.clear)) Assert.True(clip.LengthSeconds < 3, $"{name} lasts {clip.LengthSeconds} s");
        }
        Assert.Equal(SEConst.Effects.Length, data.ListSE.Count);
    }

    [Fact]
    public void The_typing_sound_starts_and_ends_in_silence_so_it_loops_cleanly()
    {
        var text = Bank.Get(SEConst.text)!;
        var s = text.Samples;
        // The final frame is checked on both channels: s[^2] is its left sample and s[^1] its
        // right.
        Assert.True(Math.Abs(s[0]) < 1e-3 && Math.Abs(s[^1]) < 1e-3 && Math.Abs(s[^2]) < 1e-3);
        // the last 20 ms are quiet: the final blip has died away before the loop starts again
        Assert.True(SoundTestKit.Peak(s[^1920..]) < 0.01f);
    }

    [Theory]
    [InlineData(SEConst.don, 250, 0.8, true)]         // deep drum: nearly all its energy low
    [InlineData(SEConst.drop, 400, 0.8, true)]        // thud
    [InlineData(SEConst.ng, 600, 0.75, true)]         // low buzz
    [InlineData(SEConst.kirakira, 1500, 0.3, false)]  // sparkle: high
    [InlineData(SEConst.galas, 1500, 0.25, false)]    // glass: high
    [InlineData(SEConst.tap, 800, 0.35, false)]       // a click, not a thump
    public void Each_effect_sits_where_its_sound_belongs(string name, double cutoff, double share, bool mostlyLow)
    {
        var low = LowShare(Mono(Bank.Get(name)!), cutoff);
        if (mostlyLow) Assert.True(low >= share, $"{name}: {low:0.00} of its energy below {cutoff} Hz");
        else Assert.True(low <= share, $"{name}: {low:0.00} of its energy below {cutoff} Hz");
    }

    /// <summary>(How long it takes is measured in bench/, AudioBench.EffectBankAtStartUp.)</summary>
    [Fact]
    public void A_recipe_text_not_made_before_is_really_synthesised_into_every_effect()
    {
        var text = File.ReadAllText(Path.Combine(RepoPaths.Assets, EffectRecipes.FileName));
        // The added line changes the text but no recipe, so the bank must be a new object whose
        // samples still match exactly.
        var bank = EffectBank.FromText(text + "\n# fresh\n");
        Assert.NotSame(Bank, bank);
        Assert.Equal(SEConst.Effects.Length, bank.Clips.Count);
        Assert.All(SEConst.Effects, name => Assert.True(Bank.Get(name)!.Samples.SequenceEqual(bank.Get(name)!.Samples), name + " came out differently"));
    }

    [SkippableFact]
    public void The_export_writes_every_effect_and_twenty_seconds_of_every_track()
    {
        SoundTestKit.NeedSoundFont();
        var dir = Directory.CreateTempSubdirectory("velmora-audio-");
        try
        {
            int code = AudioExport.Run(RepoPaths.Assets, dir.FullName, new Settings());
            Assert.Equal(0, code);
            foreach (var name in SEConst.Effects)
            {
                var f = Path.Combine(dir.FullName, "se_" + name + ".wav");
                var bytes = File.ReadAllBytes(f);
                // Offsets follow the 44-byte WAV header: 22 channels, 24 sample rate, 34 bits per
                // sample, 40 data size. One frame takes 4 bytes, two channels of 16 bits.
                Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
                Assert.Equal(48000, BitConverter.ToInt32(bytes, 24));
                Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
                Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
                Assert.Equal(Bank.Get(name)!.Frames * 4, BitConverter.ToInt32(bytes, 40));
            }
            // Twenty seconds is 20 * 48000 * 4 = 3,840,000 bytes, plus the 44-byte header.
            foreach (var name in SEConst.Tracks)
                Assert.Equal(44 + 20 * 48000 * 4, new FileInfo(Path.Combine(dir.FullName, "bgm_" + name + ".wav")).Length);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
