using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Why an advertisement could not be loaded or shown.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int NO_FILL = 3;
    public const int INVALID_REQUEST = 1;
    public const int NOT_READY = 4;

    public override string ToString() => Message;
}

/// <summary>What an impression earned: a value in millionths of the currency unit, and the currency.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>Which house panel answered a request, for diagnostics.</summary>
public sealed record AdResponseInfo(string UnitId, string CreativeId)
{
    public override string ToString() => "house unit " + UnitId + ", creative " + CreativeId;
}

/// <summary>The reward a rewarded advertisement grants.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>One house advertisement: an id, a picture under "Ads/" and a short line.</summary>
public sealed record HouseCreative(string Id, string Picture, string Line);

/// <summary>
/// The advertising layer of the desktop game. It shows house advertisements only (our own promotional panels,
/// drawn with the interface objects; nothing goes over the network). Every callback runs on the main loop:
/// loads finish through delayed calls, the rewarded countdown is a timed routine.
/// </summary>
public static class HouseAds
{
    /// <summary>Canvas sort orders: above every scene, below the no-network notice (1000).</summary>
    public const int BANNER_SORT = 900;
    public const int RECTANGLE_SORT = 910;
    public const int FULLSCREEN_SORT = 950;

    /// <summary>The house value of an impression and its currency (house panels earn nothing).</summary>
    public static readonly AdValue HouseValue = new(0, "JPY");

    public static readonly IReadOnlyList<HouseCreative> Creatives = new HouseCreative[]
    {
        new("lantern", "Ads/lantern", "灯りをたよりに、次の謎へ。"),
        new("key", "Ads/key", "その鍵は、どの扉のもの？"),
        new("clock", "Ads/clock", "止まった時計が、真実を語る。"),
    };

    static int nextCreative;

    /// <summary>Whether <see cref="Initialize"/> has been called.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The object the advertisement views are placed under (the persistent game object).</summary>
    public static GameObject? Host { get; private set; }

    /// <summary>Seconds a load takes before its callback runs.</summary>
    public static float LoadSeconds { get; set; } = 0.5f;

    /// <summary>Seconds a rewarded panel must stay on screen before it records its impression.</summary>
    public static float RewardSeconds { get; set; } = 5f;

    /// <summary>Decides whether a load for a unit fails: returns the error text, or null to serve a panel.</summary>
    public static Func<string, string?>? LoadFault { get; set; }

    /// <summary>Decides whether showing a full-screen panel of a unit fails: the error text, or null to show it.</summary>
    public static Func<string, string?>? OpenFault { get; set; }

    /// <summary>Starts the layer; <paramref name="onComplete"/> runs on the next frame.</summary>
    public static void Initialize(GameObject host, Action onComplete)
    {
        Host = host;
        IsInitialized = true;
        host.World!.Timers.After(0f, onComplete, host);
    }

    /// <summary>The next house creative, in turn.</summary>
    internal static HouseCreative NextCreative()
    {
        var c = Creatives[nextCreative % Creatives.Count];
        nextCreative = (nextCreative + 1) % Creatives.Count;
        return c;
    }

    /// <summary>The outcome of a load for a unit, decided now: an error or null.</summary>
    internal static AdError? DecideLoad(string unitId)
    {
        if (!IsInitialized || Host is null || Host.IsDestroyed) return new AdError(AdError.INVALID_REQUEST, "advertising is not initialised");
        if (string.IsNullOrWhiteSpace(unitId)) return new AdError(AdError.INVALID_REQUEST, "no ad unit id");
        var fault = LoadFault?.Invoke(unitId);
        return fault is null ? null : new AdError(AdError.NO_FILL, fault);
    }

    internal static AdError? DecideOpen(string unitId)
    {
        if (Host is null || Host.IsDestroyed) return new AdError(AdError.NOT_READY, "no place to show the ad");
        var fault = OpenFault?.Invoke(unitId);
        return fault is null ? null : new AdError(AdError.NOT_READY, fault);
    }

    /// <summary>Opens the house page in the system browser.</summary>
    internal static void OpenHousePage()
    {
        var world = Host?.World ?? World.Current;
        Links.Open(world, Links.HouseAds);
    }

    /// <summary>Forgets everything class-wide (between tests).</summary>
    public static void ResetClassState()
    {
        IsInitialized = false;
        Host = null;
        nextCreative = 0;
        LoadSeconds = 0.5f;
        RewardSeconds = 5f;
        LoadFault = null;
        OpenFault = null;
    }
}
