namespace Velmora.Engine;

internal enum VoiceOp { Start, Halt, Cut, Gain, Pause, Loop, Shot, Remove }

/// <summary>One change of a player, sent from the main loop to the voices.</summary>
internal readonly record struct VoiceCommand(
    VoiceOp Op, AudioSource Source, AudioClip? Clip = null, long Position = 0, float Volume = 0, float Bus = 0, bool Flag = false);

/// <summary>
/// The sound of a world's players, made on the thread that listens: the sound device's feeder (or a test). The main
/// loop only posts what changed (<see cref="Mixer"/> does it once a frame); the voices then play on by themselves, so
/// a main loop that stalls is not heard. Clips are read only here. A voice whose bus is silent (muted, volume 0) moves
/// on without reading its clip.
/// </summary>
public sealed class VoiceMixer
{
    sealed class Voice
    {
        public AudioClip? Clip;
        public long Position;
        public bool Playing, Paused, Loop;
        public float Volume = 1, Bus = 1;
        public readonly List<(AudioClip clip, long pos, float volume)> Shots = new();
    }

    readonly object gate = new();
    List<VoiceCommand> inbox = new(), work = new();
    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly List<Voice> order = new();
    float[] scratch = new float[4096];

    /// <summary>Number of voices (players) known; for tests.</summary>
    public int VoiceCount { get { lock (gate) return voices.Count; } }

    internal void Post(List<VoiceCommand> commands)
    {
        lock (gate) inbox.AddRange(commands);
    }

    /// <summary>Renders the next frames into <paramref name="stereo"/> (cleared first).</summary>
    public void Render(Span<float> stereo)
    {
        lock (gate) (inbox, work) = (work, inbox);
        foreach (var c in work) Apply(c);
        work.Clear();

        stereo.Clear();
        if (scratch.Length < stereo.Length) scratch = new float[stereo.Length];
        foreach (var v in order) Mix(v, stereo, scratch);
        for (int i = 0; i < stereo.Length; i++)
        {
            // soft limit so that stacked sounds never wrap or clip harshly
            float x = stereo[i];
            if (x > 1f || x < -1f) stereo[i] = MathF.Tanh(x);
        }
    }

    void Apply(VoiceCommand c)
    {
        if (c.Op == VoiceOp.Remove)
        {
            if (voices.Remove(c.Source, out var old)) order.Remove(old);
            return;
        }
        if (!voices.TryGetValue(c.Source, out var v))
        {
            voices[c.Source] = v = new Voice();
            order.Add(v);
        }
        switch (c.Op)
        {
            case VoiceOp.Start:
                v.Clip = c.Clip;
                v.Position = c.Position;
                v.Playing = true;
                break;
            case VoiceOp.Halt:
                v.Playing = false;
                v.Position = 0;
                break;
            case VoiceOp.Cut:
                v.Shots.Clear();
                break;
            case VoiceOp.Gain:
                v.Volume = c.Volume;
                v.Bus = c.Bus;
                break;
            case VoiceOp.Pause:
                v.Paused = c.Flag;
                break;
            case VoiceOp.Loop:
                v.Loop = c.Flag;
                break;
            case VoiceOp.Shot:
                v.Shots.Add((c.Clip!, 0, c.Volume));
                break;
        }
    }

    static void Mix(Voice v, Span<float> dest, Span<float> scratch)
    {
        int frames = dest.Length / 2;
        bool silent = v.Bus == 0;
        if (v.Playing && !v.Paused && v.Clip is { } clip)
        {
            float gain = v.Volume * v.Bus;
            int done = 0;
            while (done < frames)
            {
                int n;
                if (silent)
                {
                    long available = v.Position < 0 ? 0 : clip.Frames - v.Position;
                    n = (int)Math.Clamp(available, 0, frames - done);
                }
                else
                {
                    var chunk = scratch[..((frames - done) * 2)];
                    n = clip.Read(v.Position, chunk);
                    if (n > 0)
                    {
                        var d = dest.Slice(done * 2, n * 2);
                        for (int i = 0; i < d.Length; i++) d[i] += chunk[i] * gain;
                    }
                }
                if (n <= 0)
                {
                    if (v.Loop && clip.Frames > 0) { v.Position = Math.Clamp(clip.LoopStart, 0, clip.Frames - 1); continue; }
                    v.Playing = false;
                    v.Position = 0;
                    break;
                }
                v.Position += n;
                done += n;
            }
        }
        for (int s = v.Shots.Count - 1; s >= 0; s--)
        {
            var (shot, pos, vol) = v.Shots[s];
            int n;
            if (silent) n = (int)Math.Clamp(shot.Frames - pos, 0, frames);
            else
            {
                var chunk = scratch[..(frames * 2)];
                n = shot.Read(pos, chunk);
                float g = v.Volume * vol * v.Bus;
                for (int i = 0; i < n * 2; i++) dest[i] += chunk[i] * g;
            }
            pos += n;
            if (n < frames || pos >= shot.Frames) v.Shots.RemoveAt(s);
            else v.Shots[s] = (shot, pos, vol);
        }
    }
}
