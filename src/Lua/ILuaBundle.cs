namespace Quenmoor.Lua;

/// <summary>An opened Lua bundle: the bytes of a Lua file by its asset name ("GameManager.lua.bytes").</summary>
public interface ILuaBundle
{
    /// <summary>The asset's bytes, or null when the bundle has no such asset.</summary>
    byte[]? LoadAsset(string assetName);
}
