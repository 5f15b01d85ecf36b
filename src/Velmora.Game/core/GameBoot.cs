using System.Reflection;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Marks a static, parameterless method that puts a class's class-wide state (caches, singletons, numbers) back as it is
/// at process start. <see cref="GameBoot.ResetClassState"/> calls every such method of the game. Static events need
/// none: the reset clears every static event of the game itself.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ResetsClassStateAttribute : Attribute { }

/// <summary>Puts the game's pieces into a world: controller types, audio, the first scene.</summary>
public static partial class GameBoot
{
    /// <summary>Registers the game's controllers and resources with the world; call once before the first scene.</summary>
    public static void Configure(World world, Settings settings)
    {
        Settings.Current = settings;
        world.Resources.Components.AddAssembly(typeof(GameBoot).Assembly);
        world.Mixer.MusicVolume = settings.MusicVolume / 100f;
        world.Mixer.EffectsVolume = settings.EffectVolume / 100f;
        ConfigureSound(world, settings);
    }

    /// <summary>
    /// Starts on workers what making the world and its first scene would otherwise do first, one thing after another:
    /// reading the splash's templates and finding the game's controller types.
    /// </summary>
    public static void PrepareAhead(string assetsRoot)
    {
        _ = TemplatesAhead.Start(assetsRoot, SceneLoader.ScenePrefix + Util.SCENE_SPLASH);
        _ = ComponentRegistry.ScanAhead(typeof(GameBoot).Assembly);
    }

    /// <summary>Starts the run in the splash scene.</summary>
    public static void Start(World world) => world.Scenes.LoadNow(Util.SCENE_SPLASH);

    /// <summary>
    /// Puts class-wide state back as it is at process start (tests run many worlds in one process): every static event
    /// of the game loses its subscribers, then every method marked <see cref="ResetsClassStateAttribute"/> runs.
    /// </summary>
    public static void ResetClassState()
    {
        GameManager.ResetNumbers();
        Settings.Current = new Settings();
        ClearStaticEvents();
        StoreReview.ResetClassState();
        GameManager.ResetInstance();
        HouseAds.ResetClassState();
        ResetSound();
        foreach (var reset in MarkedResets.Value) reset.Invoke(null, null);
    }

    static readonly Lazy<MethodInfo[]> MarkedResets = new(FindMarkedResets);

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "the game's assembly is a trimmer root: its types and members are kept")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "the game's assembly is a trimmer root: its types and members are kept")]
    static MethodInfo[] FindMarkedResets() => typeof(GameBoot).Assembly.GetTypes()
        .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        .Where(m => m.GetCustomAttribute<ResetsClassStateAttribute>() is not null && m.GetParameters().Length == 0)
        .ToArray();

    static partial void ConfigureSound(World world, Settings settings);
    static partial void ResetSound();
    static partial void TitleShown(TitleManager title);
    static partial void TitleTapped(TitleManager title);

    internal static void OnTitleShown(TitleManager t) => TitleShown(t);
    internal static void OnTitleTapped(TitleManager t) => TitleTapped(t);
}
