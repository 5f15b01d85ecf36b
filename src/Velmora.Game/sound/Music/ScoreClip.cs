using MeltySynth;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// A music track synthesised while it plays: the score's messages are fed to a soundfont synthesiser just ahead of
/// the samples asked for, so nothing is rendered up front. When a looping player wraps from the end back to the loop
/// start, the same synthesiser goes on (ringing notes and reverb carry over), so the loop has no click and no gap.
/// A position asked for out of turn (a fresh start, a seek) starts a synthesiser there. Two are kept, so two players
/// may play the same track. Without a soundfont the track is silence of the same length.
/// </summary>
public sealed class ScoreClip : AudioClip
{
    const int MaxCursors = 2;
    readonly SoundFontSource? font;
    readonly Cursor?[] cursors = new Cursor?[MaxCursors];
    long stamp;

    readonly Lazy<Score?> score;

    public ScoreClip(Score score, SoundFontSource? font) : this(score.Name, () => score, font) { }

    /// <summary>A clip whose score comes later (read on a worker); a score that could not be read gives an empty clip.</summary>
    public ScoreClip(string name, Func<Score?> score, SoundFontSource? font) : base(name)
    {
        this.score = new Lazy<Score?>(score);
        this.font = font;
    }

    /// <summary>The score, or null when it could not be read.</summary>
    public Score? Score => score.Value;

    Score Sure => score.Value!;

    public override long Frames => Score?.EndFrame ?? 0;
    public override long LoopStart => Score?.LoopStartFrame ?? 0;

    /// <summary>Whether the track makes sound (a soundfont was found and read).</summary>
    public bool Audible => font?.Get() is not null;

    public override int Read(long position, Span<float> stereo)
    {
        if (Score is null || position < 0 || position >= Frames) return 0;
        int n = (int)Math.Min(stereo.Length / 2, Frames - position);
        var dest = stereo[..(n * 2)];
        var sf = font?.Get();
        if (sf is null)
        {
            dest.Clear();
            return n;
        }
        CursorFor(sf, position).Render(position, dest);
        return n;
    }

    Cursor CursorFor(SoundFont sf, long position)
    {
        stamp++;
        foreach (var c in cursors)
        {
            if (c is null) continue;
            if (c.Position == position) { c.Used = stamp; return c; }
        }
        foreach (var c in cursors)
        {
            if (c is null || c.Position != Frames || position != LoopStart) continue;
            c.Wrap();
            c.Used = stamp;
            return c;
        }
        int slot = Array.IndexOf(cursors, null);
        if (slot < 0)
        {
            slot = 0;
            for (int i = 1; i < cursors.Length; i++)
                if (cursors[i]!.Used < cursors[slot]!.Used) slot = i;
        }
        var cur = cursors[slot] ??= new Cursor(this, sf);
        cur.Seek(position);
        cur.Used = stamp;
        return cur;
    }

    /// <summary>One synthesiser walking through the score.</summary>
    sealed class Cursor
    {
        readonly ScoreClip clip;
        readonly Synthesizer synth;
        readonly bool[] held = new bool[16 * 128];
        float[] left = new float[1024], right = new float[1024];
        int next;

        public Cursor(ScoreClip clip, SoundFont sf)
        {
            this.clip = clip;
            var settings = new SynthesizerSettings(Mixer.SampleRate)
            {
                BlockSize = 64,
                MaximumPolyphony = 64,
                EnableReverbAndChorus = true,
            };
            synth = new Synthesizer(sf, settings) { MasterVolume = clip.Sure.Gain };
        }

        public long Position { get; private set; } = -1;
        public long Used;

        MidiEvent[] Events => clip.Sure.Events;

        public void Seek(long position)
        {
            synth.Reset();
            synth.MasterVolume = clip.Sure.Gain;
            Array.Clear(held);
            int i = 0;
            for (; i < Events.Length && Events[i].Frame < position; i++)
            {
                var e = Events[i];
                if (e.Command is MidiEvent.Program or MidiEvent.Controller) Send(e);
            }
            next = i;
            Position = position;
        }

        /// <summary>From the end back to the loop start, without stopping the sound.</summary>
        public void Wrap()
        {
            for (; next < Events.Length; next++)
                if (Events[next].Command == MidiEvent.NoteOff) Send(Events[next]);
            for (int k = 0; k < held.Length; k++)
            {
                if (!held[k]) continue;
                synth.NoteOff(k / 128, k % 128);
                held[k] = false;
            }
            foreach (var e in clip.Sure.Setup) Send(e);
            long start = clip.LoopStart;
            int i = 0;
            while (i < Events.Length && Events[i].Frame < start) i++;
            // set-up messages on the loop start itself were just restored
            next = i;
            Position = start;
        }

        public void Render(long position, Span<float> dest)
        {
            int frames = dest.Length / 2;
            if (left.Length < frames) { left = new float[frames]; right = new float[frames]; }
            int done = 0;
            long end = position + frames;
            while (done < frames)
            {
                long at = position + done;
                while (next < Events.Length && Events[next].Frame <= at) Send(Events[next++]);
                long until = next < Events.Length ? Math.Min(Events[next].Frame, end) : end;
                int n = (int)(until - at);
                if (n <= 0) n = frames - done;
                synth.Render(left.AsSpan(done, n), right.AsSpan(done, n));
                done += n;
            }
            for (int i = 0; i < frames; i++)
            {
                dest[2 * i] = left[i];
                dest[2 * i + 1] = right[i];
            }
            Position = end;
            if (Position >= clip.Frames)
                while (next < Events.Length && Events[next].Frame <= clip.Frames) Send(Events[next++]);
        }

        void Send(MidiEvent e)
        {
            switch (e.Command)
            {
                case MidiEvent.NoteOn:
                    synth.NoteOn(e.Channel, e.Data1, e.Data2);
                    held[e.Channel * 128 + e.Data1] = true;
                    break;
                case MidiEvent.NoteOff:
                    synth.NoteOff(e.Channel, e.Data1);
                    held[e.Channel * 128 + e.Data1] = false;
                    break;
                default:
                    synth.ProcessMidiMessage(e.Channel, e.Command, e.Data1, e.Data2);
                    break;
            }
        }
    }
}
