using System.Globalization;
using System.Text;
using LuaFramework;

/// <summary>
/// Fetches the current date and time from the game's time service, blocking or with a callback. A failed or
/// unparsable fetch gives the current UTC time and "not from the server"; nothing raises to the caller.
/// </summary>
public static class ServerTimeUtils
{
    /// <summary>Time-out of the blocking fetch, in milliseconds.</summary>
    public static int timeoutMs = 3000;

    /// <summary>Whether the last completed fetch produced a time from the service.</summary>
    public static bool isFromServer;

    private static readonly List<Action<DateTime, bool>> pendingCallbacks = new();

    /// <summary>Callbacks waiting for the reply of a non-blocking fetch.</summary>
    internal static int PendingCount => pendingCallbacks.Count;

    /// <summary>Blocks up to <see cref="timeoutMs"/>; the service's time, else the current UTC time.</summary>
    public static DateTime GetServerTime()
    {
        var url = TimeZoneEndpoint.GetUrl();
        if (url == null)
        {
            isFromServer = false;
            return Qz.TimeUtils.UtcNow();
        }
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Options.Set(HostHttp.Timeout, TimeSpan.FromMilliseconds(timeoutMs));
            using var response = HostHttp.SendAsync(HostHttp.Client, request).GetAwaiter().GetResult();
            response.EnsureSuccessStatusCode();
            using var reader = new StreamReader(response.Content.ReadAsStream(), new UTF8Encoding(false));
            var text = reader.ReadToEnd();
            if (TryParse(text, out var time))
            {
                isFromServer = true;
                Qz.Utils.DebugLog("[ServerTimeUtils] 获取到服务器时间" + time.ToString(CultureInfo.InvariantCulture));
                return time;
            }
            Qz.Utils.DebugLog("[ServerTimeUtils] 未获取到服务器时间");
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutException or IOException or OperationCanceledException or InvalidOperationException)
        {
            Qz.Utils.DebugError("[ServerTimeUtils] 获取服务器时间出错");
        }
        // A failed fetch is not server time, even after an earlier success.
        isFromServer = false;
        return Qz.TimeUtils.UtcNow();
    }

    /// <summary>Fetches without blocking; <paramref name="callback"/> (waiting at most once) gets (time, from the server).</summary>
    public static void RequestServerTime(Action<DateTime, bool> callback)
    {
        pendingCallbacks.Remove(callback);
        pendingCallbacks.Add(callback);
        var url = TimeZoneEndpoint.GetUrl();
        if (url == null)
        {
            Complete(false, string.Empty);
            return;
        }
        _ = WebRequestHelper.GetAsync(url, Complete);
    }

    private static void Complete(bool success, string text)
    {
        DateTime result;
        if (success && TryParse(text, out var time))
        {
            result = time;
            isFromServer = true;
        }
        else
        {
            result = Qz.TimeUtils.UtcNow();
            isFromServer = false;
        }
        var waiting = pendingCallbacks.ToArray();
        pendingCallbacks.Clear();
        foreach (var callback in waiting) callback(result, isFromServer);
    }

    /// <summary>The general date-time parser in the invariant culture; a text naming a zone becomes UTC.</summary>
    public static bool TryParse(string? text, out DateTime time) =>
        DateTime.TryParse(text?.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out time);

    internal static void ResetForTests()
    {
        timeoutMs = 3000;
        isFromServer = false;
        pendingCallbacks.Clear();
    }
}
