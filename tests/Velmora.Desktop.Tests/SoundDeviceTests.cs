namespace Velmora.Desktop.Tests;

/// <summary>
/// The real sound path, from the mixer through the device's feeder and SDL to a sound server: a private PulseAudio
/// with a null sink stands in for the sound card, and its monitor is recorded while the title plays.
/// </summary>
public class SoundDeviceTests
{
    [SkippableFact]
    public void The_title_music_reaches_the_sound_server_whole_even_when_the_main_loop_stalls()
    {
        Needs.Program("xvfb-run", "xvfb");
        Needs.Program("xauth", "xauth");
        Needs.Program("pulseaudio", "pulseaudio");
        Needs.Program("parec", "pulseaudio-utils");
        Needs.Program("pactl", "pulseaudio-utils");
        // A loaded machine (other tests, other builds) can starve the sound server itself now and then; a game that
        // lets the stall through has a gap every time. So one gap is tried again, two fail.
        var first = Record();
        if (first is null) return;
        var second = Record();
        Assert.True(second is null, $"digital silence in two recordings: {first}; then {second}");
    }

    /// <summary>Plays the title against the null sink with the 200 ms stall, checks level and clipping; returns the longest gap found, if any.</summary>
    static string? Record()
    {
        var dir = GameProcess.TempDir();
        var recording = Path.Combine(dir, "title.f32");
        // The main loop stalls for 200 ms, 5 s after the window opens: the title music has been playing for about 3 s.
        var script = $$"""
            set -u
            export HOME="{{dir}}" XDG_RUNTIME_DIR="{{dir}}/xdg" PULSE_RUNTIME_PATH="{{dir}}/pulse"
            mkdir -p "$XDG_RUNTIME_DIR" && chmod 700 "$XDG_RUNTIME_DIR"
            pulseaudio -n --daemonize=yes --exit-idle-time=-1 --use-pid-file=yes \
              --load="module-null-sink sink_name=nullsink" --load="module-native-protocol-unix auth-anonymous=1" 2> "{{dir}}/pulse.txt" \
              || { echo "pulseaudio did not start"; cat "{{dir}}/pulse.txt"; exit 10; }
            trap 'pulseaudio --kill' EXIT
            export PULSE_SERVER="unix:$PULSE_RUNTIME_PATH/native"
            for i in $(seq 1 50); do pactl info > /dev/null 2>&1 && break; sleep 0.1; done
            parec -d nullsink.monitor --format=float32le --rate=48000 --channels=2 --raw > "{{recording}}" &
            rec=$!
            SDL_AUDIO_DRIVER=pulseaudio VELMORA_TEST_STALL=5:200 dotnet "{{GameProcess.Dll}}" --data-dir "{{dir}}/D" > "{{dir}}/out.txt" 2>&1 &
            pid=$!
            sleep 9
            kill -TERM $pid
            wait $pid
            echo "exit=$?"
            kill $rec
            wait $rec
            true
            """;
        var (output, game) = GameProcess.RunInVirtualDisplay(dir, "sound", script, 90_000);
        Assert.Contains("stalling the main loop for 200 ms", game);
        Assert.DoesNotContain("plays silently", game);

        var bytes = File.ReadAllBytes(recording);
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        int frames = samples.Length / 2;
        bool Audible(int i) => Math.Abs(samples[2 * i]) > 1e-3f || Math.Abs(samples[2 * i + 1]) > 1e-3f;
        int start = Enumerable.Range(0, frames).FirstOrDefault(Audible, -1);
        int end = Enumerable.Range(0, frames).LastOrDefault(Audible, -1);
        Assert.True(start >= 0, "the recording is silent");
        // from half a second after the music starts (its fade-in) to the game's end, the stall included
        start += 24000;
        Assert.True(end - start > 4 * 48000, $"only {(end - start) / 48000.0:0.0} s of music were recorded");
        double sum = 0;
        float peak = 0;
        int zeros = 0, longest = 0, longestAt = 0;
        for (int i = start; i < end; i++)
        {
            float l = samples[2 * i], r = samples[2 * i + 1];
            sum += l * l + r * r;
            peak = Math.Max(peak, Math.Max(Math.Abs(l), Math.Abs(r)));
            zeros = l == 0 && r == 0 ? zeros + 1 : 0;
            if (zeros > longest) (longest, longestAt) = (zeros, i - zeros + 1);
        }
        double rms = Math.Sqrt(sum / (2.0 * (end - start)));
        Assert.True(rms > 0.005, $"the music is nearly silent (rms {rms:0.0000})");
        Assert.True(peak < 0.99f, $"the music clips (peak {peak:0.000})");
        return longest < 48 ? null : $"{longest / 48.0:0.0} ms at {longestAt / 48000.0:0.000} s of the recording";
    }
}
