namespace Velmora.Engine;

/// <summary>Sound data: interleaved stereo float samples at <see cref="Mixer.SampleRate"/>.</summary>
public abstract class AudioClip
{
    protected AudioClip(string name) { Name = name; }
    public string Name { get; }

    /// <summary>Length in frames (one frame = left and right sample).</summary>
    public abstract long Frames { get; }

    public double LengthSeconds => Frames / (double)Mixer.SampleRate;

    /// <summary>Frame where a looping player starts again (0 unless the clip says otherwise).</summary>
    public virtual long LoopStart => 0;

    /// <summary>
    /// Writes frames starting at <paramref name="position"/> into <paramref name="stereo"/>; returns frames written.
    /// Called by one mixing thread at a time (the sound device's feeder, or the caller of <see cref="Mixer.Render"/>).
    /// </summary>
    public abstract int Read(long position, Span<float> stereo);
}

/// <summary>A clip held in memory.</summary>
public sealed class PcmClip : AudioClip
{
    readonly float[] data;
    readonly long loopStart;

    public PcmClip(string name, float[] interleavedStereo, long loopStartFrame = 0) : base(name)
    {
        data = interleavedStereo;
        loopStart = loopStartFrame;
    }

    public ReadOnlySpan<float> Samples => data;
    public override long Frames => data.Length / 2;
    public override long LoopStart => loopStart;

    public override int Read(long position, Span<float> stereo)
    {
        if (position >= Frames || position < 0) return 0;
        int n = (int)Math.Min(stereo.Length / 2, Frames - position);
        data.AsSpan((int)(position * 2), n * 2).CopyTo(stereo);
        return n;
    }
}

public enum AudioBus { Music, Effects }

/// <summary>
/// A player of one clip at a time, plus any number of one-shot sounds. Its state (position, playing, the one-shots
/// under way) lives on the main loop and moves with game time, whether or not anything is heard; the sound itself is
/// made from that state by the <see cref="VoiceMixer"/> of whoever listens.
/// </summary>
public sealed class AudioSource : Component
{
    internal sealed class Shot
    {
        public Shot(AudioClip clip, float volume) { Clip = clip; Volume = volume; }
        public readonly AudioClip Clip;
        public readonly float Volume;
        public long Position;
    }

    readonly List<Shot> oneShots = new();
    /// <summary>One-shots started since the mixer last told the voices.</summary>
    internal readonly List<Shot> NewShots = new();
    long position;
    bool playing;
    bool paused;
    AudioClip? clip;

    /// <summary>Changes whenever the main clip starts, stops, seeks or is replaced: the voice then starts again from the position.</summary>
    internal int StartSerial;

    /// <summary>Changes when <see cref="Stop"/> cuts the one-shots.</summary>
    internal int CutSerial;

    public AudioClip? Clip
    {
        get => clip;
        set { if (!ReferenceEquals(clip, value)) { clip = value; StartSerial++; } }
    }

    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public AudioBus Bus { get; set; } = AudioBus.Effects;

    public bool IsPlaying => playing && !paused || oneShots.Count > 0;

    internal bool Playing => playing;
    internal bool Paused => paused;
    internal long Position => position;

    /// <summary>Playback position of the main clip in seconds.</summary>
    public float Time
    {
        get => (float)(position / (double)Mixer.SampleRate);
        set { position = Math.Max(0, (long)(value * Mixer.SampleRate)); StartSerial++; }
    }

    public void Play()
    {
        if (Clip is null) return;
        position = 0;
        playing = true;
        paused = false;
        StartSerial++;
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var shot = new Shot(clip, volumeScale);
        oneShots.Add(shot);
        NewShots.Add(shot);
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
        oneShots.Clear();
        NewShots.Clear();
        StartSerial++;
        CutSerial++;
    }

    public void Pause() { if (playing) paused = true; }
    public void UnPause() { paused = false; }

    protected override void OnEnable() => World.Mixer.Add(this);
    protected override void OnDisable()
    {
        World.Mixer.Remove(this);
    }

    /// <summary>Moves the player on by <paramref name="frames"/> as if they had been played: the clip ends, or loops, on time.</summary>
    internal void Advance(long frames)
    {
        if (frames <= 0) return;
        if (playing && !paused && Clip is { } c)
        {
            long left = frames;
            while (left > 0)
            {
                long available = position < 0 ? 0 : c.Frames - position;
                if (available <= 0)
                {
                    if (Loop && c.Frames > 0) { position = Math.Clamp(c.LoopStart, 0, c.Frames - 1); continue; }
                    playing = false;
                    position = 0;
                    break;
                }
                long n = Math.Min(left, available);
                position += n;
                left -= n;
            }
        }
        for (int s = oneShots.Count - 1; s >= 0; s--)
        {
            var shot = oneShots[s];
            long n = Math.Clamp(shot.Clip.Frames - shot.Position, 0, frames);
            shot.Position += n;
            if (n < frames || shot.Position >= shot.Clip.Frames) oneShots.RemoveAt(s);
        }
    }
}

