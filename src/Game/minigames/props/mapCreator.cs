using System.Numerics;
using Engine;
using Engine.Scene;

namespace Game;

/// <summary>
/// Lays out, when it starts, a square ring of tiles: the border cells of a 7 × 7 grid (24 tiles), copies of
/// <see cref="_itemGO"/> under this object <see cref="locNum"/> apart, each tinted by one of the first six
/// <see cref="colors"/> drawn at random (the seventh, yellow, is never drawn).
/// </summary>
[Lua.LuaExport]
#pragma warning disable IDE1006, CA1050 // the scripts' name
public class mapCreator : Behaviour
#pragma warning restore IDE1006, CA1050
{
    public const int Side = 7;

    /// <summary>How many of <see cref="colors"/> a tile's colour is drawn from.</summary>
    public const int DrawnColours = 6;

#pragma warning disable IDE1006 // the scripts' names
    public SceneObject? _itemGO;
    public int locNum = 180;
    public Color[] colors =
    [
        Color.black, Color.blue, Color.green, Color.white, Color.red, new Color(1f, 0f, 1f), Color.yellow,
    ];
#pragma warning restore IDE1006

    internal Random Rng { get; set; } = Random.Shared;

    /// <summary>The tiles laid out, in grid order (row by row from the bottom).</summary>
    [Lua.LuaHide] public List<SceneObject> Tiles { get; } = new();

    bool IsAncestorOrSelf(Transform t)
    {
        for (var p = transform; p is not null; p = p.parent)
            if (ReferenceEquals(p, t)) return true;
        return false;
    }

    public override void Start()
    {
        if (!EngineObject.IsAlive(_itemGO))
        {
            Debugger.LogWarning("<mapCreator> {0}: no tile template; no ring is laid out", name);
            return;
        }
        // A template that holds a ring maker (this one or any) would have every copy lay out a ring of its own, without end.
        if (_itemGO.GetComponentInChildren<mapCreator>(includeInactive: true) is not null || IsAncestorOrSelf(_itemGO.transform))
        {
            Debugger.LogWarning("<mapCreator> {0}: the tile template {1} holds a ring maker itself; no ring is laid out", name, _itemGO.name);
            return;
        }
        int drawn = Math.Min(DrawnColours, colors?.Length ?? 0);
        if (drawn < DrawnColours) MotionLog.Once(nameof(mapCreator), name, nameof(colors), $"has {drawn} colours of {DrawnColours}; tiles draw from what there is");
        for (int i = 0; i < Side; i++)
        {
            for (int j = 0; j < Side; j++)
            {
                if (i != 0 && j != 0 && i != Side - 1 && j != Side - 1) continue;
                var tile = Instantiate(_itemGO, transform);
                tile.transform.localPosition = new Vector3(j * locNum, i * locNum, 0f);
                tile.transform.localScale = Vector3.One;
                if (drawn > 0 && tile.transform.childCount > 0 && tile.transform.GetChild(0).GetComponent<UIImage>() is { } image)
                    image.color = colors![Rng.Next(drawn)];
                else MotionLog.Once(nameof(mapCreator), name, "tile", "a tile has no picture in its first child to colour");
                tile.SetActive(true);
                Tiles.Add(tile);
            }
        }
    }
}
