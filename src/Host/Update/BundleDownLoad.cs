using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine;
using Engine.Net;
using LuaFramework;

/// <summary>
/// One bundle download: fetches the file named by a server configuration entry into a temporary file that
/// survives failures and restarts, asks only for the missing bytes (Range), checks the MD5 once the size is
/// reached and renames the verified file over its place. The scheduler starts each attempt and restarts failed ones.
/// </summary>
/// <remarks>The bytes never cross the main thread: the request hands them over on its I/O side, where they are written
/// and hashed as they arrive, and the file is synced and its MD5 known before the request is done. The attempt's task
/// (main thread, once a frame) reports the bytes in the file, decides, renames and calls back.</remarks>
public class BundleDownLoad
{
    /// <summary>Seconds without a received byte after which an attempt counts as a network error.</summary>
    internal static float StallSeconds = 30f;

    public BundleLoadState LoadState;
    public JsonObject BundleConfig;
    public string BundleName;
    public string Url = string.Empty;
    public string LocalPath = string.Empty;
    public string TempPath = string.Empty;
    public long BundleSize;
    public string BundleMd5;
    public long DownloadedSize;

    private FileStream? fileStream;
    private WebRequest? webRequest;
    private bool isStopped;

    private readonly bool _refused;
    private Action<string, long, long>? _progress;
    private double _lastBytesAt;

    // Shared with the request's I/O side, which writes the body; the lock keeps a close from meeting a write.
    private readonly object _sync = new();
    private MyDownloadHandler? _handler;
    private long _requestedFrom;
    private bool _writing;
    private IncrementalHash? _hash;
    private long _fileLength;
    private volatile bool _badRange;
    private volatile Exception? _writeError;
    private volatile string? _bodyMd5;

    // The running attempt; the scheduler's pass may step it when its body has ended, the engine steps it once a frame.
    private IEnumerator? _attempt;
    private Task<Exception?>? _opening;

    // Set off the main thread when a body has ended or a file has opened, so the scheduler's pass can wait for the
    // next such end inside its budget instead of a frame.
    internal static readonly ManualResetEventSlim Ended = new(false);

    public BundleDownLoad(JsonObject bundleConfig, string? version)
    {
        LoadState = BundleLoadState.UnLoad;
        BundleConfig = bundleConfig;
        BundleName = CommonExtensions.GetString(bundleConfig, BundleUtils.KeyBundleName, string.Empty);
        string subPath = CommonExtensions.GetString(bundleConfig, BundleUtils.KeyBundleSubPath, string.Empty);
        string? relative = BundleUtils.CheckedRelative(BundleName, subPath, "download of \"" + BundleName + "\"");
        _refused = relative == null;
        if (relative != null)
        {
            if (subPath.Length > 0)
            {
                string folder = BundleUtils.GetLocalPath(subPath);
                if (!Directory.Exists(folder))
                {
                    Log.Error(string.Format("Directory not Exists:{0}", folder));
                    Directory.CreateDirectory(folder);
                }
            }
            Url = BundleUtils.GetServerUrl(version, relative);
            LocalPath = BundleUtils.GetLocalPath(relative);
            TempPath = BundleUtils.GetTempPath(relative);
        }
        try
        {
            BundleSize = CommonExtensions.GetLong(bundleConfig, BundleUtils.KeyBundleSize, 0);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException or InvalidCastException)
        {
            BundleSize = 0;
        }
        BundleMd5 = CommonExtensions.GetString(bundleConfig, BundleUtils.KeyBundleMd5, string.Empty);
        DownloadedSize = TempPath.Length == 0 ? 0 : Qz.FileUtils.GetFileLength(TempPath);
    }

    /// <summary>Failed attempts since the job was created (or since the scheduler forgot them).</summary>
    public int Failures { get; internal set; }

    /// <summary>The last attempt ended because the disk is full; the partial file is kept.</summary>
    public bool IsDiskFull { get; private set; }

    /// <summary>The task of one attempt, as the scheduler runs it on its component: stepped once a frame, and again by
    /// the scheduler's pass when the body ended (<see cref="Advance"/>).</summary>
    internal IEnumerator Run(Action<string, long, long>? progress, Action<string, JsonObject>? finished)
    {
        var attempt = StartLoad(progress, finished);
        _attempt = attempt;
        while (_attempt == attempt && attempt.MoveNext()) yield return null;
        if (_attempt == attempt) _attempt = null;
    }

