using Velmora.Engine;

namespace Velmora.Game;

/// <summary>One play slot of an effect's pool.</summary>
public sealed class SEInfo
{
    public SEInfo(int index) { this.index = index; }

    public int index;

    /// <summary>Seconds of game time left before the slot is free again.</summary>
    public float curTime;

    /// <summary>Volume of the play that holds the slot.</summary>
    public float volume;
}

/// <summary>The record of one effect: its clip (looked up on first play) and its pool of play slots.</summary>
public sealed class AudioClipInfo
{
    public AudioClipInfo(string name, int maxSENum)
    {
        this.name = name;
        resourceName = name;
        this.maxSENum = maxSENum;
        for (int i = 0; i < maxSENum; i++) stockList.Add(i, new SEInfo(i));
    }

    public string name;
    public string resourceName;
    public AudioClip? clip;
    public int maxSENum;

    /// <summary>Free slots by index.</summary>
    public readonly SortedList<int, SEInfo> stockList = new();

    /// <summary>Slots in use, in the order they were taken.</summary>
    public readonly List<SEInfo> playingList = new();
}

/// <summary>The sound-effect list asset: the clips the effects are taken from.</summary>
public sealed class SEData
{
    public const string ResourcePath = "SEData";

    public List<AudioClip> ListSE { get; } = new();

    /// <summary>Reads "SEData.yaml" (a list of clip paths under ListSE) and loads each clip; null when the file is missing.</summary>
    // the reflection deserialiser builds a dictionary of string lists, which the ahead-of-time build compiles
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "strings and lists of them, compiled ahead")]
    public static SEData? Load(ResourceStore resources)
    {
        var text = resources.LoadText(ResourcePath + ".yaml");
        if (text is null) return null;
        var data = new SEData();
        List<string> paths;
        try
        {
            var doc = new YamlDotNet.Serialization.DeserializerBuilder().Build()
                .Deserialize<Dictionary<string, List<string>>>(text);
            paths = doc is not null && doc.TryGetValue(nameof(ListSE), out var l) && l is not null ? l : new List<string>();
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            Log.Warn($"{ResourcePath}.yaml could not be read: {e.Message}");
            return data;
        }
        foreach (var p in paths)
        {
            var clip = resources.LoadClip(p);
            if (clip is not null) data.ListSE.Add(clip);
        }
        return data;
    }

    /// <summary>The first clip of the list with that name.</summary>
    public AudioClip? Find(string name) => ListSE.FirstOrDefault(c => c.Name == name);
}

/// <summary>
/// Plays the short sound effects by name through one shared player. Each effect has a pool of ten play slots, held
/// for a tenth of the clip's length of game time, so a burst of the same effect cannot pile up; the typewriter sound
/// loops on the shared player; a stored switch turns every effect off. The object lives in the current scene and a
/// new one is made on the first use after a scene change.
/// </summary>
public sealed class SoundControl : Component
{
    public const string OBJECT_NAME = "SoundControl";
    public const int MAX_SE_NUM = 10;
    public const float TAP_VOLUME = 0.5f;

    static SoundControl? mInstance;
    static GameObject? soundPlayerObj;
    static AudioSource? audioSource;

    /// <summary>Effect name → record, in the order of <see cref="SEConst.Effects"/>.</summary>
    readonly Dictionary<string, AudioClipInfo> audioClips = new(StringComparer.Ordinal);

    SEData? _SEData;

    /// <summary>The live object; made (with its player) when there is none in this scene.</summary>
    public static SoundControl Instance
    {
        get
        {
            if (mInstance is null || mInstance.IsDestroyed || mInstance.GameObject.IsDestroyed || mInstance.World != World.Current)
            {
                var obj = World.Current.Create(OBJECT_NAME);
                soundPlayerObj = obj;
                mInstance = obj.AddComponent<SoundControl>();
                audioSource = obj.AddComponent<AudioSource>();
                audioSource.Bus = AudioBus.Effects;
            }
            return mInstance;
        }
    }

