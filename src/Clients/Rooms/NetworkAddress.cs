using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace BibleQuiz.Clients.Rooms;

/// <summary>One IPv4 address of one of the machine's network interfaces, as the choice of a room's address sees it.</summary>
public sealed record AddressCandidate(string Interface, NetworkInterfaceType Type, bool Up, IPAddress Address, bool HasGateway);

/// <summary>
/// The machine's address on the local network, the one a phone on the same Wi-Fi reaches: never loopback, nor a
/// container's or a virtual machine's bridge, nor a VPN's tunnel. An interface with a gateway (the router the
/// phones also use) comes first, then Wi-Fi and wired ones, then private addresses before others.
/// </summary>
public static class NetworkAddress
{
    static readonly string[] VirtualPrefixes = ["docker", "br-", "veth", "virbr", "vboxnet", "vmnet", "lxcbr", "lxdbr", "podman", "cni", "flannel", "tailscale", "zt", "wg", "tun", "tap", "utun"];

    /// <summary>The address to host on, or null when no interface a phone could reach is up.</summary>
    public static IPAddress? Choose(IEnumerable<AddressCandidate> candidates) =>
        candidates.Where(Reachable)
            .OrderByDescending(c => c.HasGateway)
            .ThenByDescending(c => c.Type is NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.Ethernet or NetworkInterfaceType.GigabitEthernet)
            .ThenByDescending(c => IsPrivate(c.Address))
            .ThenBy(c => c.Interface, StringComparer.Ordinal)
            .Select(c => c.Address)
            .FirstOrDefault();

    static bool Reachable(AddressCandidate c) =>
        c.Up && c.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(c.Address)
        && c.Type is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel or NetworkInterfaceType.Ppp)
        && !IsLinkLocal(c.Address) && !c.Address.Equals(IPAddress.Any)
        && !VirtualPrefixes.Any(p => c.Interface.StartsWith(p, StringComparison.OrdinalIgnoreCase));

    public static bool IsPrivate(IPAddress a)
    {
        var b = a.GetAddressBytes();
        return b.Length == 4 && (b[0] == 10 || b[0] == 172 && b[1] is >= 16 and <= 31 || b[0] == 192 && b[1] == 168);
    }

    static bool IsLinkLocal(IPAddress a)
    {
        var b = a.GetAddressBytes();
        return b.Length == 4 && b[0] == 169 && b[1] == 254;
    }

    /// <summary>This machine's interfaces' IPv4 addresses, as they are now.</summary>
    public static List<AddressCandidate> OfThisMachine()
    {
        var list = new List<AddressCandidate>();
        NetworkInterface[] interfaces;
        try { interfaces = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return list; }
        foreach (var nic in interfaces)
        {
            IPInterfaceProperties props;
            try { props = nic.GetIPProperties(); }
            catch (NetworkInformationException) { continue; }
            bool gateway = props.GatewayAddresses.Any(g => g.Address.AddressFamily == AddressFamily.InterNetwork && !g.Address.Equals(IPAddress.Any));
            foreach (var u in props.UnicastAddresses)
                list.Add(new AddressCandidate(nic.Name, nic.NetworkInterfaceType, nic.OperationalStatus == OperationalStatus.Up, u.Address, gateway));
        }
        return list;
    }
}
