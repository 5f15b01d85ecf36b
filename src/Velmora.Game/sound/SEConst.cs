/*
 * Plain string keys that tie callers to the sound code, matched by exact, case-sensitive
 * comparison. SoundControl builds one record per entry of the effect table when it awakes, then
 * finds the clip whose name equals the key on first play. The track names are what the music
 * library is asked to load.
 */
namespace Velmora.Game;

/// <summary>The names of the sound effects and the music tracks.</summary>
public static class SEConst
{
    /// <summary>
    /// SoundControl.playSE compares against this key to play the one-shot at 0.5 volume; other
    /// effects get 1.
    /// </summary>
    public const string tap = "tap";
    public const string get = "get";
    public const string clear = "clear";
    public const string text = "text";
    /// <summary>
    /// The spelling must equal the clip's name in SEData, or playSE logs a warning and plays
    /// nothing.
    /// </summary>
    public const string carten = "carten";
    public const string don = "don";
    public const string door_open = "door_open";
    public const string door_unlock = "door_unlock";
    public const string drop = "drop";
    public const string push = "push";
    public const string ok = "ok";
    public const string ng = "ng";
    public const string himei = "himei";
    public const string boko = "boko";
    public const string galas = "galas";
    public const string kirakira = "kirakira";
    public const string nife = "nife";
    public const string smork = "smork";
    /// <summary>
    /// A further effect also needs an entry in the table below, since playSE rejects names without
    /// a record.
    /// </summary>
    public const string enter = "enter";

    /// <summary>Every effect that may be played, in the order of the effect table.</summary>
    public static readonly string[] Effects =
    {
        tap, get, clear, text, carten, don, door_open, door_unlock, drop, push, ok, ng, himei, boko, galas, kirakira, nife, smork, enter,
    };

    /// <summary>
    /// Must stay a compile-time constant, because SoundSetup.WarmUpMusic uses it as a default
    /// argument.
    /// </summary>
    public const string BGM_title_select = "title_select";
    public const string BGM_stage01 = "stage01";
    public const string BGM_stage02 = "stage02";
    public const string BGM_stage03 = "stage03";
    public const string BGM_stage04 = "stage04";
    public const string BGM_stage05 = "stage05";
    public const string BGM_stage06 = "stage06";
    public const string BGM_buttle = "buttle";
    public const string BGM_ending = "ending";
    public const string BGM_ending02 = "ending02";
    public const string BGM_ending03 = "ending03";
    public const string BGM_gaya = "gaya";
    public const string BGM_party = "party";

    /// <summary>Every music track.</summary>
    public static readonly string[] Tracks =
    {
        BGM_title_select, BGM_stage01, BGM_stage02, BGM_stage03, BGM_stage04, BGM_stage05, BGM_stage06,
        BGM_buttle, BGM_ending, BGM_ending02, BGM_ending03, BGM_gaya, BGM_party,
    };
}
