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

    /// <summary>Writes frames starting at <paramref name="position"/> into <paramref name="stereo"/>; returns frames written.</summary>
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

/// <summary>A player of one clip at a time, plus any number of one-shot sounds.</summary>
public sealed class AudioSource : Component
{
    readonly List<(AudioClip clip, long pos, float volume)> oneShots = new();
    long position;
    bool playing;
    bool paused;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public AudioBus Bus { get; set; } = AudioBus.Effects;

    public bool IsPlaying => playing && !paused || oneShots.Count > 0;

    /// <summary>Playback position of the main clip in seconds.</summary>
    public float Time
    {
        get => (float)(position / (double)Mixer.SampleRate);
        set => position = Math.Max(0, (long)(value * Mixer.SampleRate));
    }

    public void Play()
    {
        if (Clip is null) return;
        position = 0;
        playing = true;
        paused = false;
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        oneShots.Add((clip, 0, volumeScale));
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
        oneShots.Clear();
    }

    public void Pause() { if (playing) paused = true; }
    public void UnPause() { paused = false; }

    protected override void OnEnable() => World.Mixer.Add(this);
    protected override void OnDisable()
    {
        World.Mixer.Remove(this);
    }

    /// <summary>Adds this player's output into the buffer (stereo interleaved).</summary>
    internal void MixInto(Span<float> dest, Span<float> scratch, float busVolume)
    {
        int frames = dest.Length / 2;
        if (playing && !paused && Clip is not null)
        {
            int done = 0;
            while (done < frames)
            {
                var chunk = scratch[..((frames - done) * 2)];
                int n = Clip.Read(position, chunk);
                if (n <= 0)
                {
                    if (Loop && Clip.Frames > 0) { position = Math.Clamp(Clip.LoopStart, 0, Clip.Frames - 1); continue; }
                    playing = false;
                    position = 0;
                    break;
                }
                float v = Volume * busVolume;
                var d = dest.Slice(done * 2, n * 2);
                for (int i = 0; i < d.Length; i++) d[i] += chunk[i] * v;
                position += n;
                done += n;
            }
        }
        for (int s = oneShots.Count - 1; s >= 0; s--)
        {
            var (clip, pos, vol) = oneShots[s];
            var chunk = scratch[..(frames * 2)];
            int n = clip.Read(pos, chunk);
            float v = Volume * vol * busVolume;
            for (int i = 0; i < n * 2; i++) dest[i] += chunk[i] * v;
            pos += n;
            if (n < frames || pos >= clip.Frames) oneShots.RemoveAt(s);
            else oneShots[s] = (clip, pos, vol);
        }
    }
}

/// <summary>
/// Sums every enabled player into stereo float samples at 48 kHz. Plain C#, run on the main loop:
/// the host asks for as many frames as the device needs (or as the frame lasted, when there is no device).
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = 48000;
    readonly List<AudioSource> sources = new();
    float[] scratch = new float[4096];

    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public bool Muted { get; set; }

    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Remove(AudioSource s) => sources.Remove(s);

    /// <summary>Renders the next frames into <paramref name="stereo"/> (cleared first).</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        if (scratch.Length < stereo.Length) scratch = new float[stereo.Length];
        foreach (var s in sources.ToArray())
        {
            float bus = Muted ? 0 : s.Bus == AudioBus.Music ? MusicVolume : EffectsVolume;
            s.MixInto(stereo, scratch, bus);
        }
        for (int i = 0; i < stereo.Length; i++)
        {
            // soft limit so that stacked sounds never wrap or clip harshly
            float x = stereo[i];
            if (x > 1f || x < -1f) stereo[i] = MathF.Tanh(x);
        }
    }

    /// <summary>Renders and throws away the samples of <paramref name="seconds"/> (no audio device): keeps players moving in step with game time.</summary>
    public void Discard(double seconds, ref double carry)
    {
        carry += seconds * SampleRate;
        int frames = (int)carry;
        carry -= frames;
        Span<float> buf = stackalloc float[1024];
        while (frames > 0)
        {
            int n = Math.Min(frames, buf.Length / 2);
            Render(buf[..(n * 2)]);
            frames -= n;
        }
    }
}
