/*
 * Covers the path from score text to music: ScoreParser turns text into frame-stamped MIDI
 * messages, MusicLibrary loads the tracks as scores or clips, and AudioSource plays a clip round
 * its loop. The parser tests put short fragments after the common Head and inspect the resulting
 * events or the fault message. Library tests that need no sound pass a null soundfont; those that
 * measure real audio are skipped when none is installed.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests.Sound;

[Collection(ClassStateCollection.Name)]
public sealed class ScoreTests
{
    const string Head = "tempo 120\nbeats 4\nbars 2\nloop 2\ninst lead 1 vol=100 vel=80 gate=1\ninst pads 49 low=c4\ninst drums drums\n";

    static List<(long frame, int channel, int key, int vel)> Ons(Score s) =>
        s.Events.Where(e => e.Command == MidiEvent.NoteOn).Select(e => (e.Frame, e.Channel, e.Data1, e.Data2)).ToList();

    [Fact]
    public void Notes_lengths_defs_and_transposition_become_timed_messages()
    {
        // In the lead, $up gives four eighths of 12000 frames, and ^12 repeats them an octave
        // higher, filling bar one. In bar two g4 lasts 36000 plus the tied 12000, the rest takes
        // 24000, and the chord lands at 96000 + 48000 + 24000 = 168000.
        var s = ScoreParser.Parse("t", Head + """
            def up : c4/8 d e f#4
            lead: $up $up^12 | g4/4. _/8 r/4 <c5 e g>/4' |
            pads: R*2
            drums: <k h>/4 s k s | R
            """);
        Assert.Equal(2 * 48000 * 2, s.EndFrame);          // two bars of two seconds at 120
        Assert.Equal(2 * 48000, s.LoopStartFrame);
        var lead = Ons(s).Where(n => n.channel == 0).ToList();
        Assert.Equal(new[] { 60, 62, 64, 66, 72, 74, 76, 78, 67, 72, 76, 79 }, lead.Select(n => n.key));
        Assert.Equal(new long[] { 0, 12000, 24000, 36000, 48000, 60000, 72000, 84000, 96000, 168000, 168000, 168000 }, lead.Select(n => n.frame));
        Assert.Equal(80 + 18, lead[^1].vel);              // the accent
        var heldOff = s.Events.First(e => e.Command == MidiEvent.NoteOff && e.Channel == 0 && e.Data1 == 67);
        Assert.Equal(96000 + 48000, heldOff.Frame);       // a dotted quarter held by an eighth: two beats
        Assert.Equal(new[] { 36, 42, 38, 36, 38 }, Ons(s).Where(n => n.channel == 9).Select(n => n.key));
        // Programs are counted from 1 in the score and from 0 in the message, so "pads 49" is sent
        // as 48.
        Assert.Contains(s.Setup, e => e.Channel == 1 && e.Command == MidiEvent.Program && e.Data1 == 48);
    }

    [Fact]
    public void Chord_styles_voice_each_chord_in_the_instrument_window()
    {
        var s = ScoreParser.Parse("t", Head + """
            chords prog : Am | F G7/B
            style arp /4 : b 0 1 2
            pads: %arp:prog
            """);
        var pads = Ons(s).Where(n => n.channel == 1).Select(n => n.key).ToList();
        // the window starts at c4 (60): Am is c4 e4 a4 over the bass a3; the second bar's two chords take two
        // beats each and start the pattern again: F is the bass f3 and c4, G7/B the bass b3 and d4
        Assert.Equal(new[] { 57, 60, 64, 69, 53, 60, 59, 62 }, pads);
    }

    /// <summary>
    /// Each case breaks one rule. The first puts a bar line after three quarters of a four-beat
    /// bar; the second fills one bar of the two that Head declares. The names "nothing" and "arp"
    /// fail because Head defines no def or style.
    /// </summary>
    [Theory]
    [InlineData("lead: c4/4 d e | f g a b |", "bar line at beat 3")]
    [InlineData("lead: c4/1 |", "lead lasts 1 bars, the piece 2")]
    [InlineData("lead: c4/1 | h4/1 |", "'h4/1' is not a note")]
    [InlineData("lead: $nothing*2 |", "no def named 'nothing'")]
    [InlineData("lead: %arp:none R |", "no style named 'arp'")]
    [InlineData("drums: k/1 | x/1 |", "'x/1' is not a drum")]
    [InlineData("lead: c4/3 c4/1 |", "'/3' is not a length")]
    public void Faults_name_the_line_and_what_is_wrong(string line, string message)
    {
        var e = Assert.Throws<ScoreException>(() => ScoreParser.Parse("bad", Head + line + "\n"));
        Assert.Contains("bad.score line 8", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Every_track_reads_and_lasts_one_to_two_and_a_half_minutes_before_it_loops()
    {
        var lib = new MusicLibrary(RepoPaths.Assets, new SoundFontSource(null));
        // The comparison is by position, so the library must list its tracks in ordinal order, not
        // merely hold the same set.
        Assert.Equal(SEConst.Tracks.OrderBy(n => n, StringComparer.Ordinal), lib.TrackNames);
        foreach (var name in lib.TrackNames)
        {
            var s = lib.LoadScore(name)!;
            Assert.NotNull(s);
            Assert.InRange(s.LengthSeconds, 60, 150);
            // The loop may start no later than halfway, so at least half of the piece repeats.
            Assert.InRange(s.LoopStartFrame, 0, s.EndFrame / 2);
            Assert.True(s.Events.Count(e => e.Command == MidiEvent.NoteOn) > 150, $"{name} has too few notes");
            // nothing sounds past the end: every note is released by the end of the pass
            Assert.All(s.Events, e => Assert.InRange(e.Frame, 0, s.EndFrame));
        }
    }

    [Fact]
    public void Without_a_soundfont_a_track_is_silence_of_its_length()
    {
        var lib = new MusicLibrary(RepoPaths.Assets, new SoundFontSource(null));
        var clip = lib.Load(SEConst.BGM_stage03)!;
        Assert.False(clip.Audible);
        var buf = new float[9600];
        // Filling with ones first proves that Read writes the zeros itself. The buffer's 9600
        // floats are 4800 stereo frames, the unit Read counts in.
        Array.Fill(buf, 1f);
        Assert.Equal(4800, clip.Read(0, buf));
        Assert.All(buf, x => Assert.Equal(0f, x));
        // A read that starts at the clip's end returns 0 frames.
        Assert.Equal(0, clip.Read(clip.Frames, buf));
    }

    [Fact]
    public void A_soundfont_named_in_the_settings_comes_first_and_a_missing_one_falls_back_to_the_system()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-sf-");
        try
        {
            var mine = Path.Combine(dir.FullName, "mine.sf2");
            var system = Path.Combine(dir.FullName, "system.sf2");
            // Empty files are enough here because Locate picks a path without needing valid
            // soundfont content.
            File.WriteAllText(mine, "");
            File.WriteAllText(system, "");
            Assert.Equal(mine, SoundFonts.Locate(mine, new[] { system }));
            // Clears the record of messages logged only once, so an earlier test that reported the
            // same thing cannot suppress the line expected below.
            Log.ResetOnce();
            using var capture = new LogCapture();
            Assert.Equal(system, SoundFonts.Locate(Path.Combine(dir.FullName, "gone.sf2"), new[] { "/nowhere.sf2", system }));
            Assert.Single(capture.Lines, l => l.Contains("gone.sf2"));
            Assert.Null(SoundFonts.Locate("", new[] { "/nowhere.sf2" }));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public void Every_track_makes_sound_without_clipping_from_its_first_seconds()
    {
        SoundTestKit.NeedSoundFont();
        var lib = new MusicLibrary(RepoPaths.Assets, new SoundFontSource(SoundFonts.Locate(null)));
        Parallel.ForEach(lib.TrackNames, name =>
        {
            var clip = lib.Load(name)!;
            var buf = new float[6 * Mixer.SampleRate * 2];
            // done counts frames while buf is indexed in floats, hence the factors of 2. Of the
            // 288000 frames the last request is shortened to what remains, so the span never runs
            // past the buffer.
            int done = 0;
            while (done < buf.Length / 2) done += clip.Read(done, buf.AsSpan(done * 2, Math.Min(4096, buf.Length / 2 - done) * 2));
            double rms = Math.Sqrt(buf.Average(x => (double)x * x));
            Assert.True(rms > 0.003, $"{name} is silent (rms {rms})");
            Assert.True(SoundTestKit.Peak(buf) < 0.99f, $"{name} clips");
        });
    }

    [SkippableFact]
    public void A_looping_player_wraps_without_a_click()
    {
        SoundTestKit.NeedSoundFont();
        var lib = new MusicLibrary(RepoPaths.Assets, new SoundFontSource(SoundFonts.Locate(null)));
        var clip = lib.Load(SEConst.BGM_buttle)!;        // loops back past its introduction
        Assert.True(clip.LoopStart > 0);
        var world = new World();
        var player = world.Create("p").AddComponent<AudioSource>();
        player.Clip = clip;
        player.Loop = true;
        player.Play();
        // Seeks to one second before the end, so the two-second render crosses the seam exactly
        // halfway and leaves the player one second past LoopStart.
        player.Time = (float)((clip.Frames - Mixer.SampleRate) / (double)Mixer.SampleRate);
        var buf = new float[2 * Mixer.SampleRate * 2];
        world.Mixer.Render(buf);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Time, clip.LoopStart / 48000f + 0.99f, clip.LoopStart / 48000f + 1.01f);
        // the step between samples at the seam is no larger than the music's own steps around it
        int seam = Mixer.SampleRate;
        // Compares neighbouring left samples only; 2 * i is the left sample of frame i.
        float Step(int i) => Math.Abs(buf[2 * i] - buf[2 * (i - 1)]);
        float atSeam = Math.Max(Step(seam), Step(seam + 1));
        // Steps within two frames of the seam are left out, otherwise a click there would raise
        // the limit it is measured against.
        float around = Enumerable.Range(seam - 2000, 4000).Where(i => Math.Abs(i - seam) > 2).Max(Step);
        Assert.True(atSeam <= around, $"click at the loop: {atSeam} against {around}");
        // Takes 9600 floats, a tenth of a second, straight after the seam, because a silent gap
        // could pass the step test.
        double rms = Math.Sqrt(buf.Skip(2 * seam).Take(9600).Average(x => (double)x * x));
        Assert.True(rms > 0.003, "no gap after the loop point");
    }
}
