using System.Text.Json;

namespace Platform.Settings;

/// <summary>How the desktop game-centre plug-in signs in: "success" (a player id from the device), "error" (with
/// <see cref="ErrorCode"/>) or "none" (it sends nothing).</summary>
public sealed class GameCenterSettings
{
    public string Result { get; set; } = "success";
    public int ErrorCode { get; set; } = 2;

    internal static GameCenterSettings Read(SettingsReader r, JsonElement e, string path)
    {
        var s = new GameCenterSettings();
        r.Object(e, path, (name, v, key) =>
        {
            switch (name)
            {
                case "result": s.Result = r.Choice(v, key, "success", "error", "none"); return true;
                case "errorCode": s.ErrorCode = r.Int(v, key); return true;
                default: return false;
            }
        });
        return s;
    }
}
