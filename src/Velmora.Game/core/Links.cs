using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Every address the game opens outside itself, read from the settings (<c>settings.json</c>), with the store rule of
/// each link. An address counts as configured only when it is an absolute http or https address on a real domain:
/// empty, malformed, other schemes and the reserved example and test domains (such as the placeholders that earlier
/// builds wrote into settings files) give null, and the button that would open it is disabled or hidden rather than
/// opening a page that cannot resolve.
/// </summary>
public static class Links
{
    /// <summary>The group alpha of a link button whose address is not configured.</summary>
    public const float DisabledAlpha = 0.35f;

    static readonly string[] ReservedSuffixes = { ".example", ".invalid", ".test", ".localhost" };
    static readonly string[] ReservedHosts = { "example.com", "example.net", "example.org", "localhost" };

    static Settings S => Settings.Current;

    /// <summary>The address if it is configured (see the class comment), else null.</summary>
    public static string? Configured(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        url = url.Trim();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) return null;
        var host = uri.IdnHost.TrimEnd('.').ToLowerInvariant();
        if (host.Length == 0 || !host.Contains('.')) return null;
        foreach (var r in ReservedHosts)
            if (host == r || host.EndsWith("." + r, StringComparison.Ordinal)) return null;
        foreach (var r in ReservedSuffixes)
            if (host.EndsWith(r, StringComparison.Ordinal)) return null;
        return url;
    }

    /// <summary>This game's page in Apple's App Store (named in the share text).</summary>
    public static string? IosStorePage => Configured(S.IosStoreUrl);

    /// <summary>This game's page in Google Play (named in the share text).</summary>
    public static string? AndroidStorePage => Configured(S.AndroidStoreUrl);

    /// <summary>This game's store page for the device: Google Play on Android, the App Store everywhere else.</summary>
    public static string? StorePage(Platform p) => p.IsAndroid ? AndroidStorePage : IosStorePage;

    /// <summary>One of the maker's other two games (1 or 2): its iOS page on an iPhone, its other page everywhere else.</summary>
    public static string? OtherGame(int n, Platform p) => n switch
    {
        1 => Configured(p.IsIPhone ? S.OtherGameIosUrl1 : S.OtherGameUrl1),
        2 => Configured(p.IsIPhone ? S.OtherGameIosUrl2 : S.OtherGameUrl2),
        _ => null,
    };

    public static string? Site => Configured(S.SiteUrl);
    public static string? Support => Configured(S.SupportUrl);
    public static string? HouseAds => Configured(S.HouseAdUrl);
    public static string? TwitterShare => Configured(S.TwitterShareUrl);
    public static string? LineShare => Configured(S.LineShareUrl);

    /// <summary>Opens a configured address in the system browser; null opens nothing.</summary>
    public static void Open(World world, string? url)
    {
        if (url is not null) world.Platform.OpenUrl(url);
    }

    /// <summary>A link button works and looks normal when its address is configured, and is dimmed and dead otherwise.</summary>
    public static void Offer(GameObject? button, string? url)
    {
        if (button is null) return;
        bool on = url is not null;
        var b = button.GetComponent<Button>();
        if (b is not null) b.Interactable = on;
        var g = button.GetComponent<CanvasGroup>() ?? (CanvasGroup)button.AddComponent(new CanvasGroup());
        g.Alpha = on ? 1 : DisabledAlpha;
    }
}
