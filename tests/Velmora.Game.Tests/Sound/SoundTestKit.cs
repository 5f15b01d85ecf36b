using Velmora.Engine;

namespace Velmora.Game.Tests.Sound;

static class SoundTestKit
{
    /// <summary>Music needs the system's General MIDI soundfont (see <see cref="Needs"/>).</summary>
    public static void NeedSoundFont() =>
        Needs.Present(SoundFonts.Locate(null) is not null, "a General MIDI soundfont in /usr/share/sounds/sf2", "timgm6mb-soundfont");

    /// <summary>A looping clip of constant level: left and right levels, ten seconds.</summary>
    public static PcmClip Constant(string name, float left, float right, double seconds = 10)
    {
        int frames = (int)(seconds * Mixer.SampleRate);
        var data = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            data[2 * i] = left;
            data[2 * i + 1] = right;
        }
        return new PcmClip(name, data);
    }

    /// <summary>Renders a few frames of the mixer and returns the first one (left, right).</summary>
    public static (float left, float right) Level(World world)
    {
        var buf = new float[8];
        world.Mixer.Render(buf);
        return (buf[0], buf[1]);
    }

    public static float[] Render(World world, double seconds)
    {
        var buf = new float[(int)(seconds * Mixer.SampleRate) * 2];
        world.Mixer.Render(buf);
        return buf;
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var x in s) p = Math.Max(p, Math.Abs(x));
        return p;
    }
}
