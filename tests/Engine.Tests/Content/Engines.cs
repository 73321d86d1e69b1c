namespace Engine.Tests.Content;

internal static class Engines
{
    /// <summary>A headless engine whose data folder is a fresh temp folder (engines hold no files open, so none is removed).</summary>
    public static EngineLoop Headless() =>
        EngineLoop.CreateHeadless(new EngineOptions { DataPath = Directory.CreateTempSubdirectory("gh-content-engine-").FullName });
}
