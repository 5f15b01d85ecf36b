using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The synthesised sound effects of a run, made from the recipes when the game starts. The clips are immutable, so one
/// set made from the same recipe text serves every world of the process.
/// </summary>
public sealed class EffectBank
{
    /// <summary>Resource path prefix of the effect clips ("SE/tap").</summary>
    public const string PathPrefix = "SE/";

    static readonly object Gate = new();
    static (string text, EffectBank bank)? cached;

    readonly Dictionary<string, PcmClip> clips;

    EffectBank(Dictionary<string, PcmClip> clips, double milliseconds)
    {
        this.clips = clips;
        BuildMilliseconds = milliseconds;
    }

    public IReadOnlyDictionary<string, PcmClip> Clips => clips;

    /// <summary>How long making the clips took.</summary>
    public double BuildMilliseconds { get; }

    public PcmClip? Get(string name) => clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Makes every effect of a recipe file's text (in parallel), or returns the set already made from it.</summary>
    public static EffectBank FromText(string yaml)
    {
        lock (Gate)
        {
            if (cached is { } c && c.text == yaml) return c.bank;
        }
        var sw = Stopwatch.StartNew();
        var recipes = EffectRecipes.Parse(yaml);
        var made = new PcmClip[recipes.Count];
        Parallel.For(0, recipes.Count, i => made[i] = EffectSynth.Render(recipes[i].Key, recipes[i].Value));
        var map = new Dictionary<string, PcmClip>(StringComparer.Ordinal);
        for (int i = 0; i < made.Length; i++) map[recipes[i].Key] = made[i];
        var bank = new EffectBank(map, sw.Elapsed.TotalMilliseconds);
        lock (Gate) cached = (yaml, bank);
        return bank;
    }

    /// <summary>The effects of an assets folder; an empty set (with one log line) when the recipes cannot be read.</summary>
    public static EffectBank FromAssets(string? assetsRoot)
    {
        var file = assetsRoot is null ? null : Path.Combine(assetsRoot, EffectRecipes.FileName);
        if (file is null || !File.Exists(file))
        {
            Log.WarnOnce($"sound-effect recipes {EffectRecipes.FileName} not found; effects are silent");
            return new EffectBank(new(), 0);
        }
        try
        {
            return FromText(File.ReadAllText(file));
        }
        catch (Exception e) when (e is YamlDotNet.Core.YamlException or ArgumentException or IOException)
        {
            Log.Warn($"sound-effect recipes {file} could not be read: {e.Message}");
            return new EffectBank(new(), 0);
        }
    }
}
