/*
 * Parses sample command lines with HostCommandLine.Parse and compares the content server address
 * and the device's network reachability with what each row of Cases expects. No server is started
 * or contacted, so the addresses are only text here.
 */
using App;
using Engine;

namespace EndToEnd.Tests;

/// <summary>What --content-server (and --device network=) make of the content base and the device's network.</summary>
public class ContentServerOptionTests
{
    public static TheoryData<string[], string?, NetworkReachability> Cases => new()
    {
        { [], null, NetworkReachability.NotReachable },
        { ["--content-server", "http://127.0.0.1:8080/"], "http://127.0.0.1:8080", NetworkReachability.ReachableViaLocalAreaNetwork },
        { ["--content-server", "http://[::1]:7000"], "http://[::1]:7000", NetworkReachability.ReachableViaLocalAreaNetwork },
        { ["--content-server", "http://localhost:9000"], "http://localhost:9000", NetworkReachability.ReachableViaLocalAreaNetwork },
        { ["--content-server", "HTTPS://CDN.Example.com:443"], "https://cdn.example.com", NetworkReachability.ReachableViaLocalAreaNetwork },
        { ["--content-server", "http://127.0.0.1:8080", "--device", "network=carrier"], "http://127.0.0.1:8080", NetworkReachability.ReachableViaCarrierDataNetwork },
        { ["--device", "network=wifi"], null, NetworkReachability.ReachableViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_content_server_sets_the_base_and_the_device_network(string[] args, string? server, NetworkReachability network)
    {
        // Parse yields null when it gives no options, so this is asserted before options is used.
        var options = HostCommandLine.Parse(args, TextWriter.Null, TextWriter.Null, out int exit);
        Assert.True(options != null, $"exit {exit}");
        Assert.Equal(server, options.ContentServer);
        Assert.Equal(network, options.DeviceProfile().Reachability);
    }
}
