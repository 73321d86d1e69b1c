/*
 * Runs the client's clock and plain HTTP calls against the local content server, started for each
 * test on an empty temporary directory with the faults that test names. The first test goes
 * through ServerTimeUtils and looks at the flag, the returned time and the server's log. The
 * second posts to the API, reads back what the server says it received, and then uses up a fault.
 * Each server is disposed in a finally block, so a failed assertion does not leave it running.
 */
using System.Text;
using System.Text.Json.Nodes;
using ContentServer;
using Host.Tests.Framework;

namespace Host.Tests.Clocks;

/// <summary>The game's services as the local content server answers them, with its fault switches.</summary>
public class TimeServiceTests
{
    /// <summary>
    /// A fault reads as kind, path and count; null starts the server without one. The last part
    /// limits how many requests are spoiled, as the second test shows with its 500 followed by a
    /// 200.
    /// </summary>
    public static TheoryData<string?, bool> TimeFaults => new()
    {
        { null, true },
        { "servererror:timezone:1", false },
        { "notfound:timezone:1", false },
        { "html:timezone:1", false },
        { "stall:timezone:1", false },
    };

    [Theory, MemberData(nameof(TimeFaults))]
    public async Task The_clock_takes_the_content_servers_time_unless_a_fault_spoils_it(string? fault, bool fromServer)
    {
        var tree = Directory.CreateTempSubdirectory("time-service-").FullName;
        var server = await ContentServerHost.StartAsync(tree, faults: fault == null ? [] : [Fault.Parse(fault)]);
        try
        {
            using var scope = new HostScope(frameworkObject: false);
            ServerTimeUtils.timeoutMs = 500;
            TimeZoneEndpoint.ServiceBase = server.Url;
            // The device clock is not pinned here, so the range is built from the real time with a
            // second of slack on both sides.
            var before = DateTime.UtcNow.AddSeconds(-1);
            // GetServerTime blocks until it has an answer or gives up, so it waits on a pool
            // thread and not on the test's own.
            var time = await Task.Run(ServerTimeUtils.GetServerTime);
            Assert.Equal(fromServer, ServerTimeUtils.isFromServer);
            Assert.Equal(DateTimeKind.Utc, time.Kind);
            // Service and device time both fall in this range, so it is the flag that tells the
            // two sources apart.
            Assert.InRange(time, before, DateTime.UtcNow.AddSeconds(1));
            // Holds for the faulty cases too: the fallback came after a real attempt.
            Assert.Contains(server.Log, r => r.Path == "/timezone");
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_api_echoes_the_operation_the_body_and_the_headers_and_obeys_faults()
    {
        var tree = Directory.CreateTempSubdirectory("api-service-").FullName;
        var server = await ContentServerHost.StartAsync(tree, faults: [Fault.Parse("servererror:api/broken:1")]);
        try
        {
            using var client = new HttpClient();
            // The name is not ASCII, so an equal echo also proves that the body survives as UTF-8.
            var request = new HttpRequestMessage(HttpMethod.Post, server.Url + "/api/login") { Content = new StringContent("{\"name\":\"小明\"}", Encoding.UTF8) };
            // Replaces the text/plain type that StringContent sets by default.
            request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("application/json; charset=utf-8");
            request.Headers.Add("svrversion", "7");
            request.Headers.Add("uuid", "u-1");
            var reply = await client.SendAsync(request);
            var echo = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
            Assert.Equal("login", (string?)echo["operation"]);
            Assert.Equal("{\"name\":\"小明\"}", (string?)echo["body"]);
            Assert.Equal("7", (string?)echo["headers"]!["svrversion"]);
            Assert.Equal("u-1", (string?)echo["headers"]!["uuid"]);
            // A header that was not sent must be missing from the echo.
            Assert.Null(echo["headers"]!["test"]);
            Assert.StartsWith("application/json", (string?)echo["headers"]!["Content-type"]);

            // The fault has a count of 1: the first post gets the 500 and the next one is answered
            // normally.
            var broken = await client.PostAsync(server.Url + "/api/broken", new StringContent(""));
            Assert.Equal(500, (int)broken.StatusCode);
            Assert.Equal(200, (int)(await client.PostAsync(server.Url + "/api/broken", new StringContent(""))).StatusCode);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
