using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The two share buttons (on the clear screen, the share screen and the title): a fixed text about the game with its
/// store pages, posted through the web share pages of Twitter and LINE in the system browser.
/// </summary>
public static class Share
{
    public const int TWITTER = 1;
    public const int LINE = 2;

    public const string MESSAGE = "ミステリー脱出ゲーム「Velmora」\n密室から恋人を救い出せ！";

    public static readonly string[] HASHTAGS = { "Velmora", "脱出ゲーム", "新作", "無料", "推理", "謎解き", "ミステリー" };

    /// <summary>The game's page in Apple's App Store, when the settings give one.</summary>
    public static string? IosStorePage => Links.IosStorePage;

    /// <summary>The game's page in Google Play, when the settings give one.</summary>
    public static string? AndroidStorePage => Links.AndroidStorePage;

    /// <summary>
    /// The block of store lines after the message: "\niOS: …page \nAndroid: …page\n". A store whose page is not
    /// configured has no line, and with neither the block is empty, so the text never names a dead page.
    /// </summary>
    public static string StoreLines
    {
        get
        {
            if (IosStorePage is null && AndroidStorePage is null) return "";
            var lines = "\n";
            if (IosStorePage is { } ios) lines += "iOS: " + ios + " " + "\n";
            if (AndroidStorePage is { } android) lines += "Android: " + android + "\n";
            return lines;
        }
    }

    /// <summary>Form-style percent-encoding of the UTF-8 bytes: every reserved character escaped, a space as "+".</summary>
    public static string FormEncode(string text) => Uri.EscapeDataString(text).Replace("%20", "+", StringComparison.Ordinal);

    /// <summary>
    /// The tweet page: the message and the store lines with no gap, then the hashtags as one comma-joined value;
    /// null when the settings give no tweet page.
    /// </summary>
    public static string? TwitterUrl() => Links.TwitterShare is not { } page ? null :
        page
        + "?text=" + FormEncode(MESSAGE + StoreLines)
        + "&hashtags=" + FormEncode(string.Join(",", HASHTAGS));

    /// <summary>The LINE text page: the message, one space and the store lines, with spaces as "%20" and no query key; null without one.</summary>
    public static string? LineUrl() => Links.LineShare is not { } page ? null :
        page + "?" + FormEncode(MESSAGE + " " + StoreLines).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>The share buttons: 1 opens the tweet page, 2 the LINE page, any other value nothing. Plays "tap" first.</summary>
    public static void OpenWeb(int v)
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        Links.Open(World.Current, Address(v));
    }

    /// <summary>The address of a share button (1 or 2), null when it has none.</summary>
    public static string? Address(int v) => v switch
    {
        TWITTER => TwitterUrl(),
        LINE => LineUrl(),
        _ => null,
    };

    /// <summary>Dims and stills a pair of share buttons whose service has no configured page.</summary>
    public static void OfferButtons(GameObject? twitter, GameObject? line)
    {
        Links.Offer(twitter, TwitterUrl());
        Links.Offer(line, LineUrl());
    }
}
