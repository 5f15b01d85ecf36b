/*
 * Turns the argument array into an object of plain fields, and chooses the data folder from that
 * object and the environment. `Program` calls `Parse` before anything that depends on a choice; a
 * null result means the message in `error` is printed and the process ends with the usage code.
 * `Help` only sets a flag that is looked at after parsing, so a mistake elsewhere on the line
 * still wins over `--help`. `ResolveDataDir` only works out a path: creating and probing the
 * folder is left to `DataFolder.Check`.
 */
using System.Globalization;

namespace Velmora.Desktop;

/// <summary>The command line.</summary>
public sealed class Options
{
    public bool Help;
    public bool Development;
    public string? DataDir;
    public bool Fullscreen;
    public bool Mute;
    public bool Headless;
    public string? PlayFile;
    public string? ExportAudioDir;
    /// <summary>
    /// This size stands unless `--size` replaces it. `Parse` writes the numbers straight into these
    /// two fields, so they must remain fields to be passed as `out` arguments.
    /// </summary>
    public int WindowWidth = 540;
    public int WindowHeight = 960;

    /// <summary>Whether --size chose the window size (otherwise it is fitted to the screen).</summary>
    public bool SizeGiven;

    /// <summary>
    /// `Program` prints this text as it stands. The indentation of the closing quotes is stripped
    /// from each line, so moving them shifts the whole text. Nothing ties it to the code: a new
    /// option in `Parse` or a new number in `ExitCodes` has to be added here by hand.
    /// </summary>
    public const string Usage = """
        Usage: velmora [options]

        Velmora, a mystery escape game.

        Options:
          --dev               development mode: diagnostics in the log, and the progress seeded at the splash
                              (stages 1-8 cleared, the clue items held)
          --data-dir DIR      keep progress and settings in DIR
                              (default: $VELMORA_DATA_DIR, else $XDG_DATA_HOME/velmora, else ~/.local/share/velmora)
          --fullscreen        start in fullscreen (F11 or Alt+Enter toggles it while playing)
          --mute              no music and no sound effects
          --size WxH          window size in pixels (default: 540x960, smaller if the screen is)
          --headless          no window and no sound: the game runs on a manual clock as fast as it can, told the
                              network is up so that a script replays the same on any machine
          --play FILE         play an input script, one command a line (paths relative to the script's folder):
                                wait SECONDS          let game time pass (up to 600)
                                tap X Y               tap a point in design units (1080 x 1920, origin top left)
                                tap NODE/PATH         tap the centre of an object ("Title/canvasUI/first");
                                                      fails if the centre lands on anything else
                                key NAME              press a key (Enter, Space, Escape, Left, Right, Up, Down, ...)
                                snapshot FILE.png     save the screen as a PNG picture
                                expect CONDITION      fail unless it holds now
                                until CONDITION within SECONDS   play on until it holds (fail after SECONDS)
                                load-store FILE.json  replace the progress with a saved store
                                save-store FILE.json  write the progress to a file
                                include FILE          play another script's lines here (its quit ends only them)
                                quit                  leave the game
                              conditions: key NAME = V, scene NAME, shown NODE/PATH, hidden NODE/PATH, log TEXT
                              blank lines and anything after a # are skipped; the game exits 0 after the last line,
                              and with an error naming FILE:LINE if a line cannot be done; a headless run plays
                              at most 4 hours of game time
          --export-audio DIR  write every sound effect and 20 s of every music track to DIR as WAV files, then exit
          -h, --help          show this help

        Exit codes: 0 done; 1 internal error; 2 usage error; 3 unreadable script; 4 bad script line;
          5 script step failed while playing; 6 no display; 7 data folder unusable.

        Controls: click or tap; arrow keys turn rooms, Enter or Space advances text, Escape opens or closes the menu;
        F11 or Alt+Enter toggles fullscreen.
        """;

    /// <summary>Parses the arguments; on a mistake returns null and a message.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        // Each `return null` below sets a message first, so a null result comes with a non-null
        // `error`, and a returned object comes with a null one.
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument as the current option's value by moving the loop's own `i`,
            // so the loop does not read that value again as an option. It returns null at the end
            // of the line or when the next argument starts with `--`: in `--play --mute`, `--mute`
            // is not swallowed as a file name and `--play` reports its missing value. A folder
            // whose name starts with two dashes can still be given as `./--name`.
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            // Names match exactly, case included, and a value must be its own argument:
            // `--data-dir=DIR` falls to the default case. When an option is repeated, the last
            // value stays.
            switch (a)
            {
                case "-h": case "--help": o.Help = true; break;
                case "--dev": o.Development = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--mute": o.Mute = true; break;
                case "--headless": o.Headless = true; break;
                case "--data-dir":
                    o.DataDir = Value();
                    // An empty or blank argument, such as a quoted shell variable that is not set,
                    // is refused here just like a missing one.
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--play":
                    o.PlayFile = Value();
                    if (string.IsNullOrWhiteSpace(o.PlayFile)) { error = "--play needs a script file"; return null; }
                    break;
                case "--export-audio":
                    o.ExportAudioDir = Value();
                    if (string.IsNullOrWhiteSpace(o.ExportAudioDir)) { error = "--export-audio needs a folder"; return null; }
                    break;
                case "--size":
                {
                    var v = Value();
                    var parts = v?.Split('x', 'X');
                    // A missing value makes `parts` null, which fails the length pattern along
                    // with `800` or `800x600x2`. `NumberStyles.None` admits digits only, so signs
                    // and spaces fail too. Both bounds are inclusive: 160 and 16384 pass. A failed
                    // parse may already have overwritten a field, which does no harm because `o`
                    // is dropped on return.
                    if (parts is not { Length: 2 } ||
                        !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.WindowWidth) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.WindowHeight) ||
                        o.WindowWidth < 160 || o.WindowHeight < 160 || o.WindowWidth > 16384 || o.WindowHeight > 16384)
                    {
                        error = $"--size needs WIDTHxHEIGHT in pixels, at least 160x160 (got '{v}')";
                        return null;
                    }
                    o.SizeGiven = true;
                    break;
                }
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        return o;
    }

    /// <summary>The data folder the options and environment choose.</summary>
    public string ResolveDataDir()
    {
        // The first non-blank choice wins: the option, then `VELMORA_DATA_DIR`, then
        // `XDG_DATA_HOME`, then the home folder. The first two name the data folder itself and are
        // made absolute against the current directory.
        if (!string.IsNullOrWhiteSpace(DataDir)) return Path.GetFullPath(DataDir);
        var env = Environment.GetEnvironmentVariable("VELMORA_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        // Here `xdg` is a parent shared with other programs, so a subfolder is added:
        // `XDG_DATA_HOME=/data` gives `/data/velmora`, while `VELMORA_DATA_DIR=/data` gives
        // `/data`.
        return Path.Combine(xdg, "velmora");
    }
}
