using System.Globalization;
using Engine;
using Engine.Net;
using Platform.Java;

namespace Platform.Sdk;

/// <summary>
/// The maker's APK download class on the desktop: downloads over http or https into "downloads" in the data
/// folder (the name reduced to a bare file name plus ".apk", a temporary file moved into place, nothing left
/// behind after a failure) and reports progress, size and the outcome to the object it was given. A package
/// cannot be installed on the desktop, so a requested install ends in "ApkInstallFail".
/// </summary>
public sealed class DesktopApkDownloadClass : DesktopJavaClass
{
    public const string Name = "com.zelqa.base.util.ApkDownload.ApkDownloadManager";
    public const string Folder = "downloads";
    public const string NoInstallReason = "installing an application package is not possible on the desktop";

    public DesktopApkDownloadClass() : base(Name)
    {
        var a = typeof(JavaObject);
        var s = typeof(string);
        Method("downloadApk", x => { Start((string?)x[1], (string?)x[2], null, false); return null; }, a, s, s);
        Method("downloadApk", x => { Start((string?)x[1], (string?)x[2], (string?)x[3], (bool)x[4]!); return null; }, a, s, s, s, typeof(bool));
    }

    /// <summary>The file a download named <paramref name="appName"/> ends in: a bare name plus ".apk" under "downloads".</summary>
    public static string TargetPath(string? appName)
    {
        var bare = Path.GetFileName((appName ?? "").Replace('\\', '/'));
        if (bare.EndsWith(".apk", StringComparison.OrdinalIgnoreCase)) bare = bare[..^4];
        bare = bare.Trim().Trim('.');
        if (bare.Length == 0) bare = "download";
        return Path.Combine(Application.PersistentDataPath, Folder, bare + ".apk");
    }

    private static void Start(string? url, string? appName, string? callbackObject, bool install)
    {
        var engine = EngineLoop.Current!;
        void Report(string method, string text)
        {
            if (callbackObject is null) Log.Info($"ApkDownloadManager: {method} {text}");
            else engine.PostMessage(callbackObject, method, text);
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Report("ApkDownloadFail", $"only http and https addresses are downloaded (got \"{url}\")");
            return;
        }
        var target = TargetPath(appName);
        FileSink sink;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            sink = new FileSink(target + ".part", Report);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report("ApkDownloadFail", $"cannot write {target}: {e.Message}");
            return;
        }
        var request = new WebRequest(uri.AbsoluteUri) { DownloadHandler = sink };
        sink.Request = request;
        request.Send().Completed += _ =>
        {
            var ok = request.Result == WebRequestResult.Success && sink.Complete;
            var error = ok ? null : request.Error ?? $"HTTP {request.ResponseCode}";
            try
            {
                sink.Close();
                if (ok) File.Move(sink.Path, target, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ok = false;
                error = $"cannot write {target}: {e.Message}";
            }
            if (!ok) sink.Discard();
            request.Dispose();
            if (!ok)
            {
                Report("ApkDownloadFail", $"{uri.AbsoluteUri}: {error}");
                return;
            }
            Report("ApkDownloadProgressDownloadedSize", sink.Written.ToString(CultureInfo.InvariantCulture));
            Report("ApkDownloadSuccess", target);
            if (install) Report("ApkInstallFail", NoInstallReason);
        };
    }

    /// <summary>Writes the body to a temporary file and reports each new whole percentage.</summary>
    private sealed class FileSink(string path, Action<string, string> report) : StreamingDownloadHandler
    {
        private FileStream? _file = new(path, FileMode.Create, FileAccess.Write, FileShare.None);
        private long _length = -1;
        private int _percent = -1;

        public string Path { get; } = path;
        public WebRequest? Request { get; set; }
        public long Written { get; private set; }
        public bool Complete { get; private set; }

        public override void ReceiveContentLength(long length) => _length = length;

        public override bool ReceiveData(byte[] data, int dataLength)
        {
            if (_file is null) return false;
            // An error page is no package: it is neither written nor counted as progress.
            if (Request is { ResponseCode: not (>= 200 and < 300) }) return false;
            try { _file.Write(data, 0, dataLength); }
            catch (IOException) { return false; }
            Written += dataLength;
            if (_length > 0)
            {
                var p = (int)Math.Min(100, Written * 100 / _length);
                if (p != _percent) report("ApkDownloadProgress", (_percent = p).ToString(CultureInfo.InvariantCulture));
            }
            return true;
        }

        public override void CompleteContent() => Complete = true;

        public void Close()
        {
            if (_file is null) return;
            _file.Flush(true);
            _file.Dispose();
            _file = null;
        }

        public void Discard()
        {
            try { _file?.Dispose(); } catch (IOException) { }
            _file = null;
            try { File.Delete(Path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
