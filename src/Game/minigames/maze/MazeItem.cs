using Engine.Scene;

namespace Game;

/// <summary>One island of a maze row: its object, its number on the map, whether it shows and its bobbing rhythm.</summary>
[Lua.LuaExport]
public class MazeItem
{
    public bool finished;
    public bool show = true;
    public SceneObject? item;
    public int id;
    public float amplitudeRatio = 1f;
    public float shakeTimeRatio = 1f;
    public float tmpTime;
    public int tmpDirect = 1;
    public int times;
}
