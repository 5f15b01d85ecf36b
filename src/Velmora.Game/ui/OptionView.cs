using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The option screen, shared by the title and the escape scene's menu: links to the game's store page, the maker's
/// site and support page and two other games of the maker, and the staff credits. Its close is reported through
/// <see cref="Option_Select"/>; whoever opened it hides it.
/// </summary>
public sealed class OptionView : Component
{
    public const string TAG = "Option";

    public const int SELECT_CLOSE = 999;

    public const int LINK_STORE = 3;
    public const int LINK_SITE = 4;
    public const int LINK_SUPPORT = 5;
    public const int LINK_OTHER_GAME_1 = 6;
    public const int LINK_OTHER_GAME_2 = 7;

    /// <summary>999 = close.</summary>
    public static event Action<int>? Option_Select;

    [ResetsClassState]
    static void ResetClassState() => Option_Select = null;

    public void CloseOption()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        Option_Select?.Invoke(SELECT_CLOSE);
    }

    /// <summary>The credits card: the credits are on the screen already, the tap only sounds.</summary>
    public void TapStaff() => SoundControl.Instance.playSE(SEConst.tap, false);

    /// <summary>
    /// The address behind a link, or null for a value that is no link. The store link goes to the store this build is
    /// sold in: the desktop build has one store page, which is also the one the share text names.
    /// </summary>
    public static string? LinkAddress(int v) => v switch
    {
        LINK_STORE => Share.IosStorePage,
        LINK_SITE => Settings.Current.SiteUrl,
        LINK_SUPPORT => Settings.Current.SupportUrl,
        LINK_OTHER_GAME_1 => Settings.Current.OtherGameUrl1,
        LINK_OTHER_GAME_2 => Settings.Current.OtherGameUrl2,
        _ => null,
    };

    /// <summary>The link buttons: 3 store, 4 site, 5 support, 6 and 7 other games; any other value nothing.</summary>
    public void OpenWeb(int v)
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        var url = LinkAddress(v);
        if (!string.IsNullOrEmpty(url)) World.Platform.OpenUrl(url);
    }
}
