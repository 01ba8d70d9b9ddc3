using Engine.Scene;

namespace Game;

/// <summary>The row of collect goals of the head-up display.</summary>
[Lua.LuaExport("Quillbrook.Game.UI.GoalUi")]
public sealed class GoalUi : Behaviour
{
    public Transform? group;

    [Lua.LuaHide]
    public void UpdateGoals(GameState state)
    {
        foreach (var element in Elements()) element.UpdateGoal(state);
    }

    /// <summary>The goal entries under <see cref="group"/>, in order, the hidden ones included.</summary>
    public GoalUiElement[] Elements() =>
        group == null ? [] : group.GetComponentsInChildren<GoalUiElement>(true).Where(e => !e.gameObject.IsDestroying).ToArray();
}
