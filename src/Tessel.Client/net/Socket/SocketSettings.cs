using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Where the socket client connects and which of its logs are on. The application constants feed these at
/// start-up; tests set them directly.
/// </summary>
public static class SocketSettings
{
    public static string SocketAddress = "127.0.0.1";
    public static int SocketPort = 9000;
    /// <summary>The chatty per-operation warnings of the socket client.</summary>
    public static bool OpenSocketLog;
    /// <summary>Event 105 after an asynchronous write completes.</summary>
    public static bool OpenAsyncCmdSentFinishEvent;

    /// <summary>The device's local address as the platform reports it. Replaceable, so an address change can be
    /// staged without touching the machine's interfaces.</summary>
    public static Func<string> LocalIpAddress = DetectLocalIpAddress;

    /// <summary>The first usable non-loopback IPv4 address of an interface that is up, else the loopback address.</summary>
    public static string DetectLocalIpAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address))
                        return a.Address.ToString();
            }
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException)
        {
            Log.Warning("local address not readable: " + e.Message);
        }
        return IPAddress.Loopback.ToString();
    }
}
