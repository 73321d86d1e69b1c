using System.Text;

namespace App.Logging;

/// <summary>Appends log lines to a file, starting a new file per run and when one grows too large; keeps a few old ones.</summary>
/// <remarks>
/// Each line is flushed, so a crash loses nothing written before it. Old files are named "name.1.log" (newest) up to
/// "name.N.log". A file that stops taking lines (a full disk) is reported once and closed, and the run goes on: the
/// console still has every line, and nothing here throws into the logging call or the end of the run.
/// </remarks>
public sealed class RotatingFileLogSink : IDisposable
{
    private readonly Lock _lock = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly Action<string>? _report;
    private readonly Func<string, Stream> _open;
    private StreamWriter? _writer;
    private bool _failed;

    public string Path => _path;

    /// <summary>Opens <paramref name="path"/> (creating its folder), moving the previous run's file aside.</summary>
    /// <param name="report">Told once, in words for the user, when the file stops taking lines.</param>
    /// <param name="open">Opens the file for appending (tests give a stream that fails as a full disk does).</param>
    public RotatingFileLogSink(string path, long maxBytes = 4 << 20, int keep = 4, Action<string>? report = null, Func<string, Stream>? open = null)
    {
        _report = report;
        _open = open ?? (p => new FileStream(p, FileMode.Append, FileAccess.Write, FileShare.Read));
        _path = System.IO.Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _keep = Math.Max(1, keep);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
        if (File.Exists(_path) && new FileInfo(_path).Length > 0) Rotate();
        Open();
    }

    public void Write(in LogLine line)
    {
        lock (_lock)
        {
            if (_writer == null) return;
            try
            {
                _writer.WriteLine(line.Format(withDate: true));
                if (!string.IsNullOrWhiteSpace(line.StackTrace) && line.Level >= Verbosity.Warning)
                    _writer.WriteLine(line.StackTrace.TrimEnd());
                _writer.Flush();
                if (_writer.BaseStream.Length >= _maxBytes)
                {
                    _writer.Dispose();
                    Rotate();
                    Open();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(e);
            }
        }
    }

    // Called under the lock. The writer may still hold the bytes the file refused, so closing it can fail the same way.
    private void Fail(Exception e)
    {
        var writer = _writer;
        _writer = null;
        try { writer?.Dispose(); }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        if (_failed) return;
        _failed = true;
        _report?.Invoke($"The log file {_path} takes no more lines ({e.Message}); the rest of this run's log is on the console only.");
    }

    private string Numbered(int n) =>
        System.IO.Path.ChangeExtension(_path, null) + $".{n}" + System.IO.Path.GetExtension(_path);

    private void Rotate()
    {
        File.Delete(Numbered(_keep));
        for (int n = _keep - 1; n >= 1; n--)
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1), overwrite: true);
        File.Move(_path, Numbered(1), overwrite: true);
    }

    private void Open() => _writer = new StreamWriter(_open(_path), new UTF8Encoding(false));

    public void Dispose()
    {
        lock (_lock)
        {
            try
            {
                _writer?.Dispose();
                _writer = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(e);
            }
        }
    }
}
