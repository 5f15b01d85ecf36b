using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace Velmora.Game;

/// <summary>
/// How one sound effect is made: layers of oscillators or noise, each with its pitch path, envelope and filter,
/// mixed and brought to a peak level. The recipes live in assets/SERecipes.yaml.
/// </summary>
public sealed class EffectRecipe
{
    /// <summary>Peak level of the finished effect (linear, below 1).</summary>
    public double Peak { get; set; } = 0.7;

    /// <summary>Fixed length in seconds; 0 = the end of the last layer.</summary>
    public double Length { get; set; }

    /// <summary>Made to be played in a loop: the end must be silent and no layer may run past the length.</summary>
    public bool Loop { get; set; }

    public EchoRecipe? Echo { get; set; }

    public List<LayerRecipe> Layers { get; set; } = new();
}

public sealed class EchoRecipe
{
    public double Delay { get; set; } = 0.12;
    public double Feedback { get; set; } = 0.3;
    public double Mix { get; set; } = 0.3;
}

/// <summary>One sound of an effect.</summary>
public sealed class LayerRecipe
{
    /// <summary>sine, triangle, saw, square, pulse or noise.</summary>
    public string Wave { get; set; } = "sine";

    /// <summary>Start in seconds.</summary>
    public double At { get; set; }

    /// <summary>Length in seconds.</summary>
    public double Dur { get; set; } = 0.1;

    /// <summary>Pitch path in hertz, spread evenly over the layer (one value: steady); glides are exponential.</summary>
    public List<double> Freq { get; set; } = new() { 440 };

    /// <summary>Width of the pulse wave (0 to 1).</summary>
    public double Duty { get; set; } = 0.5;

    /// <summary>Vibrato: rate in hertz, depth in semitones.</summary>
    public List<double>? Vib { get; set; }

    /// <summary>Random wander of the pitch: depth in semitones, rate in hertz.</summary>
    public List<double>? Wobble { get; set; }

    /// <summary>Tremolo: rate in hertz, depth 0 to 1.</summary>
    public List<double>? Am { get; set; }

    public double Attack { get; set; } = 0.002;

    /// <summary>Time constant of an exponential decay after the attack (0: held at full level).</summary>
    public double Decay { get; set; }

    /// <summary>Fade at the end of the layer.</summary>
    public double Release { get; set; } = 0.01;

    public double Amp { get; set; } = 1;

    /// <summary>-1 left … 1 right.</summary>
    public double Pan { get; set; }

    public FilterRecipe? Filter { get; set; }

    /// <summary>Resonances the sound is passed through in parallel (voices, wood).</summary>
    public List<FilterRecipe>? Formants { get; set; }

    /// <summary>Scatters the layer as many short grains.</summary>
    public GrainRecipe? Grains { get; set; }

    /// <summary>Plays the layer again at fixed steps.</summary>
    public RepeatRecipe? Repeat { get; set; }

    /// <summary>Extra partials of an oscillator: pairs of frequency ratio and level.</summary>
    public List<double>? Partials { get; set; }

    public int Seed { get; set; } = 1;
}

public sealed class FilterRecipe
{
    /// <summary>lp, hp or bp.</summary>
    public string Type { get; set; } = "lp";

    /// <summary>Cut-off or centre path in hertz.</summary>
    public List<double> Freq { get; set; } = new() { 1000 };

    public double Q { get; set; } = 0.707;

    /// <summary>Level of this band (formants).</summary>
    public double Gain { get; set; } = 1;
}

public sealed class GrainRecipe
{
    public int Count { get; set; } = 20;

    /// <summary>Grain length range in seconds.</summary>
    public List<double> Len { get; set; } = new() { 0.02, 0.06 };

    /// <summary>Pitch range of the grains in hertz.</summary>
    public List<double> Freq { get; set; } = new() { 2000, 6000 };

    /// <summary>Bunching toward the start: 1 even, higher crowds the start.</summary>
    public double Crowd { get; set; } = 1;
}

public sealed class RepeatRecipe
{
    public int Count { get; set; } = 2;

    /// <summary>Seconds between starts.</summary>
    public double Every { get; set; } = 0.1;

    /// <summary>Pitch of each repeat in semitones, used in turn.</summary>
    public List<double>? Steps { get; set; }

    /// <summary>Level of each repeat, used in turn.</summary>
    public List<double>? Levels { get; set; }
}

public static class EffectRecipes
{
    public const string FileName = "SERecipes.yaml";

    /// <summary>Reads the recipes by effect name, in file order.</summary>
    // The reflection deserialiser builds these plain classes, strings, doubles and lists of them; the ahead-of-time
    // build compiles them all (its test compares the sounds it writes with the plain build's)
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "plain data types, all compiled ahead")]
    public static List<KeyValuePair<string, EffectRecipe>> Parse(string yaml)
    {
        var d = new DeserializerBuilder()
            .WithNamingConvention(CamelCaseNamingConvention.Instance)
            .Build();
        var map = d.Deserialize<Dictionary<string, EffectRecipe>>(yaml) ?? new();
        return map.ToList();
    }
}
