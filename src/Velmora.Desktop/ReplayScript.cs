/*
 * Turns the text of an input script into a list of checked commands in line order. `Parse` neither
 * opens files nor plays anything; it goes on past a bad line, so one pass gathers the errors of
 * the whole text. It returns a script even when there are errors, holding just the good lines, so
 * a caller has to look at `errors` before using it.
 */
using System.Globalization;

namespace Velmora.Desktop;

/// <summary>An input script: what a player did, one command a line, replayed against the game.</summary>
public sealed class ReplayScript
{
    public enum Kind { Wait, TapPoint, TapPath, Key, Snapshot, Quit }

    /// <summary>
    /// `Kind` decides which values mean something: `Wait` uses `Seconds`, `TapPoint` uses `X` and
    /// `Y`, `TapPath`, `Key` and `Snapshot` use `Text`, and `Quit` uses none. `Line` counts from 1
    /// and includes skipped lines.
    /// </summary>
    public sealed record Command(int Line, Kind Kind, float Seconds = 0, float X = 0, float Y = 0, string Text = "");

    /// <summary>
    /// The order matters: the error for a bad key lists the first ten entries by name and sums up
    /// the rest as ranges.
    /// </summary>
    public static readonly string[] KeyNames =
    {
        "Enter", "Space", "Escape", "Left", "Right", "Up", "Down", "Backspace", "Tab", "F11",
        "A", "B", "C", "D", "E", "F", "G", "H", "I", "J", "K", "L", "M", "N", "O", "P", "Q", "R", "S", "T", "U", "V", "W", "X", "Y", "Z",
        "0", "1", "2", "3", "4", "5", "6", "7", "8", "9",
    };

    public ReplayScript(string name, List<Command> commands) { Name = name; Commands = commands; }

    public string Name { get; }
    public List<Command> Commands { get; }

    /// <summary>Reads a script; a line that is not a command is an error naming the file and the line.</summary>
    public static ReplayScript Parse(string name, string text, out List<string> errors)
    {
        errors = new List<string>();
        var list = new List<Command>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 1; n <= lines.Length; n++)
        {
            var line = lines[n - 1].Trim();
            // Only a whole line can be a remark; in `wait 1 # pause` the extra words make the
            // command fail.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // A null separator splits on runs of whitespace. There is no quoting, so a path with a
            // space becomes two words.
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Err(string m) => $"{name}:{n}: {m}: '{line}'";
            switch (words[0].ToLowerInvariant())
            {
                case "wait":
                    if (words.Length == 2 && TryNumber(words[1], out var s) && s >= 0 && s <= 86400)
                        list.Add(new Command(n, Kind.Wait, Seconds: s));
                    else errors.Add(Err("wait takes a number of seconds (0 to 86400)"));
                    break;
                case "tap":
                    // `tap 540 960` is a point and `tap Title/first` a path, but `tap 540` is an
                    // error, not a path named 540.
                    if (words.Length == 3 && TryNumber(words[1], out var x) && TryNumber(words[2], out var y))
                    {
                        if (x < 0 || y < 0 || x > 1080 || y > 1920) errors.Add(Err("tap X Y is in design units, 0-1080 and 0-1920"));
                        else list.Add(new Command(n, Kind.TapPoint, X: x, Y: y));
                    }
                    else if (words.Length == 2 && !TryNumber(words[1], out _)) list.Add(new Command(n, Kind.TapPath, Text: words[1]));
                    else errors.Add(Err("tap takes X Y or a NODE/PATH"));
                    break;
                case "key":
                {
                    // The listed spelling is stored, not the typed one: `key escape` yields
                    // `Escape`.
                    var k = words.Length == 2 ? KeyNames.FirstOrDefault(kn => kn.Equals(words[1], StringComparison.OrdinalIgnoreCase)) : null;
                    if (k is null) errors.Add(Err("key takes one of " + string.Join(", ", KeyNames.Take(10)) + ", A-Z, 0-9"));
                    else list.Add(new Command(n, Kind.Key, Text: k));
                    break;
                }
                case "snapshot":
                    if (words.Length == 2 && words[1].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        list.Add(new Command(n, Kind.Snapshot, Text: words[1]));
                    else errors.Add(Err("snapshot takes a file name ending in .png"));
                    break;
                // Parsing does not stop here; later lines are still checked and added.
                case "quit":
                    if (words.Length == 1) list.Add(new Command(n, Kind.Quit));
                    else errors.Add(Err("quit takes nothing"));
                    break;
                default:
                    errors.Add(Err("unknown command (wait, tap, key, snapshot, quit)"));
                    break;
            }
        }
        return new ReplayScript(name, list);
    }

    /// <summary>
    /// The finite test matters for taps: NaN compares false with every bound, so it would pass the
    /// range check.
    /// </summary>
    static bool TryNumber(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
