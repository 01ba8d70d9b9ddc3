using Engine.Animation;
using Engine.Platform;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// The base of every popup of a mini-game scene: it tells the scene when it closes, plays its "Close"
/// state when it has an animator and goes once that has had time to show.
/// </summary>
[Lua.LuaExport("Quillbrook.Game.Popups.Popup")]
public class Popup : Behaviour
{
    public const string CloseState = "Close";

    public const float CloseSeconds = 0.5f;

    public BaseScene? parentScene;

    public readonly UiEvent onOpen = new();

    public readonly UiEvent onClose = new();

    public Animator? animator;

    public override void Awake() => animator = GetComponent<Animator>();

    public override void Start() => onOpen.Invoke();

    public void Close()
    {
        onClose.Invoke();
        if (parentScene != null) parentScene.ClosePopup();
        if (animator != null)
        {
            animator.Play(CloseState);
            Destroy(gameObject, CloseSeconds);
        }
        else
        {
            DestroyPopup();
        }
    }

    /// <summary>Takes the popup away at once.</summary>
    public virtual void DestroyPopup() => Destroy(gameObject);
}

/// <summary>The popup that shows how a level ended: its number, the score and the goals as they stood.</summary>
[Lua.LuaExport("Quillbrook.Game.Popups.EndGamePopup")]
public class EndGamePopup : Popup
{
    public Text? levelText;
    public Text? scoreText;
    public SceneObject? goalGroup;

    public void SetLevel(int level)
    {
        if (levelText != null) levelText.text = "Level " + level;
    }

    public void SetScore(int score)
    {
        if (scoreText != null) scoreText.text = score.ToString();
    }

    /// <summary>Copies each goal entry under <paramref name="group"/>, ticked or crossed as the original.</summary>
    public void SetGoals(Transform? group)
    {
        if (group == null || goalGroup == null) return;
        foreach (var entry in group.GetComponentsInChildren<GoalUiElement>(true))
        {
            if (entry.gameObject.IsDestroying) continue;
            var copy = Instantiate(entry.gameObject, goalGroup.transform, false).GetComponent<GoalUiElement>();
            copy?.SetCompletedTick(entry.isCompleted);
        }
    }

    /// <summary>
    /// Plays the level again when the popup stands over a board and a life is left. Without a life the
    /// button does nothing: the scripts, which own the shop, decide what the player may do then.
    /// </summary>
    public void OnReplayButtonPressed()
    {
        if (parentScene is not IReplayableScene board) return;
        if (PlayerPrefs.GetInt("num_lives") < 1)
        {
            Debugger.Log("<EndGamePopup> 没有体力, 不能重玩");
            return;
        }
        board.RestartGame();
        Close();
    }
}

/// <summary>The popup the board opens when the limit ran out with goals unmet.</summary>
[Lua.LuaExport("Quillbrook.Game.Popups.LosePopup")]
public class LosePopup : EndGamePopup;

/// <summary>A scene whose level can be played again from its end popup (the board).</summary>
public interface IReplayableScene
{
    void RestartGame();
}
