/*
 * Runs a banner from load request to removal. LoadAd waits on a timer, asks HouseAds whether the
 * request succeeds, then builds a hidden panel, raises Loaded and reveals the panel if it is still
 * wanted. Show and Hide record that wish even before a panel exists, so they may be called before
 * or after loading finishes. Destroy is final: later calls do nothing, and a load still waiting
 * ends without an event.
 */
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Banner sizes: a strip as wide as the screen, or the standard medium rectangle.</summary>
public enum BannerSize { AnchoredAdaptive, MediumRectangle }

public enum BannerPosition { Bottom }

/// <summary>
/// A house banner: created from a unit identifier, a size and a position, then loaded; once loaded it shows
/// unless it has been hidden. Tapping it opens the house page.
/// </summary>
public sealed class HouseBannerView
{
    /// <summary>Design-space height of the adaptive strip.</summary>
    public const float STRIP_HEIGHT = 150f;
    public const float RECTANGLE_WIDTH = 600f;
    public const float RECTANGLE_HEIGHT = 500f;

    readonly World world;
    /// <summary>
    /// Starts true, so a loaded banner appears without a call to Show; Hide during the load clears
    /// it, and the panel is then built but stays inactive.
    /// </summary>
    bool wanted = true;
    /// <summary>
    /// Set at the first reveal and not cleared by hiding or reloading, so one view reports at most
    /// one impression and one payment.
    /// </summary>
    bool impressionRecorded;

    public HouseBannerView(string unitId, BannerSize size, BannerPosition position)
    {
        UnitId = unitId;
        Size = size;
        Position = position;
        world = HouseAds.Host?.World ?? World.Current;
    }

    public string UnitId { get; }
    public BannerSize Size { get; }
    public BannerPosition Position { get; }

    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action<AdValue>? Paid;

    /// <summary>The panel's root object once loaded.</summary>
    public GameObject? View { get; private set; }

    public HouseCreative? Creative { get; private set; }
    /// <summary>
    /// Means that a panel exists, not that it is visible: a hidden banner is still loaded.
    /// </summary>
    public bool IsLoaded => View is { IsDestroyed: false };
    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the panel is on screen.</summary>
    public bool IsShowing => View is { IsDestroyed: false } v && v.ActiveInHierarchy;

    /// <summary>Where the panel sits in the design space, at the bottom edge.</summary>
    public RectF Rect => Size == BannerSize.MediumRectangle
        ? new RectF((Design.Width - RECTANGLE_WIDTH) / 2, Design.Height - RECTANGLE_HEIGHT - 40, RECTANGLE_WIDTH, RECTANGLE_HEIGHT)
        : new RectF(0, Design.Height - STRIP_HEIGHT, Design.Width, STRIP_HEIGHT);

    /// <summary>Loads a panel; the outcome arrives after <see cref="HouseAds.LoadSeconds"/>.</summary>
    public void LoadAd()
    {
        if (IsDestroyed) return;
        var host = HouseAds.Host;
        if (host is null || host.IsDestroyed)
        {
            // The failure goes through a zero-delay timer instead of being raised inside this
            // call, so LoadFailed arrives as a callback here just as it does for an ordinary load.
            world.Timers.After(0f, () => Fail(new AdError(AdError.INVALID_REQUEST, "advertising is not initialised")));
            return;
        }
        world.Timers.After(HouseAds.LoadSeconds, () =>
        {
            // Checked again because Destroy may have been called during the wait; building now
            // would leave a panel that nobody removes.
            if (IsDestroyed) return;
            var error = HouseAds.DecideLoad(UnitId);
            // Returning before Build keeps a panel from an earlier load in place when a reload
            // fails, and does not use up a creative.
            if (error is not null) { Fail(error); return; }
            Build(host, HouseAds.NextCreative());
            Loaded?.Invoke();
            // Read after Loaded has run, so a handler that calls Hide keeps the panel off screen
            // and no impression is recorded.
            if (wanted) Reveal();
        }, host);
    }

    void Fail(AdError error)
    {
        if (!IsDestroyed) LoadFailed?.Invoke(error);
    }

    public void Show()
    {
        if (IsDestroyed) return;
        wanted = true;
        if (IsLoaded) Reveal();
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        wanted = false;
        View?.SetActive(false);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        View?.Destroy();
        View = null;
    }

    /// <summary>
    /// Needs a built panel in View, which both callers ensure first. The flag is set before the
    /// events are raised, so a handler that calls Show again cannot record a second impression.
    /// </summary>
    void Reveal()
    {
        View!.SetActive(true);
        if (impressionRecorded) return;
        impressionRecorded = true;
        ImpressionRecorded?.Invoke();
        Paid?.Invoke(HouseAds.HouseValue);
    }

    void Build(GameObject host, HouseCreative creative)
    {
        // A repeated load replaces the earlier panel; without this the old one would stay under
        // the host with nothing referring to it.
        View?.Destroy();
        Creative = creative;
        var rect = Rect;
        bool strip = Size == BannerSize.AnchoredAdaptive;
        var root = HouseAdUi.CanvasRoot(world, strip ? "HouseBanner" : "HouseRectangle", host, rect,
            strip ? HouseAds.BANNER_SORT : HouseAds.RECTANGLE_SORT);
        // Kept inactive until Reveal, so the panel does not appear before Loaded is raised, or at
        // all while the banner is hidden.
        root.SetActive(false);
        var panel = HouseAdUi.Node(world, "Panel", root, new RectF(0, 0, rect.Width, rect.Height));
        HouseAdUi.Fill(panel, HouseAdUi.Ground, strip ? 0 : 24, HouseAdUi.Edge, 3);
        HouseAdUi.Tappable(panel, OnTap);
        if (strip)
        {
            HouseAdUi.Picture(world, "Picture", panel, new RectF(20, 11, 171, 128), creative.Picture);
            HouseAdUi.Label(world, "Line", panel, new RectF(212, 15, 720, 120), creative.Line, 42, HouseAdUi.Ink, bold: true);
            // The badge is 84 wide, so starting 108 before the right edge leaves a margin of 24.
            HouseAdUi.Badge(world, panel, rect.Width - 108, 14);
            HouseAdUi.Label(world, "More", panel, new RectF(rect.Width - 150, 70, 130, 64), "見る ›", 34, HouseAdUi.Accent, TextAlign.Right);
        }
        else
        {
            HouseAdUi.Picture(world, "Picture", panel, new RectF(20, 20, 560, 330), creative.Picture);
            HouseAdUi.Label(world, "Line", panel, new RectF(30, 360, 540, 80), creative.Line, 38, HouseAdUi.Ink, TextAlign.Center, bold: true);
            HouseAdUi.Label(world, "More", panel, new RectF(30, 432, 540, 50), "タップして詳しく見る", 28, HouseAdUi.Sub, TextAlign.Center);
            // Added after the picture, whose top-left corner is also at (20, 20), so the two
            // overlap there.
            HouseAdUi.Badge(world, panel, 20, 20);
        }
        View = root;
    }

    void OnTap()
    {
        Clicked?.Invoke();
        HouseAds.OpenHousePage();
    }
}
