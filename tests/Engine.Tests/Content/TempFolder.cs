/*
 * Gives a test its own directory under the system temp path, fills it with files on request and
 * removes the whole tree on dispose.
 */
namespace Engine.Tests.Content;

/// <summary>Temp folders, tiny PNG and WAV files, and a frame pump for content tests.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gh-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative, byte[] data)
    {
        string full = System.IO.Path.Combine(Path, relative);
        // The relative path may name subfolders, which are created here because WriteAllBytes does
        // not create them.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, data);
        return full;
    }

    public string File(string relative, string text) => File(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        // An IOException, such as one from a file still open, must not fail the test; other
        // exceptions still propagate.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
