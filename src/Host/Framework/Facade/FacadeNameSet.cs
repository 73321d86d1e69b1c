namespace LuaFramework;

/// <summary>Names of the facade's messages; scripts see the literal values.</summary>
public static class FacadeNameSet
{
    public const string StartUp = "StartUp";
    public const string Reboot = "Reboot";
    public const string DispatchMessage = "DispatchMessage";
    public const string UpdateMessage = "UpdateMessage";
    public const string UpdateExtract = "UpdateExtract";
    public const string UpdateDownload = "UpdateDownload";
    public const string UpdateProgress = "UpdateProgress";
}
