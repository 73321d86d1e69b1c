using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using ContentBuilder;
using ContentServer;

namespace EndToEnd.Tests;

/// <summary>Content server trees of the sample game, each built once per test run, and the content server over one.</summary>
internal static class ContentServerTrees
{
    private static readonly Lazy<string> Root = new(() =>
    {
        var root = Directory.CreateTempSubdirectory("gamehost-server-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        };
        return root;
    });

    private static readonly Dictionary<string, string> Built = [];

    /// <summary>Version 2: the sample with its update overlay (content/updates/2).</summary>
    public static string Version2 => Tree("v2", new ServerOptions { Overlay = Path.Combine(SampleGame.ContentFolder, "updates", "2") });

    /// <summary>A hot-patch entry that asks for a new application at <see cref="NewAppUrl"/>.</summary>
    public static string NewApplication => Tree("new-app", new ServerOptions { NewUpdateUrl = NewAppUrl });

    public const string NewAppUrl = "https://example.com/colorpop/download";

    /// <summary>A hot-patch file without an entry for the host's application version.</summary>
    public static string OtherApplication => Tree("other-app", new ServerOptions { AppVersion = "9.9.9" });

    private static string Tree(string name, ServerOptions options)
    {
        lock (Built)
        {
            if (!Built.TryGetValue(name, out var tree))
            {
                tree = Path.Combine(Root.Value, name);
                GameContent.BuildServer(SampleGame.ContentFolder, tree, "2", options);
                Built[name] = tree;
            }
            return tree;
        }
    }

    /// <summary>The server a test case names: "v2", "v2-slow" (version 2, its backdrop trickling in at 4000 bytes a
    /// second), "new-app"; null for any other name ("down", or none).</summary>
    public static ContentServerHost? ServeNamed(string? name) => name switch
    {
        "v2" => Serve(Version2),
        "v2-slow" => Serve(Version2, 0, new Fault(FaultKind.Slow, "Android/2/background", 1, 4000)),
        "new-app" => Serve(NewApplication),
        _ => null,
    };

    /// <summary>The program's options for the server a case names: <paramref name="server"/>'s URL, a loopback port
    /// nothing answers on for "down", or none.</summary>
    public static string[] Options(string? name, ContentServerHost? server) =>
        server != null ? ["--content-server", server.Url]
        : name == "down" ? ["--content-server", $"http://127.0.0.1:{FreePort()}"]
        : [];

    /// <summary>A content server over <paramref name="tree"/> on a loopback port (0: any free one).</summary>
    public static ContentServerHost Serve(string tree, int port = 0, params Fault[] faults) =>
        ContentServerHost.StartAsync(tree, port, faults: faults).GetAwaiter().GetResult();

    /// <summary>A loopback port nothing listens on (just now).</summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>An entry of a version folder's configuration.</summary>
    public static JsonNode Entry(string tree, string name) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(tree, "Android", "2", "BundleConfig.txt")))!["BundleConfig"]![name]!;

    /// <summary>The paths below the product folder that the server was asked for, in order.</summary>
    public static List<string> Asked(ContentServerHost server) => Requests(server).Select(r => r.Path).ToList();

    /// <summary>The requests below the product folder (not the time service's), their paths relative to it.</summary>
    public static List<RequestRecord> Requests(ContentServerHost server)
    {
        const string product = "/downloadFile/" + ContentServerHost.DefaultProduct + "/";
        return [.. server.Log.Where(r => r.Path.StartsWith(product, StringComparison.Ordinal)).Select(r => r with { Path = r.Path[product.Length..] })];
    }
}
