using System.Diagnostics;
using SkiaSharp;

namespace Velmora.Desktop.Tests;

/// <summary>The real window under a virtual display: it opens, shows the title, takes a click, and runs silently without a sound card, saying so in one line.</summary>
public class WindowSmokeTests
{
    [SkippableFact]
    public void The_window_opens_shows_the_title_and_survives_a_click()
    {
        Needs.Program("xvfb-run", "xvfb");
        Needs.Program("xauth", "xauth");
        Needs.Program("xdotool", "xdotool");
        Needs.Program("import", "imagemagick");
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var script = Path.Combine(dir, "smoke.sh");
        File.WriteAllText(script, $$"""
            set -u
            dotnet "{{GameProcess.Dll}}" --data-dir "{{dir}}/D" > "{{dir}}/out.txt" 2>&1 &
            pid=$!
            wid=""
            for i in $(seq 1 100); do
              wid=$(xdotool search --name '^Velmora$' 2>/dev/null | head -1)
              [ -n "$wid" ] && break
              sleep 0.1
            done
            [ -n "$wid" ] || { echo "no window"; kill $pid; exit 10; }
            sleep 2
            xdotool mousemove --window "$wid" 270 480 mousedown 1 sleep 0.05 mouseup 1
            sleep 1
            kill -0 $pid || { echo "the game died after the click"; exit 11; }
            import -window root "{{shot}}"
            kill -TERM $pid
            wait $pid
            echo "exit=$?"
            """);
        var psi = new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 720x1000x24\" bash \"{script}\"")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.Environment["LP_NUM_THREADS"] = "1";
        // no sound card and no sound server, whatever the machine has: the ALSA probe fails and the game plays silently
        psi.Environment["SDL_AUDIO_DRIVER"] = "alsa";
        psi.Environment["ALSA_CARD"] = "velmora-no-such-card";
        psi.Environment["PULSE_SERVER"] = "unix:/nonexistent/velmora";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(90_000), "the smoke run hung");
        var output = stdout.Result + stderr.Result + File.ReadAllText(Path.Combine(dir, "out.txt"));
        Assert.True(p.ExitCode == 0, output);
        Assert.Contains("exit=0", output);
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
