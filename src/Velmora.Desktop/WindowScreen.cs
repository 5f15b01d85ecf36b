using System.Runtime.InteropServices;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Velmora.Desktop;

/// <summary>
/// Where the window's frames go. The game draws every frame with Skia on the processor, so the cheapest way to the
/// screen is the window's own pixel buffer (<see cref="SurfaceScreen"/>: X11 shared memory, no graphics driver loaded,
/// nothing copied); where the system offers none, a streaming texture of an SDL renderer
/// (<see cref="TextureScreen"/>) is uploaded and presented with vsync instead.
/// </summary>
abstract class WindowScreen : IDisposable
{
    /// <summary>The target's size in pixels, as of the last <see cref="Prepare"/>.</summary>
    public int Width { get; protected set; }
    public int Height { get; protected set; }

    /// <summary>
    /// Makes the target match the window's size now; false when there is none to draw on. <paramref name="fresh"/> is
    /// true when the target is new (first use, resized, remade by the system): what it holds is not the last frame.
    /// </summary>
    public abstract bool Prepare(out bool fresh);

    /// <summary>The prepared target, ready for the frame (the buffer is locked where it must be).</summary>
    public abstract SKSurface Begin();

    /// <summary>Puts the frame drawn since <see cref="Begin"/> on the screen.</summary>
    public abstract void End();

    /// <summary>Puts the last frame on the screen again (the window was uncovered).</summary>
    public abstract void ShowAgain();

    public abstract void Dispose();

    /// <summary>
    /// The window's pixel buffer when the system gives one this game can draw into, else an SDL renderer; null (with
    /// the reason) when neither works. VELMORA_SCREEN=texture asks for the renderer even where a buffer is offered.
    /// </summary>
    public static unsafe WindowScreen? Open(SDL_Window* window, out string error)
    {
        error = "";
        if (Environment.GetEnvironmentVariable("VELMORA_SCREEN") != "texture")
        {
            using (StartupReport.Phase("window pixel buffer"))
            {
                var direct = SurfaceScreen.TryOpen(window);
                if (direct is not null) return direct;
            }
        }
        using (StartupReport.Phase("SDL renderer"))
            return TextureScreen.Create(window, out error);
    }
}

/// <summary>Frames drawn straight into the window's pixel buffer and shown with <c>SDL_UpdateWindowSurface</c>.</summary>
sealed unsafe class SurfaceScreen : WindowScreen
{
    readonly SDL_Window* window;
    SDL_Surface* current;
    IntPtr currentPixels;
    SKSurface? skia;
    bool locked;

    SurfaceScreen(SDL_Window* window) => this.window = window;

    /// <summary>
    /// Set before SDL_Init: the window's buffer is the system's own (shared memory on X11) rather than a texture of a
    /// hidden renderer, which would load the graphics driver for nothing.
    /// </summary>
    public static void PreferSystemBuffer() => SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");

    public static SurfaceScreen? TryOpen(SDL_Window* window)
    {
        var s = SDL_GetWindowSurface(window);
        if (s == null) return null;
        if (!Drawable(s))
        {
            SDL_DestroyWindowSurface(window); // a renderer may take the window instead
            return null;
        }
        SDL_SetWindowSurfaceVSync(window, 1); // where the system can wait for the display (many cannot: the frame cap holds)
        return new SurfaceScreen(window);
    }

    /// <summary>Skia draws 32-bit pixels in the order blue, green, red, alpha in memory: the window's buffer must be that.</summary>
    static bool Drawable(SDL_Surface* s) =>
        s->pixels != IntPtr.Zero && s->w > 0 && s->h > 0 &&
        (s->format == SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 || s->format == SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888);

    public override bool Prepare(out bool fresh)
    {
        fresh = false;
        var s = SDL_GetWindowSurface(window); // remade by SDL after a resize; the old one is gone then
        if (s == null || !Drawable(s))
        {
            skia?.Dispose();
            skia = null;
            current = null;
            return false;
        }
        if (s == current && s->pixels == currentPixels && s->w == Width && s->h == Height && skia is not null) return true;
        skia?.Dispose();
        skia = SKSurface.Create(new SKImageInfo(s->w, s->h, SKColorType.Bgra8888, SKAlphaType.Premul), s->pixels, s->pitch);
        current = skia is null ? null : s;
        currentPixels = s->pixels;
        Width = s->w;
        Height = s->h;
        fresh = true;
        return skia is not null;
    }

