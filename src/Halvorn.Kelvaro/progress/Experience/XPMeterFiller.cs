using System.Collections;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// The end-of-game level bar: it first shows the level as it was, then awards the game's XP and fills the
/// gain in 50 steps of 0.02 seconds. Crossing the end of the bar shows the next level with an empty bar and
/// fills what is left in another 50 steps.
/// </summary>
public class XPMeterFiller : LevelUI
{
    public const int FILL_STEPS = 50;
    public const float FILL_STEP_SECONDS = 0.02f;

    [NonSerialized] private Coroutine? fillRoutine;

    protected override void Start()
    {
        base.Start();
        OnLevelFinish();
    }

    public void OnLevelFinish()
    {
        var experience = ExperienceController.Instance;
        if (experience == null) return;
        int amount = experience.AddXpForLevel();
        if (amount > 0) SmoothFill(amount);
    }

    public void SmoothFill(float newExp)
    {
        if (fillRoutine != null) StopCoroutine(fillRoutine);
        targetExp = playerExp + newExp;
        fillRoutine = StartCoroutine(Fill());
    }

    public void IncrementPlayerLevelView()
    {
        SetLevelText(playerLevel + 2);
        playerLevel++;
        var experience = ExperienceController.Instance;
        maxExp = experience != null ? experience.GetXpForLevel(playerLevel + 1) : maxExp;
        PlayerExp = 0f;
    }

    // Each leg goes from its start to the target in FILL_STEPS equal steps, computed from the step count so
    // that rounding never adds a step or stops short of the target.
    private IEnumerator Fill()
    {
        float start = playerExp;
        int step = 0;
        while (playerExp < targetExp)
        {
            yield return new WaitForSeconds(FILL_STEP_SECONDS);
            step++;
            float value = step >= FILL_STEPS ? targetExp : start + (targetExp - start) * step / FILL_STEPS;
            PlayerExp = value;
            if (maxExp > 0f && value >= maxExp)
            {
                targetExp -= maxExp;
                IncrementPlayerLevelView();
                start = 0f;
                step = 0;
            }
        }
        fillRoutine = null;
    }
}
