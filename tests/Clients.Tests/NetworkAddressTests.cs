using System.Net;
using System.Net.NetworkInformation;
using BibleQuiz.Clients.Rooms;

namespace BibleQuiz.Clients.Tests;

/// <summary>
/// Which of the machine's addresses a room hosted here is shown at: the one phones on the same Wi-Fi reach. The
/// addresses are documentation ones; that a private address goes first is seen in a network namespace of the
/// test's own (TogetherHeadlessTests).
/// </summary>
public sealed class NetworkAddressTests
{
    static AddressCandidate C(string name, string address, NetworkInterfaceType type = NetworkInterfaceType.Ethernet, bool up = true, bool gateway = false) =>
        new(name, type, up, IPAddress.Parse(address), gateway);

    public static TheoryData<string, AddressCandidate[], string?> Cases => new()
    {
        { "only loopback: none", [C("lo", "127.0.0.1", NetworkInterfaceType.Loopback)], null },
        { "an interface that is down: none", [C("wlan0", "192.0.2.7", NetworkInterfaceType.Wireless80211, up: false)], null },
        { "link-local only (no DHCP answer): none", [C("eth0", "169.254.10.3")], null },
        { "IPv6 only: none", [C("wlan0", "fe80::1", NetworkInterfaceType.Wireless80211)], null },
        { "a container bridge and a VPN are passed over", [C("docker0", "198.51.100.1"), C("wg0", "198.51.100.2", NetworkInterfaceType.Unknown), C("wlan0", "192.0.2.7", NetworkInterfaceType.Wireless80211)], "192.0.2.7" },
        { "a tunnel is passed over", [C("vpn", "198.51.100.5", NetworkInterfaceType.Tunnel), C("eth0", "192.0.2.20")], "192.0.2.20" },
        { "the interface with the router comes first", [C("eth1", "192.0.2.1"), C("wlp2s0", "198.51.100.31", NetworkInterfaceType.Wireless80211, gateway: true)], "198.51.100.31" },
        { "a LAN of public addresses still serves", [C("eth0", "203.0.113.9", gateway: true)], "203.0.113.9" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_address_chosen(string why, AddressCandidate[] candidates, string? chosen)
    {
        Assert.True(chosen == NetworkAddress.Choose(candidates)?.ToString(), why);
    }
}
