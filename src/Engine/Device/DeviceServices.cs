using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Reflection;

namespace Vizovudive.Engine.Device;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>
/// Whether the network can be reached. A test or the app may set it; otherwise the probe answers: an
/// operational interface other than the loopback with an address means reachable over the local network,
/// so a machine without a network reads offline. Tests against peers on 127.0.0.1 set it to reachable.
/// </summary>
public sealed class ReachabilityService
{
    private readonly Func<NetworkReachability> _probe;

    public ReachabilityService(Func<NetworkReachability>? probe = null)
    {
        _probe = probe ?? Probe;
    }

    /// <summary>A fixed answer that wins over the probe; null asks the probe.</summary>
    public NetworkReachability? Override { get; set; }

    public NetworkReachability Reachability => Override ?? _probe();

    public bool IsOnline => Reachability != NetworkReachability.NotReachable;

    public static NetworkReachability Probe()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                {
                    continue;
                }
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                {
                    bool usable = a.Address.AddressFamily == AddressFamily.InterNetwork
                        || (a.Address.AddressFamily == AddressFamily.InterNetworkV6 && !a.Address.IsIPv6LinkLocal);
                    if (usable && !System.Net.IPAddress.IsLoopback(a.Address))
                    {
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
                    }
                }
            }
        }
        catch (NetworkInformationException)
        {
        }
        return NetworkReachability.NotReachable;
    }
}

/// <summary>Vibration and keeping the screen awake: the desktop has neither, so both only log.</summary>
public sealed class HapticsService
{
    public int VibrateCount { get; private set; }
    public bool KeepAwake { get; private set; }

    public void Vibrate()
    {
        VibrateCount++;
        DeviceLog.Info("Vibrate (no vibration on the desktop)");
    }

    public void SetKeepAwake(bool on)
    {
        if (on != KeepAwake)
        {
            KeepAwake = on;
            DeviceLog.Info($"Keep screen awake: {on} (no effect on the desktop)");
        }
    }
}

/// <summary>The application's version, platform, data folder and the request to quit.</summary>
public sealed class ApplicationService
{
    public ApplicationService(string? version = null, string? dataFolder = null)
    {
        Version = version ?? ReadVersion();
        DataFolder = dataFolder ?? DefaultDataFolder();
    }

    public string Version { get; set; }

    /// <summary>The platform name the application reports for this build.</summary>
    public string Platform { get; set; } = "Linux";

    /// <summary>The application's persistent data folder.</summary>
    public string DataFolder { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Raised once when the application asks to quit; the host ends the loop after the frame.</summary>
    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }
        QuitRequested = true;
        DeviceLog.Info("Application quit requested");
        Quitting?.Invoke();
    }

    /// <summary>The same folder the stored settings use (see <see cref="Settings.AppDataFolder"/>).</summary>
    public static string DefaultDataFolder() => DefaultDataFolder(Environment.GetEnvironmentVariable);

    internal static string DefaultDataFolder(Func<string, string?> environment) => Settings.AppDataFolder.Locate(environment);

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(ApplicationService).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return asm.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
