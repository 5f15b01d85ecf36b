using Velmora.Engine;

namespace Velmora.Game;

public static partial class GameBoot
{
    /// <summary>
    /// Builds the world of one run on a data folder, the way every host does (the window, a headless run, an
    /// in-process test): its settings, its progress store, the platform facts, the game's controllers and sound.
    /// <paramref name="network"/> replaces the operating system's view of the network. The run begins with <see cref="Start"/>.
    /// </summary>
    public static World CreateWorld(string assetsRoot, string dataDir, bool development = false, bool mute = false, Func<bool>? network = null)
    {
        var settings = Settings.Load(dataDir);
        Settings.DataDir = dataDir;
        var prefs = new PreferenceStore(Path.Combine(dataDir, "progress.json"));
        var platform = new Platform { Code = development ? Platform.DevelopmentCode : Platform.DesktopCode };
        if (network is not null) platform.NetworkReachable = network;
        var world = new World(new ResourceStore(assetsRoot) { TakesTemplatesAhead = true }, prefs, platform);
        Configure(world, settings);
        world.Mixer.Muted = mute;
        return world;
    }
}
