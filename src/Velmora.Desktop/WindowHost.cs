using System.Diagnostics;
using SDL;
using Velmora.Engine;
using static SDL.SDL3;

namespace Velmora.Desktop;

/// <summary>
/// The desktop window: SDL3 for the window, input, audio device and links; a frame that differs from the one shown is
/// drawn by Skia into the window's screen (<see cref="WindowScreen"/>). Mouse and touch become taps; keys go to the game.
/// </summary>
public sealed unsafe class WindowHost : IDisposable
{
    GameSession session = null!; // set by Run
    SDL_Window* window;
    WindowScreen? screen;
    AudioDevice? audio;
    int pixelW, pixelH;
    (float x, float y)? pressAt;
    bool fullscreen;
    double audioCarry;
    bool collectAfterLoad;
    ulong shownFingerprint;
    int shownVersion;
    bool exposed;

    /// <summary>How long one frame may wait for pictures being made on the workers before it is drawn without them.</summary>
    static readonly TimeSpan PictureWait = TimeSpan.FromMilliseconds(10);

    WindowHost() { }

    /// <summary>
    /// Opens the window (hidden until the game is ready to show its first frame); null, with the reason, when there is
    /// no display. The game's session can be made meanwhile on another thread.
    /// </summary>
    public static WindowHost? Open(Options options, out string error)
    {
        var host = new WindowHost();
        if (host.OpenWindow(options, out error)) return host;
        host.Dispose();
        return null;
    }

    bool OpenWindow(Options options, out string error)
    {
        error = "";
        SDL_SetHint(SDL_HINT_APP_NAME, "Velmora");
        SurfaceScreen.PreferSystemBuffer();
        using (StartupReport.Phase("SDL video"))
        {
            if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
            {
                error = "cannot open a window: " + SDL_GetError();
                return false;
            }
        }
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        fullscreen = options.Fullscreen;
        if (fullscreen) flags |= SDL_WindowFlags.SDL_WINDOW_FULLSCREEN;
        var (w, h) = (options.WindowWidth, options.WindowHeight);
        if (!options.SizeGiven) (w, h) = FitToScreen(w, h);
        using (StartupReport.Phase("window"))
            window = SDL_CreateWindow("", w, h, flags); // named when it is shown (tools that look for it find it ready)
        if (window == null)
        {
            error = "cannot create the window: " + SDL_GetError();
            return false;
        }
        screen = WindowScreen.Open(window, out error);
        if (screen is null) return false;
        return true;
    }

