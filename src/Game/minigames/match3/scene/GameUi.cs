using Engine.Assets;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// The board's head-up display: the limit (moves or time), the score with its bar, and the goals,
/// either the collect goals as entries or the score goal as a headline.
/// </summary>
[Lua.LuaExport("Quillbrook.Game.UI.GameUi")]
public sealed class GameUi : Behaviour
{
    public Text? limitTitleText;
    public Text? limitText;
    public Text? scoreText;
    public ProgressBar? progressBar;
    public GoalUi? goalUi;
    public SceneObject? goalHeadline;
    public SceneObject? scoreGoalHeadline;
    public Text? scoreGoalAmountText;

    public override void Start()
    {
        // Neither headline shows until a level says which kind of goal it has.
        goalHeadline?.SetActive(false);
        scoreGoalHeadline?.SetActive(false);
    }

    /// <summary>Replaces the goal entries with one copy of <paramref name="entryTemplate"/> per collect goal.</summary>
    [Lua.LuaHide]
    public void SetGoals(IReadOnlyList<Goal> goals, SceneObject? entryTemplate) =>
        SetGoals(goals, parent => entryTemplate == null ? null : Instantiate(entryTemplate, parent, false));

    /// <summary>The same, with the entry made from an object template.</summary>
    [Lua.LuaHide]
    public void SetGoals(IReadOnlyList<Goal> goals, ObjectTemplate? entryTemplate) =>
        SetGoals(goals, parent => entryTemplate?.Instantiate(parent, false));

    void SetGoals(IReadOnlyList<Goal> goals, Func<Transform, SceneObject?> makeEntry)
    {
        var group = goalUi != null ? goalUi.group : null;
        if (group != null)
        {
            foreach (var old in goalUi!.Elements()) Destroy(old.gameObject);
            foreach (var goal in goals)
            {
                if (goal is not (CollectBlockGoal or CollectBlockerGoal)) continue;
                var entry = makeEntry(group);
                var element = entry?.GetComponent<GoalUiElement>();
                if (element == null)
                {
                    Debugger.LogError("<GameUi> 目标模板没有 GoalUiElement");
                    if (entry != null) Destroy(entry);
                    continue;
                }
                // The scene keeps its entry template hidden; the copies show.
                entry!.SetActive(true);
                element.Fill(goal);
            }
        }
        var scoreGoal = goals.OfType<ReachScoreGoal>().FirstOrDefault();
        goalHeadline?.SetActive(scoreGoal is null);
        scoreGoalHeadline?.SetActive(scoreGoal is not null);
        if (scoreGoal is not null && scoreGoalAmountText != null) scoreGoalAmountText.text = scoreGoal.score.ToString();
    }

    /// <summary>The limit as the board shows it: minutes and seconds for a time limit, the number of moves otherwise.</summary>
    public static string FormatLimit(bool isTime, int limit)
    {
        if (!isTime) return limit.ToString();
        int clamped = Math.Max(limit, 0);
        return string.Format("{0:D2}:{1:D2}", clamped / 60, clamped % 60);
    }

    public void SetLimit(bool isTime, int limit)
    {
        if (limitText != null) limitText.text = FormatLimit(isTime, limit);
    }

    public void SetLimitText(string text)
    {
        if (limitText != null) limitText.text = text;
    }

    public void SetLimitTitle(string title)
    {
        if (limitTitleText != null) limitTitleText.text = title;
    }

    public void SetScore(int score)
    {
        if (scoreText != null) scoreText.text = score.ToString();
    }
}