/// <summary>
/// The players of a world and their volumes. Plain C# on the main loop: each frame the host moves the players on by
/// the frame's time (<see cref="Advance"/>), which tells the listening <see cref="Output"/>, if any, what changed.
/// Nothing is synthesised for a world no one listens to (headless, muted, no device); <see cref="Render"/> makes the
/// sound on the caller's thread instead (tests, exports).
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = 48000;
    readonly List<AudioSource> sources = new();
    readonly Dictionary<AudioSource, Told> told = new();
    readonly List<VoiceCommand> commands = new();
    readonly List<AudioSource> gone = new();
    VoiceMixer? local;

    /// <summary>What the voices were last told about a player.</summary>
    sealed class Told
    {
        public int Start = int.MinValue, Cut;
        public float Volume = float.NaN, Bus = float.NaN;
        public bool Paused, Loop;
    }

    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public bool Muted { get; set; }

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>The voices that make the sound heard (the sound device's), or null when no one listens.</summary>
    public VoiceMixer? Output { get; set; }

    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Remove(AudioSource s) => sources.Remove(s);

    /// <summary>
    /// Moves every player on by <paramref name="seconds"/> of game time (the fraction of a frame left over is kept in
    /// <paramref name="carry"/>), after telling <see cref="Output"/> the changes of the frame.
    /// </summary>
    public void Advance(double seconds, ref double carry)
    {
        carry += seconds * SampleRate;
        long frames = (long)carry;
        carry -= frames;
        if (Output is { } output) Tell(output);
        AdvanceFrames(frames);
    }

    /// <summary>The same as <see cref="Advance"/>: time passes for a world no one hears.</summary>
    public void Discard(double seconds, ref double carry) => Advance(seconds, ref carry);

    /// <summary>Renders the next frames into <paramref name="stereo"/> on this thread and moves the players on by as many.</summary>
    public void Render(Span<float> stereo)
    {
        local ??= new VoiceMixer();
        Tell(local);
        local.Render(stereo);
        AdvanceFrames(stereo.Length / 2);
    }

    void AdvanceFrames(long frames)
    {
        if (frames <= 0) return;
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(frames);
    }

    float BusVolume(AudioSource s) => Muted ? 0 : s.Bus == AudioBus.Music ? MusicVolume : EffectsVolume;

    /// <summary>Sends the voices what changed since they were last told: starts, stops, volumes, one-shots, players gone.</summary>
    void Tell(VoiceMixer voices)
    {
        commands.Clear();
        foreach (var s in sources)
        {
            if (!told.TryGetValue(s, out var t)) told[s] = t = new Told { Cut = s.CutSerial };
            float bus = BusVolume(s);
            if (t.Volume != s.Volume || t.Bus != bus)
            {
                commands.Add(new VoiceCommand(VoiceOp.Gain, s, Volume: s.Volume, Bus: bus));
                t.Volume = s.Volume;
                t.Bus = bus;
            }
            if (t.Cut != s.CutSerial)
            {
                commands.Add(new VoiceCommand(VoiceOp.Cut, s));
                t.Cut = s.CutSerial;
            }
            if (t.Start != s.StartSerial)
            {
                commands.Add(s.Playing && s.Clip is not null
                    ? new VoiceCommand(VoiceOp.Start, s, s.Clip, s.Position)
                    : new VoiceCommand(VoiceOp.Halt, s));
                t.Start = s.StartSerial;
            }
            if (t.Paused != s.Paused) { commands.Add(new VoiceCommand(VoiceOp.Pause, s, Flag: s.Paused)); t.Paused = s.Paused; }
            if (t.Loop != s.Loop) { commands.Add(new VoiceCommand(VoiceOp.Loop, s, Flag: s.Loop)); t.Loop = s.Loop; }
            foreach (var shot in s.NewShots) commands.Add(new VoiceCommand(VoiceOp.Shot, s, shot.Clip, Volume: shot.Volume));
            s.NewShots.Clear();
        }
        if (told.Count > sources.Count)
        {
            gone.Clear();
            foreach (var s in told.Keys) if (!sources.Contains(s)) gone.Add(s);
            foreach (var s in gone)
            {
                told.Remove(s);
                commands.Add(new VoiceCommand(VoiceOp.Remove, s));
            }
        }
        if (commands.Count > 0) voices.Post(commands);
    }
}
