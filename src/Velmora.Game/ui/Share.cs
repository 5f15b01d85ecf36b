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

    /// <summary>The game's page in the iOS store (the store page of the settings; the desktop build has one).</summary>
    public static string IosStorePage => Settings.Current.StoreUrl;

    /// <summary>The game's page in the Android store (the store page of the settings).</summary>
    public static string AndroidStorePage => Settings.Current.StoreUrl;

    /// <summary>The block of store lines after the message: "\niOS: …page \nAndroid: …page\n".</summary>
    public static string StoreLines => "\n" + "iOS: " + IosStorePage + " " + "\n" + "Android: " + AndroidStorePage + "\n";

    /// <summary>Form-style percent-encoding of the UTF-8 bytes: every reserved character escaped, a space as "+".</summary>
    public static string FormEncode(string text) => Uri.EscapeDataString(text).Replace("%20", "+", StringComparison.Ordinal);

    /// <summary>The tweet page: the message and the store lines with no gap, then the hashtags as one comma-joined value.</summary>
    public static string TwitterUrl() =>
        Settings.Current.TwitterShareUrl
        + "?text=" + FormEncode(MESSAGE + StoreLines)
        + "&hashtags=" + FormEncode(string.Join(",", HASHTAGS));

    /// <summary>The LINE text page: the message, one space and the store lines, with spaces as "%20" and no query key.</summary>
    public static string LineUrl() =>
        Settings.Current.LineShareUrl + "?" + FormEncode(MESSAGE + " " + StoreLines).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>The share buttons: 1 opens the tweet page, 2 the LINE page, any other value nothing. Plays "tap" first.</summary>
    public static void OpenWeb(int v)
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        string? url = v switch
        {
            TWITTER => TwitterUrl(),
            LINE => LineUrl(),
            _ => null,
        };
        if (url is not null) World.Current.Platform.OpenUrl(url);
    }
}
