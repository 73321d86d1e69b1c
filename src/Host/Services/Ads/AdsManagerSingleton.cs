using LuaFramework;
using Scripting;

/// <summary>The script-visible base of <see cref="AdsManager"/>: its instance accessor.</summary>
[ScriptClass(typeof(InnerSingleton<AdsManager>), Name = "InnerSingleton_AdsManager", WrapName = "InnerSingleton_AdsManagerWrap")]
internal static class AdsManagerSingleton;
