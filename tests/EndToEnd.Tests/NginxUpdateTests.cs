/*
 * Proves that the nginx configuration printed in the README can serve a real update. The server
 * block is cut out of the README, given a free port and the version 2 tree, and run by an nginx
 * whose files stay in a temporary folder. Two direct requests check caching and ranges, then the
 * sample game updates itself from that server. The installed configuration and nginx's access log
 * show what was fetched. The log is read by position, so the number of requests before the game
 * starts matters.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>The sample game updating itself from nginx configured as the README's "Serving updates" says.</summary>
public partial class NginxUpdateTests
{
    /// <summary>
    /// Both must match the README's text letter for letter, since they are the strings that get
    /// replaced.
    /// </summary>
    private const string ReadmePort = "127.0.0.1:8080", ReadmeTree = "/srv/colorpop/server/";

    [NginxFact]
    public async Task The_README_s_nginx_server_block_serves_the_update_from_1_to_2()
    {
        using var temp = new TempFolder();
        var tree = ContentServerTrees.Version2;
        int port = ContentServerTrees.FreePort();
        var server = ReadmeServerBlock().Replace(ReadmePort, $"127.0.0.1:{port}").Replace(ReadmeTree, tree + "/");
        using var nginx = StartNginx(temp.Path, server, port);
        try
        {
            var product = $"http://127.0.0.1:{port}/downloadFile/Tessmoor_EN/";
            using var http = new HttpClient();
            using (var config = await http.GetAsync(product + "Android/HotpatchConfig.json"))
            {
                Assert.Equal(HttpStatusCode.OK, config.StatusCode);
                Assert.True(config.Headers.CacheControl?.NoCache, "HotpatchConfig.json may be kept by a cache");
            }
            using (var request = new HttpRequestMessage(HttpMethod.Get, product + "Android/2/background"))
            {
                // This asks for everything from byte 10 onwards. The answer has to be 206, because
                // a plain 200 would mean the range was ignored and an interrupted download could
                // not be resumed.
                request.Headers.Range = new RangeHeaderValue(10, null);
                using var part = await http.SendAsync(request);
                Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            }

            var data = Path.Combine(temp.Path, "data");
            var run = SampleGame.Run(SampleGame.StreamingAssets, data, 400, "--content-server", $"http://127.0.0.1:{port}");

            Assert.True(run.ExitCode == 0, run.Output + run.Error + File.ReadAllText(Path.Combine(temp.Path, "error.log")));
            Assert.Contains("[game] news: New in version 2: a sunset backdrop", run.Output);
            // The game's own data folder must now name version 2, which shows the update was
            // installed as well as downloaded.
            var installed = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "Android", "BundleConfig.txt")))!;
            Assert.Equal("2", installed["BundleVersion"]!.GetValue<string>());
            // The game's own requests, after the two above: what differs in version 2, every one answered.
            var served = File.ReadAllLines(Path.Combine(temp.Path, "access.log")).Skip(2)
                .Select(l => AccessLine().Match(l)).Where(m => m.Success).Select(m => (Path: m.Groups[1].Value, Status: m.Groups[2].Value)).ToList();
            // Repeated requests for a file are merged, and ordinal order puts capitals before
            // small letters, which is why "Lua" stands before "background".
            Assert.Equal(["Android/2/Android_Assets", "Android/2/BundleConfig.txt", "Android/2/Lua/Game/News.lua", "Android/2/background", "Android/2/whatsnew", "Android/HotpatchConfig.json"],
                served.Where(r => r.Path.StartsWith("/downloadFile/Tessmoor_EN/", StringComparison.Ordinal))
                    .Select(r => r.Path["/downloadFile/Tessmoor_EN/".Length..]).Distinct().Order(StringComparer.Ordinal));
            Assert.All(served.Where(r => r.Path != "/timezone"), r => Assert.Contains(r.Status, new[] { "200", "206" }));
            // Without the time service the game goes on on device time.
            Assert.Contains(("/timezone", "404"), served);
        }
        finally
        {
            // This runs after a failed assertion too, and waiting for the exit lets nginx let go
            // of its files before the temporary folder is disposed.
            nginx.Kill();
            nginx.WaitForExit();
        }
    }

    // The README's nginx block, which must still carry the address and tree this test puts its own in place of.
    private static string ReadmeServerBlock()
    {
        // A string replacement that finds nothing changes nothing, so the address and tree are
        // asserted below; otherwise nginx would quietly start with the README's own values.
        var readme = File.ReadAllText(Path.Combine(DocumentPicture.Folder, "..", "..", "README.md"));
        var block = NginxBlock().Match(readme);
        Assert.True(block.Success, "the README has no nginx block");
        Assert.Contains(ReadmePort, block.Groups[1].Value);
        Assert.Contains(ReadmeTree, block.Groups[1].Value);
        return block.Groups[1].Value;
    }

    /// <summary>nginx in the foreground as one process (so killing it leaves nothing behind), its pid, logs and
    /// temporary folders in <paramref name="folder"/>, ready when it accepts connections.</summary>
    private static Process StartNginx(string folder, string server, int port)
    {
        var info = new ProcessStartInfo(NginxFactAttribute.Program!, ["-V"]) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var version = Process.Start(info)!;
        // nginx -V prints its build options, normally to the error stream, so both streams are
        // joined. An option such as --http-client-body-temp-path found here becomes the directive
        // client_body_temp_path; a directive for a module left out of the build would stop nginx
        // from starting.
        var built = version.StandardError.ReadToEnd() + version.StandardOutput.ReadToEnd();
        version.WaitForExit();
        // Only the modules built in take a temporary folder, and nginx creates them all at start.
        var temps = string.Concat(new[] { "client-body", "proxy", "fastcgi", "uwsgi", "scgi" }
            .Where(m => built.Contains($"--http-{m}-temp-path", StringComparison.Ordinal))
            .Select(m => $"    {m.Replace('-', '_')}_temp_path {Path.Combine(folder, m)};\n"));
        var conf = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            pid {{Path.Combine(folder, "nginx.pid")}};
            error_log {{Path.Combine(folder, "error.log")}};
            events { worker_connections 64; }
            http {
                default_type application/octet-stream;
                access_log {{Path.Combine(folder, "access.log")}};
            {{temps}}
            {{server}}
            }

            """);
        // With -e stderr, errors met before the configuration's own error_log applies go to the
        // stream that the failure message below reads.
        var start = new ProcessStartInfo(NginxFactAttribute.Program!, ["-p", folder, "-c", conf, "-e", "stderr"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var nginx = Process.Start(start)!;
        // A guard against an nginx that never comes up, not a timing assertion.
        var guard = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            // Looking for an exit before each attempt reports a rejected configuration at once,
            // with nginx's own words, instead of after the full 20 seconds.
            if (nginx.HasExited) Assert.Fail($"nginx exited with {nginx.ExitCode}: {nginx.StandardError.ReadToEnd()}");
            try
            {
                using var probe = new TcpClient();
                // A connection is enough to show readiness, and no request is sent over it.
                probe.Connect(IPAddress.Loopback, port);
                return nginx;
            }
            catch (SocketException) when (DateTime.UtcNow < guard)
            {
                // Refused connections are retried every 50 ms until the guard time; after that the
                // filter no longer matches and the SocketException fails the test.
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>
    /// Group 1 is the path and group 2 the status: "GET /timezone HTTP/1.1" followed by 404 gives
    /// /timezone and 404.
    /// </summary>
    [GeneratedRegex("\"GET (\\S+) HTTP/1\\.1\" (\\d+) ", RegexOptions.CultureInvariant)]
    private static partial Regex AccessLine();

    /// <summary>
    /// The lazy match ends at the first closing fence, and Singleline lets it run across line
    /// breaks, so the result is the README's first nginx block.
    /// </summary>
    [GeneratedRegex("```nginx\\n(.*?)```", RegexOptions.Singleline | RegexOptions.CultureInvariant)]
    private static partial Regex NginxBlock();
}
