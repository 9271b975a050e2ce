namespace Knotloom.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Device services: network reachability and vibration.</summary>
public static class Device
{
    /// <summary>Forces the device to report no connection (the --offline option, tests).</summary>
    public static bool ForceOffline { get; set; }

    /// <summary>How reachability is probed when not forced offline. The default looks for any
    /// network interface that is up and is not a loopback.</summary>
    public static Func<NetworkReachability> Probe { get; set; } = DefaultProbe;

    public static NetworkReachability InternetReachability =>
        ForceOffline ? NetworkReachability.NotReachable : Probe();

    /// <summary>Raised on every vibration; the desktop shakes the board camera.</summary>
    public static event Action? Vibrated;

    /// <summary>Number of vibrations so far (for tests).</summary>
    public static int VibrationCount { get; private set; }

    public static void Vibrate()
    {
        VibrationCount++;
        Vibrated?.Invoke();
    }

    public static void Reset()
    {
        ForceOffline = false;
        Probe = DefaultProbe;
        Vibrated = null;
        VibrationCount = 0;
    }

    static NetworkReachability DefaultProbe()
    {
        try
        {
            foreach (var ni in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up &&
                    ni.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (Exception)
        {
            // Some sandboxes refuse the query; treat that as offline.
        }
        return NetworkReachability.NotReachable;
    }
}
