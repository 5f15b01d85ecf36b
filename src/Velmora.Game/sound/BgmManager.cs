using System.Collections;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The background music: one persistent object with two players, one looping track at a time, changes of track
/// cross-faded between the two players. Scene controllers ask for tracks by name; the advertising side mutes and
/// restores the music around full-screen advertisements.
/// </summary>
public sealed class BgmManager : Component
{
    public const string OBJECT_NAME = "BgmManager";
    public const string FOLDER = "Audio/BGM";

    /// <summary>The volume of the two quiet tracks, used instead of <see cref="TargetVolume"/>.</summary>
    public const float QUIET_VOLUME = 0.2f;

    static BgmManager? instance;

    /// <summary>Whether the development panel is shown; set from the platform when the object is made.</summary>
    public bool DebugMode { get; set; } = true;

    public float TargetVolume { get; set; } = 1.0f;

    /// <summary>A second volume setting, kept with the others; no operation reads it.</summary>
    public float TargetVolume2 { get; set; } = 0.5f;

    public float TimeToFade { get; set; } = 2.0f;
    public float CrossFadeRatio { get; set; } = 1.0f;

    public AudioSource? CurrentAudioSource { get; private set; }
    public string? currentBGM { get; private set; }
    public List<AudioSource> AudioSources { get; } = new();
    public Dictionary<string, AudioClip> AudioClipDict { get; } = new(StringComparer.Ordinal);

    Routine? fadeOutRoutine;
    Routine? fadeInRoutine;
    BgmDebugPanel? panel;

    /// <summary>The music object: the known one while it lives, else the one in the loaded scenes; null (and a log line) if none.</summary>
    public static BgmManager? Instance
    {
        get
        {
            if (instance is { IsDestroyed: false } i && !i.GameObject.IsDestroyed && i.World == World.Current) return i;
            instance = World.Current.FindObjectOfType<BgmManager>();
            if (instance is null) Log.Debug(nameof(BgmManager) + "is nothing");
            return instance;
        }
    }

    /// <summary>Creates the music object at the top of the tree (the game does this once at start).</summary>
    public static BgmManager Create(World world)
    {
        var obj = world.Create(OBJECT_NAME);
        return obj.AddComponent<BgmManager>();
    }

    internal static void ResetClassState()
    {
        instance = null;
    }

    /// <summary>The other player: the first that is not the current one.</summary>
    public AudioSource SubAudioSource => AudioSources.First(s => s != CurrentAudioSource);

    public bool IsFadingIn => fadeInRoutine is { Finished: false };
    public bool IsFadingOut => fadeOutRoutine is { Finished: false };

    protected override void Awake()
    {
        if (instance is { IsDestroyed: false } other && other != this && !other.GameObject.IsDestroyed && other.World == World)
        {
            GameObject.Destroy();
            return;
        }
        instance = this;
        World.DontDestroyOnLoad(GameObject);
        for (int i = 0; i < 2; i++)
        {
            var s = GameObject.AddComponent<AudioSource>();
            s.Bus = AudioBus.Music;
            s.Volume = 0;
            s.Loop = true;
            AudioSources.Add(s);
        }
        foreach (var clip in FolderClips(World))
        {
            if (!AudioClipDict.TryAdd(clip.Name, clip)) Log.Warn($"two music clips named {clip.Name}; the first is kept");
        }
        DebugMode = World.Platform.IsDevelopment;
        if (DebugMode) panel = new BgmDebugPanel(this);
    }

    /// <summary>Every clip of the music folder, in file-name order.</summary>
    public static IEnumerable<AudioClip> FolderClips(World world)
    {
        var root = world.Resources.FullPath(FOLDER);
        if (root is null || !Directory.Exists(root)) yield break;
        var names = Directory.GetFiles(root, "*" + ScoreParser.Extension)
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .OrderBy(n => n, StringComparer.Ordinal);
        foreach (var n in names)
        {
            var clip = world.Resources.LoadClip(FOLDER + "/" + n);
            if (clip is not null) yield return clip;
        }
    }

    protected override void Update(float deltaTime)
    {
        if (DebugMode) (panel ??= new BgmDebugPanel(this)).Refresh();
        else panel?.Hide();
    }

    protected override void OnDestroy()
    {
        panel?.Destroy();
        if (instance == this) instance = null;
    }

    static float VolumeOf(string name, float target) =>
        name is SEConst.BGM_stage02 or SEConst.BGM_stage04 ? QUIET_VOLUME : target;

    /// <summary>Changes to a track, cross-fading from the current one; the track already current is left alone.</summary>
    public void Play(string bgmName)
    {
        if (!AudioClipDict.TryGetValue(bgmName, out var clip))
        {
            Log.Warn(string.Format("BGM名[{0}]が見つかりません。", bgmName));
            return;
        }
        if (CurrentAudioSource is not null && CurrentAudioSource.Clip == clip) return;
        StopFadeOut();
        StopFadeIn();
        Stop();
        float delay = TimeToFade * (1 - CrossFadeRatio);
        currentBGM = bgmName;
        CurrentAudioSource = SubAudioSource;
        CurrentAudioSource.Clip = clip;
        float target = VolumeOf(bgmName, TargetVolume);
        fadeInRoutine = StartCoroutine(FadeIn(CurrentAudioSource, TimeToFade, CurrentAudioSource.Volume, target, delay));
    }

    /// <summary>Fades the current track out over <see cref="TimeToFade"/>; the current player and name are kept.</summary>
    public void Stop()
    {
        if (CurrentAudioSource is null) return;
        fadeOutRoutine = StartCoroutine(FadeOut(CurrentAudioSource, TimeToFade, CurrentAudioSource.Volume, 0));
    }

    /// <summary>Silences everything now.</summary>
    public void StopImmediately()
    {
        StopFadeIn();
        StopFadeOut();
        foreach (var s in AudioSources) s.Stop();
        CurrentAudioSource = null;
    }

    /// <summary>Mutes the current track; it goes on playing silently.</summary>
    public void Pause()
    {
        if (string.IsNullOrEmpty(currentBGM) || CurrentAudioSource is null) return;
        CurrentAudioSource.Volume = 0;
    }

    /// <summary>Gives the current track its volume back.</summary>
    public void Resume()
    {
        if (string.IsNullOrEmpty(currentBGM) || CurrentAudioSource is null) return;
        CurrentAudioSource.Volume = VolumeOf(currentBGM, TargetVolume);
    }

    void StopFadeIn()
    {
        if (fadeInRoutine is null) return;
        StopCoroutine(fadeInRoutine);
        fadeInRoutine = null;
    }

    void StopFadeOut()
    {
        if (fadeOutRoutine is null) return;
        StopCoroutine(fadeOutRoutine);
        fadeOutRoutine = null;
    }

    IEnumerator FadeIn(AudioSource source, float length, float from, float to, float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        double start = World.Time;
        source.Play();
        while (true)
        {
            double elapsed = World.Time - start;
            if (elapsed > length)
            {
                source.Volume = to;
                fadeInRoutine = null;
                yield break;
            }
            source.Volume = from + Math.Clamp((float)(elapsed / length), 0f, 1f) * (to - from);
            yield return null;
        }
    }

    IEnumerator FadeOut(AudioSource source, float length, float from, float to)
    {
        double start = World.Time;
        while (true)
        {
            double elapsed = World.Time - start;
            if (elapsed > length)
            {
                source.Volume = to;
                source.Stop();
                fadeOutRoutine = null;
                yield break;
            }
            source.Volume = from + Math.Clamp((float)(elapsed / length), 0f, 1f) * (to - from);
            yield return null;
        }
    }
}
