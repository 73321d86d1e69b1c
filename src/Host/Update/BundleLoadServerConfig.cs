using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Net;

/// <summary>
/// The LoadServerConfig step: fetches the server's "BundleConfig.txt" for the server content version and goes on
/// to CompareBundleConfig. A failed fetch is tried again after 1, 2 and 4 s; when that fails too the user gets the
/// no-network message, whose answer starts afresh 0.2 s later.
/// </summary>
public class BundleLoadServerConfig : BundleBehaviorsBase
{
    /// <summary>Seconds before each retry of a failed fetch; after the last one the no-network message follows.</summary>
    internal static readonly float[] RetryDelays = [1f, 2f, 4f];

    /// <summary>Seconds a fetch may take.</summary>
    internal const int TimeoutSeconds = 20;

    private int _failures;

    public override void BundleBehaviorsRun()
    {
        if (!QzNetStatus.IsNetAvailable)
        {
            AskForNetwork();
            return;
        }
        StartTask(Fetch());
    }

    private IEnumerator Fetch()
    {
        Qz.Debugger.LogFormatColor("red", "拉去服务器配置开始时间：{0}", DateTime.UtcNow.ToLongTimeString());
        string url = BundleUtils.GetServerUrl(Driver!.ServerBundleVersion, BundleUtils.KeyBundleConfig + BundleUtils.NameSuffix + ".txt");
        Qz.Debugger.LogFormatColor("red", "download url = {0}", url);

        JsonObject? table = null;
        string? failure = null;
        using (var request = WebRequest.Get(url))
        {
            request.Timeout = TimeoutSeconds;
            yield return request.Send();
            if (!string.IsNullOrEmpty(request.Error) || request.IsNetworkError)
            {
                if (!string.IsNullOrEmpty(request.Error)) Qz.Debugger.LogFormatColor("red", "www.error = {0}", request.Error);
                if (request.IsNetworkError) Qz.Debugger.LogErrorColor("red", "www.isNetworkError");
                failure = request.Error ?? "network error";
            }
            else
            {
                try
                {
                    // The configuration is written with a byte-order mark, as the local one is; the text drops it.
                    var text = request.Text ?? string.Empty;
                    Qz.Debugger.LogFormatColor("red", "拉去服务器配置结束时间：{0}", DateTime.UtcNow.ToLongTimeString());
                    var config = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not a JSON object");
                    table = ContentTable(config);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
                {
                    Qz.Debugger.LogFormatColor("red", "拉去服务器配置错误：{0}", DateTime.UtcNow.ToLongTimeString());
                    failure = "the reply is not a content configuration: " + e.Message;
                }
            }
        }

        if (failure != null)
        {
            Qz.Debugger.LogError($"LoadServerConfig: {url}: {failure}");
            if (_failures < RetryDelays.Length) StartTask(ChangeStateDelay(BundleState.LoadServerConfig, RetryDelays[_failures++]));
            else AskForNetwork();
            yield break;
        }

        _failures = 0;
        Driver.ServerBundleConfigs = table!;
        // Only the fetch is retried: a fault of the states that follow is theirs, and fetching again would not mend it.
        try
        {
            ChangeState(BundleState.CompareBundleConfig);
        }
        catch (Exception e)
        {
            // The screen must not stall on a log line: the answer plays the installed content, checked again next start.
            Qz.Debugger.LogError($"LoadServerConfig: the state {BundleState.CompareBundleConfig} failed: {e}");
            OnMessage(BundleCode.ResourceLost, _ => ChangeState(BundleState.LoadBundleFiles), []);
        }
    }

    // Only a content configuration is compared: an error page or a reply without its table read as an empty table
    // would have the comparison delete every installed file.
    private static JsonObject ContentTable(JsonObject config)
    {
        if (!config.TryGetPropertyValue(BundleUtils.KeyBundleConfig, out var table) || table is not JsonObject entries)
            throw new JsonException($"it has no object \"{BundleUtils.KeyBundleConfig}\"");
        if (!config.TryGetPropertyValue(BundleUtils.KeyBundleVersion, out var version) || version is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
            throw new JsonException($"it has no text \"{BundleUtils.KeyBundleVersion}\"");
        return entries;
    }

    private void AskForNetwork()
    {
        _failures = 0;
        OnMessage(BundleCode.NetUnavailable, _ => StartTask(ChangeStateDelay(BundleState.LoadServerConfig, 0.2f)), []);
    }
}
