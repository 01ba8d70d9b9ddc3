namespace Lua;

/// <summary>A bundle of scripts the game registered with the loader (bytes of one script by asset name).</summary>
public interface IScriptBundle
{
    byte[]? ReadScript(string assetName);
}
