namespace Knotloom.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>A world's device services: network reachability and vibration.</summary>
public sealed class DeviceState
{
    /// <summary>Forces the device to report no connection (the --offline option, tests).</summary>
    public bool ForceOffline { get; set; }

    /// <summary>How reachability is probed when not forced offline. The default looks for any
    /// network interface that is up and is not a loopback.</summary>
    public Func<NetworkReachability> Probe { get; set; } = Device.DefaultProbe;

    /// <summary>Raised on every vibration; the desktop shakes the board camera.</summary>
    public Action? Vibrated { get; set; }

    /// <summary>Number of vibrations so far (for tests).</summary>
    public int VibrationCount { get; set; }
}

/// <summary>The current world's device services.</summary>
public static class Device
{
    static DeviceState State => World.Current.Services.Get<DeviceState>();

    public static bool ForceOffline { get => State.ForceOffline; set => State.ForceOffline = value; }
    public static Func<NetworkReachability> Probe { get => State.Probe; set => State.Probe = value; }

    public static NetworkReachability InternetReachability =>
        ForceOffline ? NetworkReachability.NotReachable : Probe();

    public static event Action? Vibrated
    {
        add => State.Vibrated += value;
        remove => State.Vibrated -= value;
    }

    public static int VibrationCount => State.VibrationCount;

    public static void Vibrate()
    {
        var state = State;
        state.VibrationCount++;
        state.Vibrated?.Invoke();
    }

    public static void Reset()
    {
        var state = State;
        state.ForceOffline = false;
        state.Probe = DefaultProbe;
        state.Vibrated = null;
        state.VibrationCount = 0;
    }

    internal static NetworkReachability DefaultProbe()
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
