using Engine;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// The scratch card's draw and its prize cells. The draw is for show only: what the player wins comes
/// from the server, so a draw that cannot be made leaves the cells without values and the card playable.
/// </summary>
public class LotteryTicket : Behaviour
{
    /// <summary>What the log says when the weights cannot be drawn from.</summary>
    public const string OverallTooHigh = "Overall probability is greater than 1";

    public ScratchPainter? m_ScratchPainter;
    public Text? BonusText;
    public ScratchBonus[] m_scratchBonus = [];
    public float[] probs = [0.4f, 0.25f, 0.2f, 0.15f];
    public int[] bonusRes = [3, 0, 1, 2];
    public int[] bonusValues = [1000, 2000, 3000];
    public int[] usesBonusValues = [];
    public int BonusReward;

    /// <summary>The random source of the draw; a test may seed it.</summary>
    public Random random { get; set; } = Random.Shared;

    // Every cell's grid, not only the first: a card used again must not keep the coverage of its last use.
    public override void OnEnable() => ClearCells();

    /// <summary>Lays every cell's grid afresh, none scratched.</summary>
    public void ClearCells()
    {
        foreach (var cell in m_scratchBonus)
            if (EngineObject.IsAlive(cell)) cell.BuildGrid();
    }

    /// <summary>A new draw: each cell's value and the card's prize; every cell's coverage starts over.</summary>
    public void Initialize()
    {
        ClearCells();
        BonusReward = 0;
        usesBonusValues = new int[m_scratchBonus.Length];
        // A draw that fails must not leave the last card's values showing.
        foreach (var cell in m_scratchBonus)
            if (EngineObject.IsAlive(cell)) cell.SetBonusValue(0);
        ShowPrize();
        int k = GetRandom(probs);
        if (k < 0) return;
        int outcome = (uint)k < (uint)bonusRes.Length ? bonusRes[k] : -1;
        if (outcome == 3)
        {
            if (bonusValues.Length < 2)
            {
                Debugger.LogWarning("<LotteryTicket> \"{0}\": the mixed outcome needs two values, {1} given; no values drawn", name, bonusValues.Length);
                return;
            }
            for (int i = 0; i < usesBonusValues.Length; i++) usesBonusValues[i] = bonusValues[random.Next(2)];
            bool same = usesBonusValues.Length > 0;
            for (int i = 1; i < usesBonusValues.Length; i++) same &= usesBonusValues[i] == usesBonusValues[0];
            BonusReward = same ? usesBonusValues[0] : 0;
        }
        else if ((uint)outcome < (uint)bonusValues.Length)
        {
            BonusReward = bonusValues[outcome];
            Array.Fill(usesBonusValues, BonusReward);
        }
        else
        {
            Debugger.LogWarning("<LotteryTicket> \"{0}\": outcome {1} of weight {2} names no value; no values drawn", name, outcome, k);
            return;
        }
        for (int i = 0; i < m_scratchBonus.Length; i++)
            if (EngineObject.IsAlive(m_scratchBonus[i])) m_scratchBonus[i].SetBonusValue(usesBonusValues[i]);
        ShowPrize();
    }

    // The prize line lies under the cover with the cells: it shows as the card is scratched.
    void ShowPrize()
    {
        if (EngineObject.IsAlive(BonusText)) BonusText!.text = BonusReward.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The index picked by the weights, the last one past their end; -1, with a log line, when they sum
    /// above 1 or are not numbers at or above 0.
    /// </summary>
    public int GetRandom(float[] weights)
    {
        if (weights.Length == 0) return -1;
        float s = 0;
        foreach (var w in weights)
        {
            if (!float.IsFinite(w) || w < 0)
            {
                Debugger.LogError("<LotteryTicket> \"{0}\": weight {1} is not a probability; no values drawn", name, w);
                return -1;
            }
            s += w;
        }
        if (s > 1f)
        {
            Debugger.LogError("<LotteryTicket> \"{0}\": {1} (the weights sum to {2}); no values drawn", name, OverallTooHigh, s);
            return -1;
        }
        float r = s * (float)random.NextDouble();
        for (int k = 0; k < weights.Length; k++)
        {
            if (r <= weights[k]) return k;
            r -= weights[k];
        }
        return weights.Length - 1;
    }

    /// <summary>
    /// Tests one stroke's rectangle (cover coordinates) against the cells still covered and says whether
    /// the card is now fully shown: on the stroke that uncovers the last covered cell, on the last stroke
    /// allowed, or when every cell was uncovered already.
    /// </summary>
    public bool CheckStroke(Rect brush, bool lastStroke)
    {
        if (lastStroke) return true;
        bool anyOpen = false;
        foreach (var cell in m_scratchBonus)
        {
            if (!EngineObject.IsAlive(cell)) continue;
            var grid = cell.TargetImage;
            if (grid.isPaintedFlag) continue;
            if (brush.Intersects(grid.Rect, out var area)) grid.Paint(area);
            if (!grid.isPaintedFlag) anyOpen = true;
        }
        return !anyOpen;
    }
}

/// <summary>Holds the card's ticket for the panel; it does nothing of its own.</summary>
public class LotteryTicketMgr : Behaviour
{
    public LotteryTicket? ticket;
}