    /// <summary>The shared player (for tests and the advertising side), or null before the first use.</summary>
    public static AudioSource? SharedSource => audioSource is { IsDestroyed: false } ? audioSource : null;

    /// <summary>The object the player lives on, or null.</summary>
    public static GameObject? PlayerObject => soundPlayerObj is { IsDestroyed: false } ? soundPlayerObj : null;

    /// <summary>Forgets the class-wide objects (between tests).</summary>
    internal static void ResetClassState()
    {
        mInstance = null;
        soundPlayerObj = null;
        audioSource = null;
    }

    public IReadOnlyDictionary<string, AudioClipInfo> Records => audioClips;

    protected override void Awake()
    {
        foreach (var name in SEConst.Effects) audioClips[name] = new AudioClipInfo(name, MAX_SE_NUM);
    }

    /// <summary>Plays an effect once (or, with <paramref name="isLoop"/>, as the shared player's looping clip). False only when effects are off.</summary>
    public bool playSE(string seName, bool isLoop)
    {
        if (!isSoundEnabled()) return false;
        if (!audioClips.TryGetValue(seName, out var info))
        {
            Log.Warn($"sound effect [{seName}] is not one of the game's effects; nothing played");
            return true;
        }
        if (info.clip is null)
        {
            _SEData ??= SEData.Load(World.Resources) ?? new SEData();
            info.clip = _SEData.Find(info.resourceName);
            if (info.clip is null)
            {
                Log.Warn($"sound effect [{seName}] has no clip in {SEData.ResourcePath}; nothing played");
                return true;
            }
        }
        if (soundPlayerObj is null || soundPlayerObj.IsDestroyed)
        {
            soundPlayerObj = World.Create(OBJECT_NAME);
            if (audioSource is null || audioSource.IsDestroyed)
            {
                audioSource = soundPlayerObj.AddComponent<AudioSource>();
                audioSource.Bus = AudioBus.Effects;
            }
        }
        var player = audioSource!;
        if (isLoop) player.Loop = true;
        if (info.stockList.Count == 0) return true;
        var slot = info.stockList.Values[0];
        info.stockList.RemoveAt(0);
        slot.curTime = (float)(info.clip.LengthSeconds / 10.0);
        slot.volume = seName == SEConst.tap ? TAP_VOLUME : 1f;
        info.playingList.Add(slot);
        if (isLoop)
        {
            player.Clip = info.clip;
            player.Play();
        }
        else
        {
            player.PlayOneShot(info.clip, slot.volume);
        }
        return true;
    }

    /// <summary>Stops the shared player (ends the looping typewriter sound), if there is one.</summary>
    public void StopSE()
    {
        if (audioSource is { IsDestroyed: false }) audioSource.Stop();
    }

    /// <summary>True while the shared player plays and its position is exactly 0 (a one-shot, no looped clip under way).</summary>
    public bool isPlaying() => audioSource is { IsDestroyed: false } s && s.IsPlaying && s.Time == 0f;

    public bool isSoundEnabled() => World.Prefs.GetInt(Const.SOUND_CONFIG) != 1;

    public void enableSoundConfig() => World.Prefs.SetInt(Const.SOUND_CONFIG, 0);

    public void disableSoundConfig() => World.Prefs.SetInt(Const.SOUND_CONFIG, 1);

    protected override void Update(float deltaTime)
    {
        foreach (var info in audioClips.Values)
        {
            if (info.playingList.Count == 0) continue;
            for (int i = 0; i < info.playingList.Count;)
            {
                var slot = info.playingList[i];
                slot.curTime -= deltaTime;
                if (slot.curTime > 0) { i++; continue; }
                info.playingList.RemoveAt(i);
                info.stockList.Add(slot.index, slot);
            }
        }
    }
}