    /// <summary>The attempt can decide now: the I/O side has seen its body end, or its request has ended.</summary>
    internal bool HasEnded => _attempt != null && LoadState == BundleLoadState.InLoad && (_bodyMd5 != null || _writeError != null || _badRange || webRequest is { IsDone: true } || _opening is { IsCompleted: true });

    /// <summary>Steps the running attempt once, inside the scheduler's pass.</summary>
    internal void Advance()
    {
        var attempt = _attempt;
        if (attempt != null && !attempt.MoveNext() && _attempt == attempt) _attempt = null;
    }

    /// <summary>The task of one attempt.</summary>
    public IEnumerator StartLoad(Action<string, long, long>? progress, Action<string, JsonObject>? finished)
    {
        _progress = progress;
        IsDiskFull = false;
        _bodyMd5 = null;
        if (_refused)
        {
            Fail("its name or sub-path is refused");
            yield break;
        }
        if (BundleMd5.Length == 0)
        {
            Fail("the entry has no \"" + BundleUtils.KeyBundleMd5 + "\", so the file cannot be verified");
            yield break;
        }
        long total = BundleSize;
        // Creating a file in a folder of thousands costs the better part of a millisecond: opened on a worker, while the
        // job counts as running, so the main thread only starts the request.
        LoadState = BundleLoadState.InLoad;
        var opening = Task.Run(() =>
        {
            var failure = OpenTempFile();
            Ended.Set();
            return failure;
        });
        _opening = opening;
        while (!opening.IsCompleted) yield return null;
        _opening = null;
        if (!Opened(opening.Result)) yield break;
        if (isStopped)
        {
            CloseFile(true);
            yield break;
        }
        Qz.Debugger.LogFormat("开启文件 : {0}", BundleName);

        if (DownloadedSize >= total)
        {
            // Hashed on a worker; meanwhile the job counts as running, so no check starts it again.
            LoadState = BundleLoadState.InLoad;
            var stream = fileStream!;
            var hashing = Task.Run(() => BundleUtils.GetFileMd5(stream));
            while (!hashing.IsCompleted) yield return null;
            string md5 = hashing.Result;
            CloseFile(false);
            if (isStopped) yield break;
            if (Md5Matches(md5))
            {
                Finish(finished);
                yield return null;
                yield break;
            }
            Log.Info(string.Format("<color=orange>MD5不匹配 重新下载:{0}</color>", BundleName));
            string why = $"the temporary file of {DownloadedSize} bytes does not match (MD5 {md5}); it is fetched again";
            DeleteTemp();
            Fail(why);
            yield return null;
            yield break;
        }

        bool refetched = false;
        while (true)
        {
            Send(total);
            while (!isStopped)
            {
                ReportWritten();
                // A body seen whole on the I/O side (a 200 or 206 of the asked range, synced and hashed) is decided at
                // once: the request's own end reaches the main thread only with the next frame's posted work.
                if (_writeError != null || _badRange || _bodyMd5 != null || webRequest!.IsDone) break;
                if (Time.RealTimeSinceStartup - _lastBytesAt > StallSeconds)
                {
                    webRequest.Abort();
                    break;
                }
                yield return null;
            }
            if (isStopped)
            {
                CloseFile(true);
                yield break;
            }
            if (_writeError != null)
            {
                webRequest!.Abort();
                CloseFile(true);
                IsDiskFull = BundleUtils.IsDiskFull(_writeError);
                Fail((IsDiskFull ? "the disk is full: " : "cannot write the temporary file: ") + _writeError.Message);
                yield break;
            }
            var request = webRequest!;
            if (_bodyMd5 != null) break;
            if (request.ResponseCode == 416 && !refetched)
            {
                // The partial file does not fit what the server has: start over from byte 0, once.
                refetched = true;
                CloseFile(false);
                DeleteTemp();
                if (!OpenTemp()) yield break;
                continue;
            }
            if (_badRange || !request.IsDone || request.IsNetworkError || request.IsHttpError || request.ResponseCode is not (200 or 206))
            {
                string why = _badRange ? "the server answered another range than asked"
                    : !request.IsDone || request.Error == "Request aborted" ? $"no bytes for {StallSeconds:0} s"
                    : request.Error ?? "HTTP " + request.ResponseCode.ToString(CultureInfo.InvariantCulture);
                Log.Info(string.Format("<color=orange>网络出问题了 !!:{0}</color>", BundleName));
                if (!request.IsDone) request.Abort();
                CloseFile(true);
                Fail($"{Url}: {why}");
                BundleManager.Instance?.OnDownloadFail?.Invoke();
                yield return null;
                yield break;
            }
            break;
        }

        // The I/O side synced the file and hashed it at the body's end; without that end seen there, do it here.
        string? got = _bodyMd5;
        long length = Interlocked.Read(ref _fileLength);
        if (got == null)
        {
            try
            {
                fileStream!.Flush(true);
            }
            catch (IOException e)
            {
                CloseFile(false);
                IsDiskFull = BundleUtils.IsDiskFull(e);
                Fail("cannot write the temporary file: " + e.Message);
                yield break;
            }
            length = fileStream.Length;
            got = BundleUtils.GetFileMd5(fileStream);
        }
        Qz.Debugger.LogFormat("{0}下载完了", BundleName);
        CloseFile(true);
        if (length < BundleSize)
        {
            // The body ended early without an error; the next attempt resumes after what arrived.
            Fail($"{Url}: the reply ended after {length} of {BundleSize} bytes");
            yield break;
        }
        if (!Md5Matches(got))
        {
            DeleteTemp();
            Fail($"{Url}: MD5 {got} does not match {BundleMd5}");
            yield break;
        }
        if (!File.Exists(TempPath))
        {
            Fail("the temporary file is gone");
            yield break;
        }
        Finish(finished);
        yield return null;
    }

