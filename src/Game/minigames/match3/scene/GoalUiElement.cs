/*
 * Shows one collect goal and moves it from a countdown to a ticked state. GameUi.SetGoals copies
 * the entry and calls Fill, which sets the picture and the target. GoalUi.UpdateGoals then passes
 * the game state to UpdateGoal, which reads the running total for the goal's kind and calls
 * SetCompletedTick once the target is reached. EndGamePopup copies the entries and calls
 * SetCompletedTick itself, passing the source's isCompleted, so an unmet goal gets the cross
 * there.
 */
using Engine.Animation;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// One collect goal of the head-up display: the kind's picture, how many are still wanted, and a tick
/// (with shine and stars) once the goal is met. A count past the amount shows 0 left and ticks once.
/// </summary>
[Lua.LuaExport("Quillbrook.Game.UI.GoalUiElement")]
public class GoalUiElement : Behaviour
{
    public const string AchievedTrigger = "GoalAchieved";

    public UIImage? image;
    public Text? amountText;
    public Image? tickImage;
    public Image? crossImage;
    public ParticleSystem? shineParticles;
    public ParticleSystem? starParticles;

    public bool isCompleted;

    [Lua.LuaHide]
    public Goal? currentGoal;

    public int targetAmount;
    public int currentAmount;

    /// <summary>
    /// Both marks stay hidden until SetCompletedTick shows one of them.
    /// </summary>
    public override void Awake()
    {
        if (tickImage != null) tickImage.gameObject.SetActive(false);
        if (crossImage != null) crossImage.gameObject.SetActive(false);
    }

    [Lua.LuaHide]
    public virtual void Fill(Goal goal)
    {
        currentGoal = goal;
        switch (goal)
        {
            case CollectBlockGoal block:
                image?.LoadSync(block.blockType.ToString());
                targetAmount = block.amount;
                break;
            case CollectBlockerGoal blocker:
                image?.LoadSync(blocker.blockerType.ToString());
                targetAmount = blocker.amount;
                break;
            // The target keeps its earlier value here, and the label below still shows it.
            default:
                Debugger.LogError("<GoalUiElement> 不是收集目标: " + goal);
                break;
        }
        if (amountText != null) amountText.text = targetAmount.ToString();
    }

    [Lua.LuaHide]
    public virtual void UpdateGoal(GameState state)
    {
        // A met goal stops here, so its tick and sound don't repeat.
        if (currentAmount == targetAmount) return;
        // A kind with nothing collected yet counts as 0; any other goal type keeps its count and
        // leaves at the next check.
        int n = currentGoal switch
        {
            CollectBlockGoal block => state.collectedBlocks.GetValueOrDefault(block.blockType),
            CollectBlockerGoal blocker => state.collectedBlockers.GetValueOrDefault(blocker.blockerType),
            _ => currentAmount,
        };
        if (n == currentAmount) return;
        currentAmount = n;
        if (n >= targetAmount)
        {
            // Clamping makes the first check hold from now on: with target 10 and 12 collected,
            // the count becomes 10 and the label 0.
            currentAmount = targetAmount;
            SetCompletedTick(true);
            SoundManager.PlaySound("ReachedGoal", false);
        }
        if (amountText == null) return;
        amountText.text = (targetAmount - currentAmount).ToString();
        // SetCompletedTick has hidden the label when the goal was just met, so this trigger plays
        // for partial progress.
        if (amountText.gameObject.activeSelf) amountText.GetComponent<Animator>()?.SetTrigger(AchievedTrigger);
    }

    public void SetCompletedTick(bool completed)
    {
        isCompleted = completed;
        amountText?.gameObject.SetActive(false);
        if (completed)
        {
            tickImage?.gameObject.SetActive(true);
            image?.GetComponent<Animator>()?.SetTrigger(AchievedTrigger);
            tickImage?.GetComponent<Animator>()?.SetTrigger(AchievedTrigger);
            shineParticles?.Play();
            starParticles?.Play();
        }
        else
        {
            crossImage?.gameObject.SetActive(true);
        }
    }
}
