using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Tessel.Engine;

namespace Tessel;

/// <summary>What the socket client asks of the device beyond the application constants.</summary>
public static class SocketSettings
{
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