    /// <summary>Stops the job for good; an aborted job keeps no partial data.</summary>
    public void Abort()
    {
        isStopped = true;
        if (webRequest != null)
        {
            Qz.Debugger.LogFormat("!!! StopWebRequest name = {0}", BundleName);
            webRequest.Abort();
        }
        // A running attempt closes its file at its next poll and deletes it then.
        if (fileStream == null && TempPath.Length > 0 && File.Exists(TempPath)) DeleteTemp();
    }

    /// <summary>Closes the temporary file (flushed first when asked) and drops the request.</summary>
    public void CloseFile(bool flush)
    {
        bool closed = false;
        lock (_sync)
        {
            if (fileStream != null)
            {
                try
                {
                    if (flush) fileStream.Flush();
                }
                catch (IOException)
                {
                    // A full disk: what reached the file stays; the failure is reported by the attempt.
                }
                fileStream.Dispose();
                fileStream = null;
                closed = true;
            }
            _writing = false;
            _hash?.Dispose();
            _hash = null;
        }
        if (closed) Log.Error(string.Format("关闭文件 : {0}", BundleName));
        if (webRequest != null)
        {
            // A body seen whole leaves its request to end by itself (that end is already on its way to the main
            // thread): aborting would cancel a transfer that is over and cost its connection.
            if (_bodyMd5 == null || webRequest.IsDone) webRequest.Dispose();
            webRequest = null;
        }
        if (isStopped && TempPath.Length > 0 && File.Exists(TempPath)) DeleteTemp();
    }

    /// <summary>Renames the verified temporary file over the bundle's place.</summary>
    public void MoveToLocalPath()
    {
        if (!File.Exists(TempPath)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(LocalPath)!);
        File.Move(TempPath, LocalPath, overwrite: true);
    }

    /// <summary>The data callback of the download handler (on the request's I/O side): writes a chunk at the end of the
    /// temporary file and hashes it.</summary>
    public void OnReceiveData(byte[] buffer, int length)
    {
        if (length < 1 || buffer == null || buffer.Length == 0) return;
        lock (_sync)
        {
            // Only a body of the file is written; an error page never reaches it.
            if (fileStream is not { CanWrite: true } || !_writing) return;
            if (_badRange || _writeError != null)
            {
                StopTransfer();
                return;
            }
            try
            {
                fileStream.Write(buffer, 0, length);
            }
            catch (IOException e)
            {
                _writeError = e;
                StopTransfer();
                return;
            }
            _hash?.AppendData(buffer, 0, length);
            Interlocked.Add(ref _fileLength, length);
        }
    }

    // I/O side, before the first chunk: only a 200 or 206 body is written, and only where it belongs.
    private void OnResponse(int status, IReadOnlyDictionary<string, string> headers)
    {
        lock (_sync)
        {
            if (fileStream == null || status is not (200 or 206)) return;
            long start = status == 206 ? RangeStart(headers.GetValueOrDefault("Content-Range")) : 0;
            try
            {
                if (start != _requestedFrom)
                {
                    // A whole file (Range ignored) replaces the partial one instead of being appended to it; bytes from
                    // elsewhere in the file cannot be placed: the partial file empties and the next attempt starts at 0.
                    fileStream.SetLength(0);
                    Interlocked.Exchange(ref _fileLength, 0);
                    if (start != 0)
                    {
                        _badRange = true;
                        return;
                    }
                }
            }
            catch (IOException e)
            {
                _writeError = e;
                return;
            }
            _writing = true;
            // A file written from its first byte is hashed as it grows; a resumed one is read once at its end.
            _hash = fileStream.Length == 0 ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        }
    }

