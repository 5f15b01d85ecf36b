using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The sound side of start-up: the effect clips, the music tracks, the music object.</summary>
public static partial class GameBoot
{
    /// <summary>What the sound start-up found, for the host's log and for tests.</summary>
    public static SoundSetup? Sound { get; private set; }

    static partial void ConfigureSound(World world, Settings settings)
    {
        // the effects are made on a worker while the splash shows; the first effect asked for waits if need be
        var root = world.Resources.Root;
        var effects = Task.Run(() => EffectBank.FromAssets(root));
        var fontPath = SoundFonts.Locate(settings.SoundFont);
        if (fontPath is null)
            Log.WarnOnce("no General MIDI soundfont found (set SoundFont in the settings or install one under /usr/share/sounds/sf2); the game plays no music");
        var music = new MusicLibrary(world.Resources.Root, new SoundFontSource(fontPath));
        world.Resources.AddClipProvider(path =>
        {
            if (path.StartsWith(EffectBank.PathPrefix, StringComparison.Ordinal)) return effects.Result.Get(path[EffectBank.PathPrefix.Length..]);
            if (path.StartsWith(BgmManager.FOLDER + "/", StringComparison.Ordinal)) return music.Load(path[(BgmManager.FOLDER.Length + 1)..]);
            return null;
        });
        Sound = new SoundSetup(effects, music);
        BgmManager.Create(world);
    }

    static partial void ResetSound()
    {
        BgmManager.ResetClassState();
        SoundControl.ResetClassState();
    }

    static partial void TitleShown(TitleManager title) => BgmManager.Instance?.Play(SEConst.BGM_title_select);

    static partial void TitleTapped(TitleManager title) => SoundControl.Instance.playSE(SEConst.tap, false);
}

/// <summary>The effects and the music library of the run.</summary>
public sealed class SoundSetup
{
    readonly Task<EffectBank> effects;

    public SoundSetup(Task<EffectBank> effects, MusicLibrary music)
    {
        this.effects = effects;
        Music = music;
    }

    /// <summary>The effect clips (waits for them to be made).</summary>
    public EffectBank Effects => effects.Result;

    public MusicLibrary Music { get; }
}
