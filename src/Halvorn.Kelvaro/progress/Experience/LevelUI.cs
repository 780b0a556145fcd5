using System.Globalization;
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro;

/// <summary>
/// The level bar: the level label (shown 1-based) and a fill with a marker for the XP within the level.
/// It keeps its own copy of the values and changes only on <see cref="Refresh"/> (or, in the animated
/// bar, while it fills), so a screen can show the state from before an award while it animates.
/// </summary>
public class LevelUI : Behaviour
{
    public Image? fillMask;
    public Text? playerLevelText;
    /// <summary>Slides along the bar: its horizontal anchors follow the fill fraction.</summary>
    public RectTransform? MeterTransform;
    public Image? StarImage;

    [NonSerialized] protected float playerExp;
    [NonSerialized] protected int playerLevel;
    /// <summary>The XP the full bar stands for: the requirement of the next level.</summary>
    [NonSerialized] protected float maxExp;
    [NonSerialized] protected float targetExp;

    public float PlayerExp
    {
        get => playerExp;
        set
        {
            playerExp = value;
            SetFiller(value);
        }
    }

    public int PlayerLevel => playerLevel;
    public float MaxExp => maxExp;
    public float TargetExp => targetExp;

    protected override void Start() => Refresh();

    /// <summary>Takes the level and XP from the experience controller and redraws.</summary>
    public virtual void Refresh()
    {
        var experience = ExperienceController.Instance;
        if (experience == null) return;
        playerLevel = experience.GetPlayerLevel();
        SetLevelText(playerLevel + 1);
        maxExp = experience.GetXpForNextLevel();
        PlayerExp = experience.GetPlayerExp();
    }

    public virtual void SetFiller(float exp)
    {
        float fraction = maxExp > 0f ? Mathf.Clamp01(exp / maxExp) : 0f;
        if (fillMask != null) fillMask.FillAmount = fraction;
        if (MeterTransform != null)
            MeterTransform.SetAnchors(new Vector2(fraction, MeterTransform.AnchorMin.Y), new Vector2(fraction, MeterTransform.AnchorMax.Y));
    }

    protected void SetLevelText(int shownLevel)
    {
        if (playerLevelText != null) playerLevelText.Value = shownLevel.ToString(CultureInfo.InvariantCulture);
    }
}
