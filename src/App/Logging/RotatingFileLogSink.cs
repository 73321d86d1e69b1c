using System.Text;

namespace App.Logging;

/// <summary>Appends log lines to a file, starting a new file per run and when one grows too large; keeps a few old ones.</summary>
/// <remarks>Each line is flushed, so a crash loses nothing written before it. Old files are named "name.1.log" (newest) up to "name.N.log".</remarks>
public sealed class RotatingFileLogSink : IDisposable
{
    private readonly Lock _lock = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private StreamWriter? _writer;

    public string Path => _path;

    /// <summary>Opens <paramref name="path"/> (creating its folder), moving the previous run's file aside.</summary>
    public RotatingFileLogSink(string path, long maxBytes = 4 << 20, int keep = 4)
    {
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
            catch (IOException)
            {
                // A full disk must not take the game down; the console still has the line.
            }
        }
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

    private void Open() =>
        _writer = new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));

    public void Dispose()
    {
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
