using System.Globalization;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// An obstacle of a mini-game: its type, value, hit points, attack and id as the scripts set them, and a
/// text in the world that shows its number. Entities report touching it by its id.
/// </summary>
[Lua.LuaExport]
public class Obstacle : Behaviour
{
    public int Type;
    public int Value = -1;
    public int HP = -1;
    public int Attack = -1;
    public int Id = -1;
    public TextMesh? Text;

    /// <summary>The text shows the hit points.</summary>
    public void UpdateHp()
    {
        if (!EngineObject.IsAlive(Text))
        {
            MotionLog.Once(nameof(Obstacle), name, nameof(Text), "has no text to show its hit points in");
            return;
        }
        Text.text = HP.ToString(CultureInfo.InvariantCulture);
    }

    public int GetObsType() => Type;

    /// <summary>
    /// What the scene editor shows after a value changed: the value for type 1, the hit points for types 2
    /// and 5, no text for any other type.
    /// </summary>
    [Lua.LuaHide]
    public void OnValidate()
    {
        if (!EngineObject.IsAlive(Text)) return;
        switch (Type)
        {
            case 1:
                Text.gameObject.SetActive(true);
                Text.text = Value.ToString(CultureInfo.InvariantCulture);
                break;
            case 2:
            case 5:
                Text.gameObject.SetActive(true);
                Text.text = HP.ToString(CultureInfo.InvariantCulture);
                break;
            default:
                Text.gameObject.SetActive(false);
                break;
        }
    }
}
