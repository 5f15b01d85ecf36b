using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Velmora.Engine;
using static SDL.SDL3;

namespace Velmora.Desktop;

/// <summary>
/// The sound device and the thread that feeds it. The feeder keeps <see cref="Lead"/> seconds of sound queued ahead of
/// the device, made by the world's <see cref="VoiceMixer"/> on the feeder's own thread, so the main loop only posts
/// what changed each frame and a stall of the main loop (a first drawing, a window drag) is not heard.
/// </summary>
public sealed unsafe class AudioDevice : IDisposable
{
    /// <summary>Seconds of sound kept queued ahead of the device (it holds <see cref="DeviceFrames"/> more).</summary>
    public const double Lead = 0.06;

    /// <summary>
    /// The device's own buffer, in frames (43 ms): large enough that a busy machine does not starve the sound server
    /// between two wake-ups of the device thread; with <see cref="Lead"/>, about a tenth of a second from a tap to its sound.
    /// </summary>
    const int DeviceFrames = 2048;

    /// <summary>Frames made at a time (5 ms).</summary>
    const int Chunk = Mixer.SampleRate / 200;

    readonly SDL_AudioStream* stream;
    readonly VoiceMixer voices;
    readonly Thread feeder;
    volatile bool stopping;

    AudioDevice(SDL_AudioStream* stream, VoiceMixer voices)
    {
        this.stream = stream;
        this.voices = voices;
        feeder = new Thread(Feed) { Name = "velmora audio", IsBackground = true, Priority = ThreadPriority.AboveNormal };
    }

    /// <summary>
    /// Opens the default playback device and starts feeding it from <paramref name="voices"/>; null, with one log line,
    /// when there is none.
    /// </summary>
    public static AudioDevice? Open(VoiceMixer voices)
    {
        using var quiet = AlsaErrors.Silenced();
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, DeviceFrames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            Log.Warn($"no audio device ({SDL_GetError()}); the game plays silently");
            return null;
        }
        var format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = Mixer.SampleRate };
        var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format, null, IntPtr.Zero);
        if (stream == null)
        {
            Log.Warn($"no audio device ({SDL_GetError()}); the game plays silently");
            return null;
        }
        var device = new AudioDevice(stream, voices);
        device.feeder.Start();
        SDL_ResumeAudioStreamDevice(stream);
        return device;
    }

    void Feed()
    {
        ThreadNice.Set(-10); // permitted to some users only; the lead covers the rest
        var buffer = new float[Chunk * 2];
        int lead = (int)(Lead * Mixer.SampleRate);
        try
        {
            while (!stopping)
            {
                int queued = SDL_GetAudioStreamQueued(stream);
                if (queued < 0) break;
                if (queued / 8 + Chunk > lead)
                {
                    Thread.Sleep(2);
                    continue;
                }
                voices.Render(buffer);
                fixed (float* p = buffer) SDL_PutAudioStreamData(stream, (IntPtr)p, buffer.Length * sizeof(float));
            }
        }
        catch (Exception e)
        {
            // the game goes on without sound rather than stopping
            Log.Warn($"the sound stopped on an error: {e.Message}");
        }
    }

    public void Dispose()
    {
        stopping = true;
        feeder.Join(1000);
        SDL_DestroyAudioStream(stream);
    }

    /// <summary>
    /// While probing for a device, the ALSA library prints its own error lines to stderr when there is no sound card;
    /// our one line ("plays silently") says it better. This mutes the library's lines for the probe.
    /// </summary>
    static class AlsaErrors
    {
        static readonly delegate* unmanaged[Cdecl]<IntPtr, int> SetHandler = Find();

        static delegate* unmanaged[Cdecl]<IntPtr, int> Find()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return null;
            return NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var f)
                ? (delegate* unmanaged[Cdecl]<IntPtr, int>)f
                : null;
        }

        // ALSA calls its error handler as a C variadic function; this one takes the fixed arguments and ignores them all.
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

        public static Scope Silenced()
        {
            if (SetHandler == null) return default;
            SetHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
            return new Scope(true);
        }

        public readonly struct Scope : IDisposable
        {
            readonly bool active;
            public Scope(bool active) { this.active = active; }
            public void Dispose() { if (active) SetHandler(IntPtr.Zero); }
        }
    }
}
