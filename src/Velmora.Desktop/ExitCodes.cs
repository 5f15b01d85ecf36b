namespace Velmora.Desktop;

/// <summary>How the game's process ends; listed in --help and the README.</summary>
public static class ExitCodes
{
    /// <summary>The game was closed, or the script played to its end.</summary>
    public const int Ok = 0;

    /// <summary>The game stopped on an error of its own (or its assets are missing); progress is saved.</summary>
    public const int InternalError = 1;

    /// <summary>The command line is wrong.</summary>
    public const int Usage = 2;

    /// <summary>The --play file cannot be read (missing, not a regular file, too large, not UTF-8).</summary>
    public const int ScriptUnreadable = 3;

    /// <summary>A line of the script (or of a file it includes) is not a command.</summary>
    public const int ScriptInvalid = 4;

    /// <summary>A script line could not be done while playing (an expect failed, a tap missed, ...).</summary>
    public const int ScriptFailed = 5;

    /// <summary>There is no display to open the window on.</summary>
    public const int NoDisplay = 6;

    /// <summary>The data folder cannot be created, read or written.</summary>
    public const int DataFolderUnusable = 7;

}
