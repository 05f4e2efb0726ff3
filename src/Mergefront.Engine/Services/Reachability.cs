using System.Net.NetworkInformation;

namespace Mergefront.Engine.Services;

/// <summary>
/// Whether the game should offer things that need the internet (a web page, an online link).
/// It asks the operating system whether any network interface is up; it sends nothing.
/// </summary>
public static class Reachability
{
    // -1: ask the system; 0: forced offline; 1: forced online.
    private static volatile int _override = -1;

    /// <summary>Forces the answer (tests, the <c>--offline</c> switch); null asks the system again.</summary>
    public static bool? Override
    {
        get => _override switch { 0 => false, 1 => true, _ => null };
        set => _override = value switch { false => 0, true => 1, null => -1 };
    }

    public static bool IsInternetReachable => _override switch
    {
        0 => false,
        1 => true,
        _ => SystemSaysNetworkIsUp(),
    };

    private static bool SystemSaysNetworkIsUp()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
        catch (PlatformNotSupportedException)
        {
            return false;
        }
    }
}
