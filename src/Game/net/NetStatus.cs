namespace Game;

/// <summary>States of the game-server connection, as the scripts compare them.</summary>
[Lua.LuaExport]
public static class NetStatus
{
    public const int None = 0;
    public const int Network = 1;
    public const int Connect = 2;
    public const int Close = 6;
    public const int Exception = 7;
}

/// <summary>A value the scripts keep in <c>pingPongStatus</c>; the shell only stores it.</summary>
[Lua.LuaExport]
public static class PingPongStatus
{
    public const int None = 0;
    public const int Ping = 1;
    public const int Pong = 2;
}

/// <summary>Local message ids that never go on the wire.</summary>
[Lua.LuaExport]
public static class Protocal
{
    public const int CONNECT = -1;
    public const int DISCONNECT = -101;
    public const int EXCEPTION = -102;
}
