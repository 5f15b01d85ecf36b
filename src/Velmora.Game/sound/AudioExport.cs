/*
 * Exports in two stages: Run writes the effects of an EffectBank one by one, then, if a soundfont
 * is found, renders the tracks of a MusicLibrary in parallel. Both stages end in Wav.Write, which
 * turns interleaved left and right floats into a complete file. Effects come first because they
 * need no soundfont, so a run that ends with code 2 still leaves them on disk.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Writes the game's sounds as 16-bit 48 kHz stereo WAV files, to listen to them or measure them outside the game:
/// every effect whole ("se_tap.wav") and the first 20 seconds of every track ("bgm_stage01.wav").
/// </summary>
public static class AudioExport
{
    public const double TrackSeconds = 20;

    /// <summary>Exit code: 0 all written, 1 nothing to read or write, 2 effects written but no soundfont for the music.</summary>
    public static int Run(string assetsRoot, string outDir, Settings settings)
    {
        if (!Directory.Exists(assetsRoot))
        {
            Console.Error.WriteLine($"velmora: assets folder {assetsRoot} not found");
            return 1;
        }
        try
        {
            Directory.CreateDirectory(outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"velmora: cannot write to {outDir}: {e.Message}");
            return 1;
        }
        var inv = CultureInfo.InvariantCulture;
        var sw = Stopwatch.StartNew();
        var effects = EffectBank.FromAssets(assetsRoot);
        // FromAssets gives an empty bank instead of throwing when the recipe file is missing or
        // malformed, so this check covers both.
        if (effects.Clips.Count == 0)
        {
            Console.Error.WriteLine("velmora: no sound-effect recipes found");
            return 1;
        }
        foreach (var (name, clip) in effects.Clips)
        {
            var file = Path.Combine(outDir, "se_" + name + ".wav");
            Wav.Write(file, clip.Samples);
            Console.WriteLine(string.Format(inv, "{0,-14} {1,6:0.000} s  {2}", name, clip.LengthSeconds, file));
        }
        var fontPath = SoundFonts.Locate(settings.SoundFont);
        if (fontPath is null)
        {
            Console.Error.WriteLine("velmora: no General MIDI soundfont found; the music was not written");
            return 2;
        }
        var library = new MusicLibrary(assetsRoot, new SoundFontSource(fontPath));
        var names = library.TrackNames;
        var failed = 0;
        // Each worker fills only the slot of its own track, so the array needs no lock and the
        // report keeps the TrackNames order, whichever track finishes first.
        var lines = new string[names.Count];
        Parallel.For(0, names.Count, i =>
        {
            var clip = library.Load(names[i]);
            // An unreadable track does not stop the others, but it makes the final exit code 1.
            if (clip is null) { Interlocked.Increment(ref failed); lines[i] = $"{names[i]}: could not be read"; return; }
            int frames = (int)(TrackSeconds * Mixer.SampleRate);
            var data = new float[frames * 2];
            long pos = 0;
            int done = 0;
            while (done < frames)
            {
                int n = clip.Read(pos, data.AsSpan(done * 2, Math.Min(4096, frames - done) * 2));
                // A read that yields nothing is taken as the end of the clip: reading resumes at
                // LoopStart while done keeps its value, so a track shorter than TrackSeconds is
                // filled up with its loop.
                if (n <= 0) { pos = clip.LoopStart; continue; }
                pos += n;
                done += n;
            }
            var file = Path.Combine(outDir, "bgm_" + names[i] + ".wav");
            Wav.Write(file, data);
            lines[i] = string.Format(inv, "{0,-14} loop {1,6:0.0}-{2,6:0.0} s  {3}", names[i], clip.LoopStart / (double)Mixer.SampleRate, clip.LengthSeconds, file);
        });
        foreach (var l in lines) Console.WriteLine(l);
        Console.WriteLine(string.Format(inv, "{0} effects and {1} tracks in {2:0.0} s", effects.Clips.Count, names.Count - failed, sw.Elapsed.TotalSeconds));
        return failed > 0 ? 1 : 0;
    }
}

/// <summary>16-bit PCM WAV files of stereo float samples.</summary>
public static class Wav
{
    public static void Write(string path, ReadOnlySpan<float> stereo)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int dataBytes = stereo.Length * 2;
        w.Write("RIFF"u8);
        // Counts the 36 header bytes that follow this field plus the data: 20 seconds at 48 kHz
        // are 1920000 floats, 3840000 data bytes, and 3840036 here.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(Mixer.SampleRate);
        w.Write(Mixer.SampleRate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        var buf = new byte[dataBytes];
        for (int i = 0; i < stereo.Length; i++)
        {
            // Clamping comes before the cast so that loud samples flatten instead of wrapping
            // round: 1.0 gives 32767, and -1.5 gives -49150.5, held at -32768.
            short s = (short)Math.Clamp(Math.Round(stereo[i] * 32767.0), -32768, 32767);
            buf[2 * i] = (byte)s;
            buf[2 * i + 1] = (byte)(s >> 8);
        }
        w.Write(buf);
    }
}
