using System.Globalization;
using System.Text;
using Velmora.Engine;

namespace Velmora.WindowReplay;

/// <summary>How the generated script runs the game.</summary>
public sealed class WindowScriptOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>The built game (velmora.dll).</summary>
    public required string GameDll { get; init; }
    /// <summary>Where the screenshots and logs go (the script may be given another with $SHOTS).</summary>
    public required string ShotsDir { get; init; }
    /// <summary>Seconds between the periodic screenshots.</summary>
    public double ShotEvery { get; init; } = 60;
    /// <summary>Extra seconds before the first input: the window's clock starts a little after it is found.</summary>
    public double StartSlack { get; init; } = 3;
    /// <summary>How long a store write may take to show in the window's progress.json before the replay calls it a desync.</summary>
    public double SyncTimeout { get; init; } = 120;
    /// <summary>Seconds added after each input before the next is due: a tap counts at its mouseup and a frame may pass
    /// before the game sees it, while a script may press a key on the very frame a pop appears.</summary>
    public double InputLatency { get; init; } = 0.1;
    public string Source { get; init; } = "";
    /// <summary>The assets folder the recording played (the game is run on it unless $VELMORA_ASSETS says otherwise), and its <see cref="WindowScript.Fingerprint"/>; null skips the check.</summary>
    public string? AssetsDir { get; init; }
    public string? AssetsFingerprint { get; init; }
}

