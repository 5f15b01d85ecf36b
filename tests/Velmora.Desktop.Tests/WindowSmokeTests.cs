using SkiaSharp;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The real window under a virtual display: it opens, shows the title, takes a click, and runs silently without a sound
/// card, saying so in one line; both ways to the screen (the window's own pixel buffer, and the renderer's texture that
/// is used where the system offers no buffer), and the native build as it is played.
/// </summary>
public class WindowSmokeTests
{
    [SkippableTheory]
    [InlineData("", "window pixel buffer", false)]
    [InlineData("texture", "SDL renderer", false)]
    [InlineData("", "window pixel buffer", true)]
    public void The_window_opens_shows_the_title_and_survives_a_click(string screen, string phase, bool native)
    {
        var program = native ? GameProcess.NeedNative() : null;
        Needs.Program("xvfb-run", "xvfb");
        Needs.Program("xauth", "xauth");
        Needs.Program("xdotool", "xdotool");
        Needs.Program("import", "imagemagick");
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var script = $$"""
            set -u
            {{GameProcess.StartInWindow($"--data-dir \"{dir}/D\"", $"{dir}/out.txt", program)}}
            sleep 2
            xdotool mousemove --window "$wid" 270 480 mousedown 1 sleep 0.05 mouseup 1
            sleep 1
            kill -0 $pid || { echo "the game died after the click"; exit 11; }
            import -window root "{{shot}}"
            kill -TERM $pid
            wait $pid
            echo "exit=$?"
            """;
        // no sound card and no sound server, whatever the machine has: the ALSA probe fails and the game plays silently
        var (output, _) = GameProcess.RunInVirtualDisplay(dir, "smoke", script, 90_000, new()
        {
            ["SDL_AUDIO_DRIVER"] = "alsa", ["ALSA_CARD"] = "velmora-no-such-card", ["PULSE_SERVER"] = "unix:/nonexistent/velmora",
            ["VELMORA_SCREEN"] = screen, ["VELMORA_REPORT_STARTUP"] = "1",
        });
        Assert.Contains($"  {phase} ", output); // the start-up report names the way frames went
        Assert.Single(output.Split('\n'), l => l.Contains("plays silently"));
        Assert.DoesNotContain("ALSA lib", output); // the library's own lines stay quiet; the one line above says it

        using var bmp = SKBitmap.Decode(shot);
        var colours = new HashSet<SKColor>();
        for (int y = 0; y < bmp.Height; y += 10)
            for (int x = 0; x < bmp.Width; x += 10)
                colours.Add(bmp.GetPixel(x, y));
        Assert.True(colours.Count > 40, $"the window looks blank ({colours.Count} colours)");
    }
}