    public override SKSurface Begin()
    {
        locked = SDL_MUSTLOCK(current) && SDL_LockSurface(current);
        return skia!;
    }

    public override void End()
    {
        skia?.Flush();
        if (locked && current != null) SDL_UnlockSurface(current);
        locked = false;
        SDL_UpdateWindowSurface(window);
    }

    public override void ShowAgain()
    {
        if (current != null) SDL_UpdateWindowSurface(window);
    }

    public override void Dispose()
    {
        skia?.Dispose();
        skia = null;
        current = null;
    }
}

/// <summary>Frames drawn into memory, uploaded to one streaming texture and presented by an SDL renderer with vsync.</summary>
sealed unsafe class TextureScreen : WindowScreen
{
    readonly SDL_Window* window;
    readonly SDL_Renderer* renderer;
    SDL_Texture* texture;
    byte[] pixels = Array.Empty<byte>();
    GCHandle pinned;
    SKSurface? skia;

    TextureScreen(SDL_Window* window, SDL_Renderer* renderer)
    {
        this.window = window;
        this.renderer = renderer;
    }

    public static TextureScreen? Create(SDL_Window* window, out string error)
    {
        error = "";
        var renderer = SDL_CreateRenderer(window, (string?)null);
        if (renderer == null)
        {
            error = "cannot draw in the window: " + SDL_GetError();
            return null;
        }
        SDL_SetRenderVSync(renderer, 1);
        var screen = new TextureScreen(window, renderer);
        using (StartupReport.Phase("drawing path warmed"))
            screen.Warm();
        return screen;
    }

    /// <summary>The first upload and copy of a texture compiles the renderer's code for it: done while the game is still being made.</summary>
    void Warm()
    {
        int pw, ph;
        SDL_GetWindowSizeInPixels(window, &pw, &ph);
        pw = Math.Max(1, pw);
        var warm = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, pw, Math.Max(1, ph));
        if (warm == null) return;
        var black = new byte[pw * 4];
        fixed (byte* b = black)
        {
            var row = new SDL_Rect { x = 0, y = 0, w = pw, h = 1 };
            SDL_UpdateTexture(warm, &row, (IntPtr)b, black.Length);
        }
        SDL_RenderTexture(renderer, warm, null, null);
        SDL_FlushRenderer(renderer);
        SDL_DestroyTexture(warm);
    }

    public override SKSurface Begin() => skia!;

    public override bool Prepare(out bool fresh)
    {
        fresh = false;
        int w, h;
        SDL_GetWindowSizeInPixels(window, &w, &h);
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (w == Width && h == Height && texture != null && skia is not null) return true;
        if (texture != null) SDL_DestroyTexture(texture);
        texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, w, h);
        skia?.Dispose();
        if (pinned.IsAllocated) pinned.Free();
        pixels = new byte[w * h * 4];
        pinned = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        skia = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul), pinned.AddrOfPinnedObject(), w * 4);
        Width = w;
        Height = h;
        fresh = true;
        return texture != null && skia is not null;
    }

    public override void End()
    {
        skia?.Flush();
        fixed (byte* p = pixels) SDL_UpdateTexture(texture, null, (IntPtr)p, Width * 4);
        ShowAgain();
    }

    public override void ShowAgain()
    {
        if (texture == null) return;
        SDL_RenderClear(renderer);
        SDL_RenderTexture(renderer, texture, null, null);
        SDL_RenderPresent(renderer);
    }

    public override void Dispose()
    {
        skia?.Dispose();
        skia = null;
        if (pinned.IsAllocated) pinned.Free();
        if (texture != null) SDL_DestroyTexture(texture);
        texture = null;
        if (renderer != null) SDL_DestroyRenderer(renderer);
    }
}
