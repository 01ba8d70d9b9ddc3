using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// The score bar of the board with its three star marks. The bar is full at the three-star score; a
/// score past it overfills the value (the image clamps what it draws).
/// </summary>
[Lua.LuaExport("Quillbrook.Game.UI.ProgressBar")]
public sealed class ProgressBar : Behaviour
{
    // Half a star's width: the mark stands just left of its score on the bar.
    const float MarkOffset = 10f;

    public Image? progressBarImage;

    public ProgressStar? star1Image;
    public ProgressStar? star2Image;
    public ProgressStar? star3Image;

    public int star1;
    public int star2;
    public int star3;

    /// <summary>The value last given to the bar: past 1 once the score passes the three-star mark.</summary>
    public float fill { get; private set; }

    /// <summary>A new level's thresholds; every star goes dark again, or a level after a three-star one
    /// would start with its stars already lit.</summary>
    public void Fill(int s1, int s2, int s3)
    {
        fill = 0f;
        if (progressBarImage != null) progressBarImage.fillAmount = 0f;
        star1 = s1;
        star2 = s2;
        star3 = s3;
        if (s3 <= 0) Debugger.LogError("<ProgressBar> 三星分数必须大于0: " + s3);
        foreach (var star in Stars) star?.Deactivate();
        UpdateProgressBar(0);
    }

    public void UpdateProgressBar(int score)
    {
        fill = GetProgressValue(score) / 100f;
        if (progressBarImage != null) progressBarImage.fillAmount = fill;
        var bar = progressBarImage != null ? progressBarImage.transform as RectTransform : null;
        int[] thresholds = [star1, star2, star3];
        var stars = Stars;
        for (int i = 0; i < stars.Length; i++)
        {
            var star = stars[i];
            if (star == null) continue;
            // A star once lit stays lit for the level; only Fill puts it out.
            if (thresholds[i] <= score) star.Activate();
            if (bar != null)
            {
                var at = bar.localPosition;
                float x = at.X + bar.rect.width * GetProgressValue(thresholds[i]) / 100f - MarkOffset;
                star.transform.localPosition = new Vector3(x, at.Y, at.Z);
            }
        }
    }

    /// <summary>The score as whole percent of the three-star score (0 while that is not set).</summary>
    public int GetProgressValue(int score)
    {
        if (star3 <= 0) return 0;
        return (int)Math.Clamp((long)score * 100 / star3, int.MinValue, int.MaxValue);
    }

    ProgressStar?[] Stars => [star1Image, star2Image, star3Image];
}

/// <summary>One star mark of the score bar: a picture for dark and one for lit.</summary>
[Lua.LuaExport("Quillbrook.Game.UI.ProgressStar")]
public sealed class ProgressStar : Behaviour
{
    public Image? image;
    public Sprite? onSprite;
    public Sprite? offSprite;

    public bool isOn { get; private set; }

    public void Activate()
    {
        isOn = true;
        if (image != null) image.sprite = onSprite;
    }

    public void Deactivate()
    {
        isOn = false;
        if (image != null) image.sprite = offSprite;
    }
}
