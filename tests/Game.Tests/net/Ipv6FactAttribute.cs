using System.Net;
using System.Net.Sockets;

namespace Game.Tests;

/// <summary>A test that needs the IPv6 loopback: on a machine without it the test is reported as
/// skipped, with the reason, instead of passing without having run.</summary>
public sealed class Ipv6FactAttribute : FactAttribute
{
    public Ipv6FactAttribute()
    {
        if (!HasIpv6Loopback(out string why)) Skip = "No IPv6 loopback here: " + why;
    }

    static bool HasIpv6Loopback(out string why)
    {
        try
        {
            using var probe = new TcpListener(IPAddress.IPv6Loopback, 0);
            probe.Start();
            why = "";
            return true;
        }
        catch (SocketException e)
        {
            why = e.Message;
            return false;
        }
    }
}
