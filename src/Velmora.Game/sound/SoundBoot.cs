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

    /// <summary>
    /// Makes a second of a track on a worker and throws it away, so that the synthesiser's code is compiled and warm
    /// before the first music is heard (a host with a sound device calls this; the first real second then costs what
    /// every other does).
    /// </summary>
    public Task WarmUpMusic(string track = SEConst.BGM_title_select) => Task.Run(() =>
    {
        var clip = Music.Load(track);
        if (clip is null || !clip.Audible) return;
        var block = new float[1024 * 2];
        for (long at = 0; at < Mixer.SampleRate;)
        {
            int n = clip.Read(at, block);
            if (n <= 0) break;
            at += n;
        }
    });
}
