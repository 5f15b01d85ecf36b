// The smallest SDL3 program: open a window, present one frame, leave (or, with --hold SECONDS, keep the window that
// long). Its start-up time is the floor against which the game's start-up to its first presented frame is measured,
// and its resident memory the floor for the game's.
using System.Diagnostics;
using SDL;
using static SDL.SDL3;

unsafe
{
    var clock = Stopwatch.StartNew();
    if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO)) { Console.Error.WriteLine(SDL_GetError()); return 1; }
    var window = SDL_CreateWindow("bare", 540, 960, SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
    var renderer = SDL_CreateRenderer(window, (string?)null);
    SDL_SetRenderVSync(renderer, 1);
    SDL_SetRenderDrawColor(renderer, 20, 30, 40, 255);
    SDL_RenderClear(renderer);
    SDL_RenderPresent(renderer);
    Console.Error.WriteLine($"first frame presented after {clock.Elapsed.TotalMilliseconds:F0} ms");
    SDL_Event e;
    double hold = args.Length == 2 && args[0] == "--hold" && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var h) ? h : 0;
    do
    {
        while (SDL_PollEvent(&e)) { }
        if (hold > 0) SDL_Delay(16);
    } while (clock.Elapsed.TotalSeconds < hold);
    SDL_DestroyRenderer(renderer);
    SDL_DestroyWindow(window);
    SDL_Quit();
    return 0;
}
