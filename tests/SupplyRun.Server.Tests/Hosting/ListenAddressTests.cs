/*
 * Checks that a bind address is turned into a base URL that local clients can open, and that the
 * default binding is loopback.
 */
using System.Net;
using SupplyRun.Server.Hosting;

namespace SupplyRun.Server.Tests.Hosting;

public sealed class ListenAddressTests
{
    /// <summary>
    /// The wildcard addresses cannot serve as a destination, so each becomes the loopback of its
    /// own family; IPv6 hosts get brackets in the URL.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "http://127.0.0.1:5080/")]
    [InlineData("localhost", "http://127.0.0.1:5080/")]
    [InlineData("::1", "http://[::1]:5080/")]
    [InlineData("0.0.0.0", "http://127.0.0.1:5080/")]
    [InlineData("::", "http://[::1]:5080/")]
    [InlineData("192.0.2.7", "http://192.0.2.7:5080/")]
    public void Clients_on_this_machine_are_given_a_reachable_base_address(string bind, string expected)
    {
        Assert.Equal(new Uri(expected), ListenAddress.BaseAddress(ListenAddress.Parse(bind), 5080));
    }

    [Fact]
    public void The_default_bind_address_is_the_ipv4_loopback()
    {
        Assert.Equal(IPAddress.Loopback, ListenAddress.Parse(new ServerOptions().BindAddress));
    }
}
