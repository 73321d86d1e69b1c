/*
 * Times two JSON decoders on one document that Setup builds in memory. Each benchmark decodes the
 * text and then passes the result to the Walk overload for its tree type, which visits the nodes
 * and returns a number, so the decoding cannot be optimised away.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Qz;

namespace Benchmarks;

/// <summary>Decoding about 1 MB of hot-patch-like JSON: the host's decoder against System.Text.Json's node reader plus a full walk.</summary>
[MemoryDiagnoser]
public class JsonTextDecoderBenchmarks
{
    private string _json = null!;

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder("{");
        for (var i = 0; text.Length < 1_000_000; i++)
        {
            if (i > 0) text.Append(',');
            // The key is unique because it splits i into hundreds and remainder: 250 gives
            // "1.2.50".
            text.Append(CultureInfo.InvariantCulture, $"\"1.{i / 100}.{i % 100}\":{{\"BundleVersion\":{i},\"IsNewUpdate\":{(i % 2 == 0 ? "true" : "false")},")
                .Append(CultureInfo.InvariantCulture, $"\"AppUrl\":\"https://example.invalid/app/{i}?q=\\u00e9\",\"DownloadSize\":{i}.5,\"Tags\":[\"a\",\"b\",null,{i}]}}");
        }
        _json = text.Append('}').ToString();
    }

    [Benchmark(Baseline = true)]
    public int JsonNodeParseAndWalk() => Walk(JsonNode.Parse(_json));

    [Benchmark]
    public int JsonTextDecoderDecode() => Walk(JsonTextDecoder.Decode(_json));

    /// <summary>
    /// The walk is part of the measured work because JsonNode builds its children lazily.
    /// </summary>
    private static int Walk(JsonNode? node) => node switch
    {
        JsonObject o => o.Sum(p => p.Key.Length + Walk(p.Value)),
        JsonArray a => a.Sum(Walk),
        JsonValue v => v.ToString().Length,
        _ => 1,
    };

    /// <summary>
    /// Anything but a table, list or string counts as 1, while the node walk adds a number's text
    /// length, so the two totals differ.
    /// </summary>
    private static int Walk(object? value) => value switch
    {
        Hashtable t => t.Keys.Cast<string>().Sum(k => k.Length + Walk(t[k])),
        ArrayList l => l.Cast<object?>().Sum(Walk),
        string s => s.Length,
        _ => 1,
    };
}