/// <summary>
/// Writes the bash script that replays a <see cref="Recording"/> in the real window under a virtual display with
/// xdotool. The window's clock is real time but falls behind when the machine stalls (a frame's step is capped at
/// 0.1 s), so the script keeps to the game's pace by the store: before an input (or screenshot) whose recorded
/// history has store writes since the previous one, it waits until the window's progress.json holds the values those
/// writes left, and then lets only the recorded game time from the last of those writes to the input pass. Between
/// such points every input keeps to the recorded timeline from the last one reached (sleeps are to an absolute target,
/// so the time xdotool itself takes does not add up), and once the replay is behind that timeline (xdotool is slower
/// than taps a frame apart) the late input becomes the new anchor, so no recorded gap is ever shortened.
/// </summary>
public static class WindowScript
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The X key name for the game's key name; null for one the window does not take from a key (F11 toggles fullscreen in the host).</summary>
    public static string? XKey(string key) => key switch
    {
        "Enter" => "Return",
        "Space" => "space",
        "Escape" => "Escape",
        "Left" or "Right" or "Up" or "Down" or "Tab" => key,
        "Backspace" => "BackSpace",
        _ when key.Length == 1 && char.IsAsciiLetterUpper(key[0]) => key.ToLowerInvariant(),
        _ when key.Length == 1 && char.IsAsciiDigit(key[0]) => key,
        _ => null,
    };

    /// <summary>A design point in window pixels (the game fills a window of the design's aspect exactly).</summary>
    public static (int X, int Y) ToWindow(float x, float y, int width, int height) =>
        ((int)Math.Round(x * width / Design.Width, MidpointRounding.AwayFromZero),
         (int)Math.Round(y * height / Design.Height, MidpointRounding.AwayFromZero));

    /// <summary>The progress.json line of a value ("  \"KEY\": V", as the store writes it, without its comma), or "!KEY" for a key that must be absent.</summary>
    static string StoreLine(string key, int? value) =>
        value is { } v ? $"  {System.Text.Json.JsonSerializer.Serialize(key)}: {v}" : "!" + System.Text.Json.JsonSerializer.Serialize(key);

    static string F(double v) => v.ToString("0.000", Inv);

    static string Q(string s) => "'" + s.Replace("'", "'\\''") + "'";

    static string Comment(string s) => s.Replace('\n', ' ').Replace('\r', ' ');

    /// <summary>
    /// What <c>cd DIR &amp;&amp; find . -type f -print0 | LC_ALL=C sort -z | xargs -0 sha256sum | sha256sum</c> prints first: the
    /// replay refuses a game whose assets differ from the recording's (a moved object would take the taps elsewhere).
    /// </summary>
    public static string Fingerprint(string dir)
    {
        var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => "./" + Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal);
        var list = new StringBuilder();
        foreach (var f in files)
            list.Append(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(dir, f[2..]))))).Append("  ").Append(f).Append('\n');
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(list.ToString())));
    }

    public static string Write(Recording rec, WindowScriptOptions o)
    {
        var sb = new StringBuilder();
        int inputs = rec.Events.Count(e => e is TapEvent or KeyEvent);
        sb.Append($$"""
            #!/usr/bin/env bash
            # Replays {{Comment(o.Source)}} in the real window with real clicks: {{inputs}} inputs over {{F(rec.EndTime)}} s of
            # game time, recorded headless up to {{Comment(rec.Ending)}}. Written by tools/Velmora.WindowReplay; run it with
            #   bash THIS_FILE            (it starts itself under xvfb-run when there is no display)
            # Screenshots and logs go to $SHOTS (default below); replay.log says how far it got. Exit 0: played to the end;
            # 20: a store write never showed in the window (a desync); 21: the game exited early; 10: no window; 12: the
            # game's assets are not the ones recorded with.
            set -u
            export LP_NUM_THREADS=1 SDL_AUDIO_DRIVER=dummy-none VELMORA_REPORT_STARTUP=1
            if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 720x1000x24" bash "$0" "$@"; fi
            shots="${SHOTS:-{{o.ShotsDir}}}"
            dll="${VELMORA_DLL:-{{o.GameDll}}}"
            mkdir -p "$shots"

            """);
        if (o.AssetsFingerprint is not null)
            sb.Append($$"""
                assets="${VELMORA_ASSETS:-{{o.AssetsDir}}}"
                export VELMORA_ASSETS="$assets"
                if [ "$(cd "$assets" && find . -type f -print0 | LC_ALL=C sort -z | xargs -0 sha256sum | sha256sum | cut -d' ' -f1)" != {{o.AssetsFingerprint}} ]; then
                  echo "velmora-window-replay: the assets in $assets differ from those the replay was recorded with; record it again" >&2
                  exit 12
                fi

                """);
        sb.Append($$"""
            data=$(mktemp -d "${TMPDIR:-/tmp}/velmora-window-replay.XXXXXX")
            progress="$data/progress.json"
            log="$shots/replay.log"
            : > "$log"
            echo 1 > "$shots/.stage"

            """);
        if (rec.InitialStore is { } store)
        {
            sb.Append("cat > \"$progress\" <<'VELMORA_STORE'\n").Append(PreferenceStore.Serialize(store)).Append("VELMORA_STORE\n");
        }
        sb.Append($$"""
            dotnet "$dll" --data-dir "$data" --size {{o.Width}}x{{o.Height}} > "$shots/game.log" 2>&1 &
            pid=$!
            t0=$EPOCHREALTIME
            note() { echo "$(awk -v a="$EPOCHREALTIME" -v b="$t0" 'BEGIN{printf "%8.1f", a-b}') s  $*" >> "$log"; }
            # game time starts at the first frame, which may come well after the window opens; the window is looked
            # for only then, and only a shown one (the renderer may replace the first X window it was given)
            for i in $(seq 1 1200); do
              grep -q 'first frame presented' "$shots/game.log" 2>/dev/null && break
              kill -0 $pid 2>/dev/null || break
              sleep 0.1
            done
            grep -q 'first frame presented' "$shots/game.log" 2>/dev/null || { note "no first frame"; kill $pid 2>/dev/null; exit 10; }
            t_first=$EPOCHREALTIME
            wid=""
            for i in $(seq 1 100); do
              wid=$(xdotool search --onlyvisible --name '^Velmora$' 2>/dev/null | tail -1)
              [ -n "$wid" ] && break
              sleep 0.1
            done
            [ -n "$wid" ] || { note "no window"; kill $pid 2>/dev/null; exit 10; }
            note "first frame; window $wid, data folder $data"
            shotn=0
            shot() { shotn=$((shotn + 1)); import -window "$wid" "$shots/$(printf %04d $shotn)-s$(cat "$shots/.stage")-$1.png" 2>>"$log" & }
            ( n=0; while kill -0 $pid 2>/dev/null; do sleep {{F(o.ShotEvery)}}; n=$((n + 1)); kill -0 $pid 2>/dev/null || break
                import -window "$wid" "$shots/periodic-$(printf %03d $n)-s$(cat "$shots/.stage").png" 2>/dev/null; done ) > /dev/null 2>&1 &
            shooter=$!
            # a contact sheet a stage (sheet-stageN.png), the screenshots in the order they were taken, whatever the ending
            sheets() {
              kill $shooter 2>/dev/null; wait 2>/dev/null
              local font; font=$(fc-match -f '%{file}' sans 2>/dev/null)
              for s in $(ls "$shots" | sed -n 's/.*-s\([0-9]*\)[-.].*/\1/p' | sort -un); do
                (cd "$shots" && montage ${font:+-font "$font"} -pointsize 11 -label '%t' $(ls -tr | grep -E -- "-s$s[-.].*png$" | grep -v '^sheet') \
                  -tile 6x -geometry 180x320+3+3 "sheet-stage$s.png" 2>/dev/null) && note "contact sheet: $shots/sheet-stage$s.png"
              done
            }
            trap sheets EXIT
            alive() { kill -0 $pid 2>/dev/null || { note "the game exited early (at $1)"; exit 21; }; }
            # the window's game time that matches the wall clock's anchor
            anchor_wall=$(awk -v a="$t_first" 'BEGIN{printf "%.3f", a + {{F(o.StartSlack)}}}')
            anchor_game=0
            # at GAME_TIME: sleeps until the recorded game time, counted from the last anchor; when the replay is already
            # past it (xdotool is slower than taps a frame apart), this input becomes the anchor, so that the recorded
            # gaps after it are kept instead of the inputs going out in a burst
            at() {
              local s; s=$(awk -v w="$anchor_wall" -v g="$anchor_game" -v t="$1" -v n="$EPOCHREALTIME" 'BEGIN{printf "%.3f", w + (t - g) - n}')
              case $s in
                -*) anchor_wall=$EPOCHREALTIME; anchor_game=$1 ;;
                0.000) ;;
                *) sleep "$s" ;;
              esac
            }
            # has LINE...: progress.json holds every line ("  \"KEY\": V"), and no key of a "!\"KEY\"" line
            has() {
              local f; { f=$(<"$progress"); } 2>/dev/null || return 1   # a save is between its renames
              f=$'\n'"${f//,/}"$'\n'
              for want in "$@"; do
                case $want in
                  '!'*) [[ $f == *$'\n'"  ${want:1}: "* ]] && return 1 ;;
                  *) [[ $f == *$'\n'"$want"$'\n'* ]] || return 1 ;;
                esac
              done
              return 0
            }
            # sync GAME_TIME WHERE LINE...: waits for the writes, then makes their game time the anchor
            sync() {
              local g=$1 where=$2; shift 2
              local deadline; deadline=$(awk -v n="$EPOCHREALTIME" 'BEGIN{printf "%d", n + {{F(o.SyncTimeout)}}}')
              until has "$@"; do
                alive "$where"
                if [ "${EPOCHREALTIME%.*}" -ge "$deadline" ]; then
                  note "DESYNC at $where (game time $g): progress.json never showed: $*"
                  import -window "$wid" "$shots/desync.png" 2>/dev/null
                  cp "$progress" "$shots/desync-progress.json" 2>/dev/null
                  kill -TERM $pid; wait $pid; exit 20
                fi
                sleep 0.05
              done
              anchor_wall=$EPOCHREALTIME
              anchor_game=$g
            }
            # after GAME_TIME: the input recorded then is done; the next gaps count from no earlier than its end plus the
            # window's latency (a tap counts at its mouseup, and a frame may pass before the game sees it), since a
            # script may act on the very frame something appears
            after() {
              anchor_wall=$(awk -v w="$anchor_wall" -v g="$anchor_game" -v t="$1" -v n="$EPOCHREALTIME" -v l={{F(o.InputLatency)}} 'BEGIN{a = w + (t - g); b = n + l; printf "%.3f", (a > b ? a : b)}')
              anchor_game=$1
            }
            click() { xdotool mousemove --window "$wid" $1 $2 mousedown 1 sleep 0.05 mouseup 1 || note "xdotool failed: click $*"; }
            key() { xdotool key --window "$wid" $1 || note "xdotool failed: key $*"; }
            stage() { echo $1 > "$shots/.stage"; note "stage $1"; }
            note "replay starts"

            """);

        var seen = new Dictionary<string, int?>(StringComparer.Ordinal);
        double lastWrite = -1;
        int stage = 1, count = 0;
        foreach (var e in rec.Events)
        {
            switch (e)
            {
                case StoreWrite w:
                    foreach (var (k, v) in w.Changes) seen[k] = v;
                    lastWrite = w.Time;
                    continue;
                case ShotEvent s when s.Name == "end":
                    continue;
            }
            if (seen.Count > 0)
            {
                sb.Append($"sync {F(lastWrite)} {Q(Comment(e.Where))}");
                foreach (var (k, v) in seen) sb.Append(' ').Append(Q(StoreLine(k, v)));
                sb.Append('\n');
                seen.Clear();
            }
            sb.Append($"at {F(e.Time)}; alive {Q(Comment(e.Where))}; ");
            switch (e)
            {
                case TapEvent t:
                    var (x, y) = ToWindow(t.X, t.Y, o.Width, o.Height);
                    sb.Append($"click {x} {y}; after {F(e.Time)}   # tap {t.X.ToString("0.#", Inv)} {t.Y.ToString("0.#", Inv)} {Comment(t.Where)}\n");
                    break;
                case KeyEvent k:
                    if (XKey(k.Key) is { } xk) sb.Append($"key {xk}; after {F(e.Time)}   # {Comment(k.Key)} {Comment(k.Where)}\n");
                    else sb.Append($"note {Q($"key {k.Key} at {k.Where} is not replayed")}\n");
                    break;
                case ShotEvent s:
                    if (s.Stage != stage) { sb.Append($"stage {s.Stage}; "); stage = s.Stage; }
                    sb.Append($"shot {Q(s.Name)}; {(s.Hold ? "wait $!; " : "")}note {Q($"{s.Name} (game time {F(s.Time)})")}\n");
                    break;
            }
            if (e is TapEvent or KeyEvent && ++count % 50 == 0) sb.Append($"note {Q($"{count} of {inputs} inputs, game time {F(e.Time)}, {Comment(e.Where)}")}\n");
        }
        if (seen.Count > 0)
        {
            sb.Append($"sync {F(lastWrite)} 'the end'");
            foreach (var (k, v) in seen) sb.Append(' ').Append(Q(StoreLine(k, v)));
            sb.Append('\n');
        }
        sb.Append($$"""
            at {{F(rec.EndTime)}}; alive 'the end'
            shot end; wait_shot=$!; wait $wait_shot 2>/dev/null
            note "replay done: {{Comment(rec.Ending)}}"
            kill -TERM $pid; wait $pid; rc=$?
            note "the game exited $rc"
            exit 0

            """);
        return sb.ToString();
    }
}
