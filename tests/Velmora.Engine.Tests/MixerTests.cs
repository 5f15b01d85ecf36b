using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>A clip whose every sample is its frame number ÷ 1e6 (so a sample tells where it was read from), counting its reads.</summary>
sealed class RampClip : AudioClip
{
    readonly long frames, loopStart;
    public int Reads;
    public RampClip(string name, double seconds, double loopStartSeconds = 0) : base(name)
    {
        frames = (long)(seconds * Mixer.SampleRate);
        loopStart = (long)(loopStartSeconds * Mixer.SampleRate);
    }
    public override long Frames => frames;
    public override long LoopStart => loopStart;
    public override int Read(long position, Span<float> stereo)
    {
        Interlocked.Increment(ref Reads);
        if (position < 0 || position >= frames) return 0;
        int n = (int)Math.Min(stereo.Length / 2, frames - position);
        for (int i = 0; i < n; i++) stereo[2 * i] = stereo[2 * i + 1] = (position + i) / 1e6f;
        return n;
    }
}

[Collection("world")]
public class MixerTests
{
    const float Dt = 1f / 60;

    /// <summary>Plays the same short programme (a looping track with a seek, a clip that ends, one-shots, a stop) and records what the game can see each frame.</summary>
    static List<string> Programme(Action<World> passTime, out int reads)
    {
        var world = new World();
        var music = new RampClip("music", 0.5, loopStartSeconds: 0.2);
        var once = new RampClip("once", 0.3);
        var shot = new RampClip("shot", 0.1);
        var a = world.Create("a").AddComponent<AudioSource>();
        var b = world.Create("b").AddComponent<AudioSource>();
        var c = world.Create("c").AddComponent<AudioSource>();
        a.Clip = music;
        a.Loop = true;
        b.Clip = once;
        var trace = new List<string>();
        for (int f = 0; f < 120; f++)
        {
            if (f == 0) { a.Play(); b.Play(); }
            if (f == 10) b.PlayOneShot(shot, 0.5f);
            if (f == 40) a.Time = 0.45f;
            if (f == 50) c.PlayOneShot(shot);
            if (f == 70) b.PlayOneShot(shot);
            if (f == 72) b.Stop();
            if (f == 90) a.Pause();
            if (f == 100) a.UnPause();
            world.Tick(Dt);
            passTime(world);
            trace.Add($"{f}: a {a.IsPlaying} {a.Time:0.0000} b {b.IsPlaying} {b.Time:0.0000} c {c.IsPlaying}");
        }
        reads = music.Reads + once.Reads + shot.Reads;
        return trace;
    }

    [Fact]
    public void Players_move_on_with_game_time_without_reading_their_clips_when_no_one_listens()
    {
        double carry = 0;
        var unheard = Programme(w => w.Mixer.Advance(Dt, ref carry), out int unheardReads);
        var buffer = new float[800 * 2]; // one frame's samples at 60 frames a second
        var heard = Programme(w => w.Mixer.Render(buffer), out int heardReads);

        Assert.Equal(heard, unheard);
        Assert.Equal(0, unheardReads);
        Assert.True(heardReads > 100);
        // 800 frames of sound a frame: "once" (0.3 s) is at its end after frame 17 and over at 18; the track loops back
        // to 0.2 s at 0.5 s; the 0.1 s shot of frame 50 lasts six frames; a pause holds the position
        Assert.StartsWith("17: a True 0.3000 b True 0.3000", unheard[17]);
        Assert.StartsWith("18: a True 0.3167 b False 0.0000", unheard[18]);
        Assert.StartsWith("39: a True 0.3667", unheard[39]);
        Assert.EndsWith("c True", unheard[54]);
        Assert.EndsWith("c False", unheard[55]);
        Assert.Equal(unheard[89].Split(' ')[3], unheard[95].Split(' ')[3]);
        Assert.StartsWith("95: a False", unheard[95]);
    }