    // I/O side, after the last chunk of a whole body: the file is synced, then its MD5 is taken.
    private void OnBodyEnd()
    {
        lock (_sync)
        {
            if (fileStream == null || !_writing || _badRange || _writeError != null) return;
            try
            {
                fileStream.Flush(true);
            }
            catch (IOException e)
            {
                _writeError = e;
                return;
            }
            Interlocked.Exchange(ref _fileLength, fileStream.Length);
            _bodyMd5 = _hash != null ? Convert.ToHexStringLower(_hash.GetHashAndReset()) : BundleUtils.GetFileMd5(fileStream);
        }
        Ended.Set();
    }

    private void StopTransfer()
    {
        if (_handler != null) _handler.stopped = true;
    }

    // Main thread, once a frame: what reached the file since the last look is reported.
    private void ReportWritten()
    {
        long written = Interlocked.Read(ref _fileLength);
        if (written == DownloadedSize) return;
        DownloadedSize = written;
        _lastBytesAt = Time.RealTimeSinceStartup;
        _progress?.Invoke(BundleName, DownloadedSize, BundleSize);
    }

    private void Send(long total)
    {
        LoadState = BundleLoadState.InLoad;
        var handler = new MyDownloadHandler { offMainThread = true, onResponse = OnResponse, onData = OnReceiveData, onEnd = OnBodyEnd };
        webRequest = new WebRequest(Url) { DownloadHandler = handler };
        if (_progress != null && DownloadedSize >= 1) _progress(BundleName, DownloadedSize, total);
        isStopped = false;
        lock (_sync)
        {
            _handler = handler;
            _badRange = false;
            _writeError = null;
            _bodyMd5 = null;
            _writing = false;
            _requestedFrom = DownloadedSize;
            _fileLength = DownloadedSize;
        }
        // Up to the size itself, not size - 1: servers clip the end to the file.
        webRequest.SetRequestHeader("Range", "bytes=" + DownloadedSize.ToString(CultureInfo.InvariantCulture) + "-" + BundleSize.ToString(CultureInfo.InvariantCulture));
        Qz.Debugger.LogFormat("url : {0}", Url);
        if (DownloadedSize >= 1)
            Qz.Debugger.LogFormat("断点续传 : {0}, 从{1}开始下载, 还需要下载长度 = {2}", BundleName, DownloadedSize, BundleSize - DownloadedSize);
        fileStream!.Seek(0, SeekOrigin.End);
        _lastBytesAt = Time.RealTimeSinceStartup;
        webRequest.Send();
    }

    private bool OpenTemp() => Opened(OpenTempFile());

    // Any thread: opens (or creates) the temporary file; the failure, if any, is reported by Opened on the main thread.
    private Exception? OpenTempFile()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(TempPath)!);
            // Unbuffered: each chunk reaches the file when it arrives, so a full disk shows at the write that hit it.
            var stream = new FileStream(TempPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1);
            lock (_sync) fileStream = stream;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    private bool Opened(Exception? failure)
    {
        if (failure == null)
        {
            DownloadedSize = fileStream!.Length;
            return true;
        }
        IsDiskFull = BundleUtils.IsDiskFull(failure);
        Fail("cannot open the temporary file \"" + TempPath + "\": " + failure.Message);
        return false;
    }

    // The verified file waits in the download folder: the batch's install moves all of them into place at once.
    private void Finish(Action<string, JsonObject>? finished)
    {
        LoadState = BundleLoadState.Finished;
        finished?.Invoke(BundleName, BundleConfig);
    }

    private bool Md5Matches(string md5) => md5.Length > 0 && string.Equals(md5, BundleMd5, StringComparison.OrdinalIgnoreCase);

    private void Fail(string? why)
    {
        LoadState = BundleLoadState.ReLoad;
        Failures++;
        if (why != null) Qz.Debugger.LogError($"download of \"{BundleName}\" failed: {why}");
    }

    private void DeleteTemp()
    {
        try
        {
            File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Qz.Debugger.LogError($"cannot delete \"{TempPath}\": {e.Message}");
        }
        DownloadedSize = 0;
    }

    // "bytes 2000-4095/4096" -> 2000; anything unreadable -> -1.
    private static long RangeStart(string? contentRange)
    {
        if (contentRange == null || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return -1;
        var span = contentRange.AsSpan(6);
        int dash = span.IndexOf('-');
        return dash > 0 && long.TryParse(span[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out long start) ? start : -1;
    }
}
