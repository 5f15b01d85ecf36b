using System.Net.NetworkInformation;

namespace Velmora.Engine;

/// <summary>Facts and services of the machine the game runs on.</summary>
public sealed class Platform
{
    /// <summary>Platform code of the development build (logging on, store seeded at the splash).</summary>
    public const int DevelopmentCode = 0;

    /// <summary>Platform code of the desktop build.</summary>
    public const int DesktopCode = 1;

    public int Code { get; set; } = DesktopCode;

    public bool IsDevelopment => Code == DevelopmentCode;

    /// <summary>
    /// The store family of the device, which picks the store page of a link. The desktop build is neither, and follows
    /// each link's rule for "every other platform".
    /// </summary>
    public bool IsAndroid { get; set; }
    public bool IsIPhone { get; set; }

    /// <summary>Window size in pixels (what the layout rule looks at).</summary>
    public float ScreenWidth { get; set; } = Design.Width;
    public float ScreenHeight { get; set; } = Design.Height;

    /// <summary>Reports whether any network is reachable; the operating system's view unless replaced (tests).</summary>
    public Func<bool> NetworkReachable { get; set; } = OsNetworkReachable;

    /// <summary>Opens an address in the system browser; the host supplies it (never through a shell).</summary>
    public Func<string, bool> OpenUrl { get; set; } = url =>
    {
        Log.Warn($"no browser available to open {url}");
        return false;
    };

    /// <summary>Any interface other than loopback that is up.</summary>
    public static bool OsNetworkReachable()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown &&
                n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return true;
        }
    }
}
