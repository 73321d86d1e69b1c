using LuaFramework;

/// <summary>
/// The copy of the shipped package out of the streaming-assets folder: each chunk of the request is written on its
/// I/O side as it arrives, and the file is synced at the end, so the package's size is bounded by the disk only.
/// </summary>
internal sealed class PackageCopy
{
    private readonly string _path;
    private readonly object _sync = new();
    private FileStream? _stream;
    private volatile Exception? _error;

    public PackageCopy(string path)
    {
        _path = path;
        Handler = new MyDownloadHandler { offMainThread = true, onData = Write, onEnd = Sync };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _error = e;
        }
    }

    /// <summary>The request's handler.</summary>
    public MyDownloadHandler Handler { get; }

    /// <summary>The first failure to open, write or sync the copy.</summary>
    public Exception? Error => _error;

    /// <summary>Closes the copy (synced) and gives the first failure, if any.</summary>
    public Exception? Close()
    {
        Sync();
        lock (_sync)
        {
            _stream?.Dispose();
            _stream = null;
        }
        return _error;
    }

    public void Delete()
    {
        try
        {
            File.Delete(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Qz.Debugger.LogError($"cannot delete \"{_path}\": {e.Message}");
        }
    }

    private void Write(byte[] buffer, int length)
    {
        lock (_sync)
        {
            if (_stream == null || _error != null) return;
            try
            {
                _stream.Write(buffer, 0, length);
            }
            catch (IOException e)
            {
                _error = e;
                Handler.stopped = true;
            }
        }
    }

    private void Sync()
    {
        lock (_sync)
        {
            if (_stream == null || _error != null) return;
            try
            {
                _stream.Flush(true);
            }
            catch (IOException e)
            {
                _error = e;
            }
        }
    }
}
