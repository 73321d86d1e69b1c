using Engine.Content;
using Scripting;

namespace LuaFramework;

/// <summary>One caller's request for assets of a bundle, waiting while the bundle loads.</summary>
internal sealed class LoadAssetRequest
{
    public required Type assetType;
    public required string[] assetNames;
    public ScriptFunction? luaFunc;
    public Action<Asset[]>? sharpFunc;
    public ScriptTable? luaTable;
}
