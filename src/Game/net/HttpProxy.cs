using Lua;

namespace Game;

/// <summary>One request of <see cref="HTTPManager"/>.</summary>
public sealed class HttpProxy
{
    public int id;
    public string httpUrl = "";
    public LuaFunction? luaFunction;
    public bool isClose;
}
