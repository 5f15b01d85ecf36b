using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Bench;

/// <summary>
/// The cost of the game's sound, on one core: ten seconds of a music track synthesised from its score with the
/// soundfont, and making every sound effect from its recipe (what start-up does). Divide the seconds of sound by
/// the mean time for the multiple of real time. <see cref="EffectBankAtStartUp"/> is the whole bank as start-up makes
/// it (in parallel, from a recipe text not made before); it should stay well under a second and a half.
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    MusicLibrary music = null!;
    List<KeyValuePair<string, EffectRecipe>> recipes = null!;
    string recipeText = "";
    int fresh;
    readonly float[] block = new float[1024 * 2];

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStderr = false;
        var font = SoundFonts.Locate(null) ?? throw new InvalidOperationException("no General MIDI soundfont on this machine");
        music = new MusicLibrary(BenchAssets.Root, new SoundFontSource(font));
        music.Font.Get();
        recipeText = File.ReadAllText(Path.Combine(BenchAssets.Root, EffectRecipes.FileName));
        recipes = EffectRecipes.Parse(recipeText);
        double seconds = recipes.Sum(r => EffectSynth.Render(r.Key, r.Value).LengthSeconds);
        Console.WriteLine($"// {recipes.Count} effects, {seconds:0.00} s of sound in all");
    }

    /// <summary>Ten seconds of "stage03", in blocks of 1024 frames as the mixer asks for them.</summary>
    [Benchmark]
    public int Stage03TenSeconds()
    {
        var clip = music.Load(SEConst.BGM_stage03)!;
        long pos = 0;
        long end = 10L * Mixer.SampleRate;
        while (pos < end) pos += clip.Read(pos, block);
        return (int)pos;
    }

    /// <summary>Every effect synthesised from its recipe, one after the other.</summary>
    [Benchmark]
    public long AllEffects()
    {
        long frames = 0;
        foreach (var (name, recipe) in recipes) frames += EffectSynth.Render(name, recipe).Frames;
        return frames;
    }

    /// <summary>The effect bank as the game makes it at start-up; each call gets a text not seen before, so nothing is cached.</summary>
    [Benchmark]
    public int EffectBankAtStartUp() => EffectBank.FromText(recipeText + "\n# fresh " + (++fresh) + "\n").Clips.Count;
}
