using LuaFramework;
using Scripting;

/// <summary>The script-visible base of <see cref="UserDataManager"/>: its instance accessor.</summary>
[ScriptClass(typeof(InnerSingleton<UserDataManager>), Name = "InnerSingleton_UserDataManager", WrapName = "InnerSingleton_UserDataManagerWrap")]
internal static class UserDataManagerSingleton;
