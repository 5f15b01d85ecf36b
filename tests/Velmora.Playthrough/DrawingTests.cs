using SkiaSharp;
using Velmora.Engine;
using Velmora.Render;
using Xunit.Abstractions;

namespace Velmora.Playthrough;

/// <summary>
/// The window draws a frame with shortcuts: what an opaque fill hides is left out, and a large frame is played into
/// strips on several threads. Over the whole game, at the screens a player passes through, leaving out draws the
/// frame drawn in full (to a colour level), and the strips draw the frame drawn at once (see
/// <see cref="FrameComparison.StripsDiffer"/>).
/// </summary>
public sealed class DrawingTests(ITestOutputHelper output)
{
    const int W = 1080, H = 1920, Every = 8, Strips = 4;

    [Fact]
    public void Over_the_whole_game_the_window_draws_what_a_full_drawing_draws()
    {
        // the walkthroughs, copied with a frame check after every few taps (a check takes no game time)
        var folder = Path.Combine(Path.GetTempPath(), "velmora-drawing-" + Guid.NewGuid().ToString("N"));
        CopyFolder(Path.Combine(WalkthroughTests.ScriptFolder, "fixtures"), Path.Combine(folder, "fixtures"));
        foreach (var f in Directory.GetFiles(WalkthroughTests.ScriptFolder, "*.play"))
        {
            int taps = 0;
            var lines = new List<string>();
            foreach (var line in File.ReadLines(f))
            {
                lines.Add(line);
                if (line.StartsWith("tap ", StringComparison.Ordinal) && ++taps % Every == 0) lines.Add($"snapshot check-{taps}.png");
            }
            File.WriteAllLines(Path.Combine(folder, Path.GetFileName(f)), lines);
        }

        int checks = 0, hidden = 0;
        var problems = new List<string>();
        Renderer? window = null, hiding = null, full = null;
        var info = new SKImageInfo(W, H, SKColorType.Bgra8888, SKAlphaType.Premul);
        using SKSurface inStrips = SKSurface.Create(info), atOnce = SKSurface.Create(info), inFull = SKSurface.Create(info);
        try
        {
            ScriptPlay.Pass(Path.Combine(folder, "whole-game.play"), world => _ =>
            {
                window ??= new Renderer(world) { Strips = Strips };
                hiding ??= new Renderer(world);
                full ??= new Renderer(world) { HideCovered = false };
                window.Draw(inStrips, W, H);
                hiding.Draw(atOnce.Canvas, W, H);
                full.Draw(inFull.Canvas, W, H);
                checks++;
                hidden += hiding.HiddenLastFrame;
                using var ps = inStrips.PeekPixels();
                using var po = atOnce.PeekPixels();
                using var pf = inFull.PeekPixels();
                // what is left out was hidden (to the rounding of a colour level), and the strips make the same frame
                if (FrameComparison.Beyond(po, pf, 1) is { } hidingDiffers)
                    problems.Add($"{world.Scenes.Current}, check {checks}, leaving out what is hidden: {hidingDiffers}");
                if (FrameComparison.StripsDiffer(ps, po) is { } stripsDiffer)
                    problems.Add($"{world.Scenes.Current}, check {checks}, in {Strips} strips: {stripsDiffer}");
            }, output.WriteLine);
        }
        finally
        {
            window?.Dispose();
            hiding?.Dispose();
            full?.Dispose();
            Directory.Delete(folder, true);
        }
        output.WriteLine($"{checks} frames compared; {hidden} elements left out in them");
        Assert.True(checks > 50, $"only {checks} frames were compared");
        Assert.True(hidden > 0, "no frame left anything out: the shortcut was never taken");
        Assert.Empty(problems);
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
