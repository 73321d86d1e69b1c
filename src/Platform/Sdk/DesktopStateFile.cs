using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Platform.Account;

namespace Platform.Sdk;

/// <summary>A stand-in's small state, one JSON object in a file of the data folder, replaced whole on each write.</summary>
public sealed class DesktopStateFile(string fileName)
{
    public string Path => System.IO.Path.Combine(Application.PersistentDataPath, fileName);

    /// <summary>The stored object; an empty one when there is none or it cannot be read (logged).</summary>
    public JsonObject Read()
    {
        try { return JsonNode.Parse(File.ReadAllText(Path)) as JsonObject ?? new JsonObject(); }
        catch (FileNotFoundException) { return new JsonObject(); }
        catch (DirectoryNotFoundException) { return new JsonObject(); }
        catch (JsonException e)
        {
            Log.Error($"{Path}: unreadable, starting afresh: {e.Message}");
            return new JsonObject();
        }
    }

    public void Write(JsonObject state)
    {
        try { AccountStore.WriteAtomic(Path, state.ToJsonString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"{Path}: cannot write: {e.Message}"); }
    }
}
