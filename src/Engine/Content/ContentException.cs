namespace Engine.Content;

/// <summary>A content file (bundle, index, description) that cannot be read; the message names the file.</summary>
public sealed class ContentException : Exception
{
    /// <summary>The file the problem was found in.</summary>
    public string File { get; }

    public ContentException(string file, string message, Exception? inner = null)
        : base($"{file}: {message}", inner) => File = file;
}