    /// <summary>The window's size in pixels.</summary>
    public (int w, int h) PixelSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(window, &w, &h);
            return (Math.Max(1, w), Math.Max(1, h));
        }
    }

    /// <summary>Runs the game in the window until it ends. Returns the process exit code.</summary>
    public int Run(GameSession session)
    {
        this.session = session;
        if (session.Settings.Fullscreen && !fullscreen)
        {
            fullscreen = true;
            SDL_SetWindowFullscreen(window, true);
        }
        session.World.Platform.OpenUrl = OpenUrl;
        session.FullscreenToggleRequested += ToggleFullscreen;
        session.World.Scenes.Loaded += _ => collectAfterLoad = true;
        Resize();
        session.Renderer.PictureWait = PictureWait;
        session.Renderer.ServePrefetch();
        SDL_SetWindowTitle(window, "Velmora");
        SDL_ShowWindow(window);
        return Loop();
    }

    /// <summary>The default window keeps the portrait shape but never runs off a small screen.</summary>
    static (int, int) FitToScreen(int w, int h)
    {
        SDL_Rect usable;
        if (!SDL_GetDisplayUsableBounds(SDL_GetPrimaryDisplay(), &usable) || usable.h <= 0) return (w, h);
        int maxH = (int)(usable.h * 0.92);
        if (h <= maxH) return (w, h);
        return (Math.Max(160, w * maxH / h), maxH);
    }

    static bool OpenUrl(string url)
    {
        // Only web addresses leave the game, and they go to the system's opener, never through a shell.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warn($"refused to open '{url}': not a web address");
            return false;
        }
        if (SDL_OpenURL(uri.AbsoluteUri)) return true;
        Log.Warn($"could not open {uri.AbsoluteUri}: {SDL_GetError()}");
        return false;
    }

    VoiceMixer? voices;

    /// <summary>
    /// Opens the sound device, starts its feeder and attaches the game's players to it; done once the first frame is
    /// up (the splash makes no sound; the synthesiser was warmed meanwhile). Nothing when muted: no one listens.
    /// </summary>
    void OpenAudio()
    {
        if (session.World.Mixer.Muted || audio is not null) return;
        using (StartupReport.Phase("sound device (after the first frame)"))
        {
            voices = new VoiceMixer();
            audio = AudioDevice.Open(voices);
        }
        if (audio is not null) session.World.Mixer.Output = voices;
    }

    void Resize()
    {
        int w, h;
        SDL_GetWindowSizeInPixels(window, &w, &h);
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (w == pixelW && h == pixelH) return;
        pixelW = w; pixelH = h;
        shownFingerprint = 0; // a new size: the next frame is drawn in full
        session.World.Platform.ScreenWidth = w;
        session.World.Platform.ScreenHeight = h;
        // rasters for about eight screens' worth of pixels: a stage's rooms and close-ups, or a story's pictures
        session.Renderer.Pictures.MaxRasterBytes = Math.Clamp(8L * w * h * 4, 12L << 20, 256L << 20);
    }

    void ToggleFullscreen()
    {
        fullscreen = !fullscreen;
        SDL_SetWindowFullscreen(window, fullscreen);
        session.Settings.Fullscreen = fullscreen;
        session.SaveSettings();
    }

    int Loop()
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        bool first = true;
        var stall = StallForTest.FromEnvironment();
        double period = 1.0 / RefreshRate(), target = last;
        while (!session.Finished)
        {
            if (!PumpEvents()) { session.Finish(0); break; }
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Clamp(now - last, 0, 0.1); // a stall (window drag, breakpoint) is not a jump in game time
            last = now;
            if (first) dt = 0;
            using (first ? StartupReport.Phase("first frame: update") : default)
                session.Frame(dt);
            FeedAudio(dt);
            if (session.Finished) break;
            if (first)
            {
                // the first frame draws what is ready (its pictures were asked for while the window opened) and
                // does not wait for the rest, which follow within a few frames
                session.Renderer.PictureWait = TimeSpan.Zero;
                using (StartupReport.Phase("first frame: draw and show"))
                    Present();
                session.Renderer.PictureWait = PictureWait;
                StartupReport.Print(StartupReport.Now);
                OpenAudio();
                first = false;
            }
            else if (!Present() && exposed) Show();
            exposed = false;
            if (collectAfterLoad) CollectAfterLoad();
            stall?.At(clock.Elapsed.TotalSeconds);
            // The frame cap: at most one frame per refresh of the display, whether or not vsync holds the present back
            // (a software renderer or a virtual display may not). Input wakes the loop at once.
            target += period;
            now = clock.Elapsed.TotalSeconds;
            if (target < now - period) target = now;
            int ms = (int)((target - now) * 1000);
            if (ms >= 1) SDL_WaitEventTimeout(null, ms);
        }
        return session.ExitCode;
    }

    /// <summary>
    /// A new scene is up (behind its fade): the garbage of the one before and of its making goes now, in one full
    /// collection that also compacts the large-object heap, rather than piling up until the collector gets to it on its
    /// own, and the native pages let go (pictures of the scenes before) go back to the system. The sound plays on from
    /// its lead meanwhile.
    /// </summary>
    void CollectAfterLoad()
    {
        collectAfterLoad = false;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        NativeAllocator.Trim();
    }

    /// <summary>The display's refresh rate in frames a second (60 when it does not say).</summary>
    double RefreshRate()
    {
        var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(window));
        return mode != null && mode->refresh_rate >= 20 && mode->refresh_rate <= 500 ? mode->refresh_rate : 60;
    }

    /// <summary>
    /// VELMORA_TEST_STALL="SECONDS:MILLISECONDS" stalls the main loop once, that many seconds after the window opened,
    /// for that long: the sound test checks that the music does not stop with it.
    /// </summary>
    sealed class StallForTest
    {
        double at;
        int ms;

        public static StallForTest? FromEnvironment()
        {
            var v = Environment.GetEnvironmentVariable("VELMORA_TEST_STALL")?.Split(':');
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            if (v is not { Length: 2 } || !double.TryParse(v[0], System.Globalization.NumberStyles.Float, inv, out var at) ||
                !int.TryParse(v[1], System.Globalization.NumberStyles.None, inv, out var ms)) return null;
            return new StallForTest { at = at, ms = ms };
        }

        public void At(double seconds)
        {
            if (ms <= 0 || seconds < at) return;
            Log.Warn($"stalling the main loop for {ms} ms (VELMORA_TEST_STALL)");
            Thread.Sleep(ms);
            ms = 0;
        }
    }

    bool PumpEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                    return false;
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                    Resize();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                    exposed = true;
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                    if (e.button.which == SDL_TOUCH_MOUSEID || e.button.button != 1) break;
                    pressAt = ToPixels(e.button.x, e.button.y);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    if (e.button.which == SDL_TOUCH_MOUSEID || e.button.button != 1) break;
                    Release(ToPixels(e.button.x, e.button.y));
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                    pressAt = (e.tfinger.x * pixelW, e.tfinger.y * pixelH);
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_UP:
                    Release((e.tfinger.x * pixelW, e.tfinger.y * pixelH));
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                    OnKey(e.key);
                    break;
            }
        }
        return true;
    }

    (float, float) ToPixels(float x, float y)
    {
        int ww, wh;
        SDL_GetWindowSize(window, &ww, &wh);
        return (ww > 0 ? x * pixelW / ww : x, wh > 0 ? y * pixelH / wh : y);
    }

    void Release((float x, float y) at)
    {
        if (pressAt is not { } down) return;
        pressAt = null;
        float slop = 0.03f * Math.Max(pixelW, pixelH);
        if (MathF.Abs(at.x - down.x) > slop || MathF.Abs(at.y - down.y) > slop) return; // a drag, not a tap
        var (dx, dy) = session.Renderer.ToDesign(down.x, down.y, pixelW, pixelH);
        if (dx < 0 || dy < 0 || dx > Design.Width || dy > Design.Height) return;
        session.World.Input.QueueTap(dx, dy);
    }

    void OnKey(SDL_KeyboardEvent k)
    {
        bool alt = (k.mod & SDL_Keymod.SDL_KMOD_ALT) != 0;
        if (k.key == SDL_Keycode.SDLK_F11 || (alt && (k.key == SDL_Keycode.SDLK_RETURN || k.key == SDL_Keycode.SDLK_KP_ENTER)))
        {
            if (!k.repeat) ToggleFullscreen();
            return;
        }
        string? name = k.key switch
        {
            SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => "Enter",
            SDL_Keycode.SDLK_SPACE => "Space",
            SDL_Keycode.SDLK_ESCAPE => "Escape",
            SDL_Keycode.SDLK_LEFT => "Left",
            SDL_Keycode.SDLK_RIGHT => "Right",
            SDL_Keycode.SDLK_UP => "Up",
            SDL_Keycode.SDLK_DOWN => "Down",
            SDL_Keycode.SDLK_BACKSPACE => "Backspace",
            SDL_Keycode.SDLK_TAB => "Tab",
            >= SDL_Keycode.SDLK_A and <= SDL_Keycode.SDLK_Z => ((char)('A' + (k.key - SDL_Keycode.SDLK_A))).ToString(),
            >= SDL_Keycode.SDLK_0 and <= SDL_Keycode.SDLK_9 => ((char)('0' + (k.key - SDL_Keycode.SDLK_0))).ToString(),
            _ => null,
        };
        if (name is not null) session.World.Input.QueueKey(name);
    }

    /// <summary>Moves the players on by the frame's time; the device's feeder hears of the changes.</summary>
    void FeedAudio(float dt) => session.World.Mixer.Advance(dt, ref audioCarry);

    /// <summary>
    /// Draws and shows the frame if it differs from the one on screen (or the last one lacked a picture that has
    /// since been made, or drew one whose size was still changing); a still screen costs no drawing and no upload.
    /// Returns whether it drew.
    /// </summary>
    bool Present()
    {
        if (screen is null || !screen.Prepare(out bool fresh)) return false;
        if (fresh) shownFingerprint = 0; // a new buffer holds nothing yet
        var r = session.Renderer;
        int w = screen.Width, h = screen.Height;
        ulong fingerprint = r.Fingerprint(w, h);
        if (fingerprint == shownFingerprint && !r.Settling && !(r.Incomplete && r.Pictures.Version != shownVersion)) return false;
        shownVersion = r.Pictures.Version;
        r.Draw(screen.Begin(), w, h);
        shownFingerprint = fingerprint;
        screen.End();
        return true;
    }

    /// <summary>Puts the last frame drawn on the screen again (the window was uncovered).</summary>
    void Show() => screen?.ShowAgain();

    public void Dispose()
    {
        if (session is not null) session.World.Mixer.Output = null;
        audio?.Dispose();
        screen?.Dispose();
        if (window != null) SDL_DestroyWindow(window);
        SDL_Quit();
    }
}