    [Fact]
    public void The_voices_play_on_from_what_they_were_told_while_the_main_loop_is_away()
    {
        var world = new World();
        var voices = new VoiceMixer();
        world.Mixer.Output = voices;
        var music = new RampClip("music", 2);
        var src = world.Create("m").AddComponent<AudioSource>();
        src.Clip = music;
        src.Volume = 0.5f;
        src.Play();
        double carry = 0;
        world.Mixer.Advance(Dt, ref carry); // tells the voices; then the main loop stalls

        var out1 = new float[48000 * 2 / 2];
        voices.Render(out1);                // half a second with no word from the main loop
        Assert.Equal(0f, out1[0]);
        Assert.Equal(0.5f * 23999 / 1e6f, out1[^1], 6);

        src.Volume = 1;
        var shot = new RampClip("shot", 0.01);
        src.PlayOneShot(shot, 0.25f);
        world.Mixer.Advance(Dt, ref carry);
        var out2 = new float[16];
        voices.Render(out2);
        Assert.Equal(24000 / 1e6f, out2[0], 6);   // the track went on where the voices were, at the new volume, plus the shot's 0
        Assert.Equal(24001 / 1e6f + 0.25f * 1 / 1e6f, out2[2], 6);

        world.Mixer.Muted = true;
        int reads = music.Reads;
        world.Mixer.Advance(Dt, ref carry);
        voices.Render(new float[4800 * 2]);
        Assert.Equal(reads, music.Reads);      // a silent bus is not synthesised
        world.Mixer.Muted = false;
        world.Mixer.Advance(Dt, ref carry);
        var out3 = new float[2];
        voices.Render(out3);
        Assert.Equal((24008 + 4800) / 1e6f, out3[0], 6); // and comes back where it would have been

        src.GameObject.Destroy();
        world.Mixer.Advance(Dt, ref carry);
        var out4 = new float[64];
        voices.Render(out4);
        Assert.All(out4, x => Assert.Equal(0f, x));
        Assert.Equal(0, voices.VoiceCount);
    }

    [Fact]
    public void The_voices_can_be_rendered_on_another_thread_while_the_main_loop_changes_the_players()
    {
        var world = new World();
        var voices = new VoiceMixer();
        world.Mixer.Output = voices;
        var clips = Enumerable.Range(0, 4).Select(i => new RampClip("c" + i, 0.05 + i * 0.1)).ToArray();
        var players = Enumerable.Range(0, 3).Select(i => world.Create("p" + i).AddComponent<AudioSource>()).ToArray();
        using var stop = new CancellationTokenSource();
        Exception? failed = null;
        var feeder = new Thread(() =>
        {
            var buf = new float[240 * 2];
            try { while (!stop.IsCancellationRequested) voices.Render(buf); }
            catch (Exception e) { failed = e; }
        });
        feeder.Start();
        var rng = new Random(7);
        double carry = 0;
        for (int f = 0; f < 3000; f++)
        {
            var p = players[rng.Next(players.Length)];
            switch (rng.Next(6))
            {
                case 0: p.Clip = clips[rng.Next(clips.Length)]; p.Play(); break;
                case 1: p.PlayOneShot(clips[rng.Next(clips.Length)], 0.5f); break;
                case 2: p.Stop(); break;
                case 3: p.Volume = (float)rng.NextDouble(); break;
                case 4: p.Loop = !p.Loop; break;
                case 5: p.GameObject.SetActive(!p.GameObject.ActiveSelf); break;
            }
            world.Tick(Dt);
            world.Mixer.Advance(Dt, ref carry);
        }
        foreach (var p in players) { p.GameObject.SetActive(true); p.Stop(); }
        world.Mixer.Advance(Dt, ref carry);
        Thread.Sleep(20);
        stop.Cancel();
        feeder.Join();
        Assert.Null(failed);
        var tail = new float[256];
        voices.Render(tail);
        Assert.All(tail, x => Assert.Equal(0f, x));
    }
}
