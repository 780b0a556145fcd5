using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// A label that pops up where something happened on the board (the screen point of a world position) and hides
/// itself two seconds after the last time it was shown.
/// </summary>
public abstract class FloatingLabel : Behaviour
{
    public const float HideAfterSeconds = 2f;

    protected Text? ValueText;
    private Animator? _animator;
    private Coroutine? _hide;

    protected override void Awake()
    {
        ValueText = HudText.Child<Text>(this, "ValueText");
        _animator = GameObject.GetComponent<Animator>();
    }

    protected override void Start() => GameObject.SetActive(false);

    protected abstract string FormatValue(int value);

    /// <summary>
    /// The label keeps the place its layout gives it instead of standing where the match happened: on a desktop
    /// screen a label over the board would hide the very tiles the player looks for next.
    /// </summary>
    public bool KeepPlace;

    public void Show(int value, Vector3 worldPosition)
    {
        GameObject.SetActive(true);
        if (ValueText != null) ValueText.Value = FormatValue(value);
        if (!KeepPlace && Camera.Main is { } camera && GameObject.RectTransform is { } rect)
        {
            var p = camera.WorldToViewportPoint(worldPosition);
            rect.AnchorMin = rect.AnchorMax = new Vector2(p.X, p.Y);
            rect.AnchoredPosition = Vector2.Zero;
        }
        if (_hide != null) StopCoroutine(_hide);
        _hide = StartCoroutine(HideLater());
        if (_animator != null)
        {
            if (_animator.IsInState("label_show")) _animator.SetTrigger("Hide");
            _animator.SetTrigger("Show");
        }
    }

    private System.Collections.IEnumerator HideLater()
    {
        yield return new WaitForSeconds(HideAfterSeconds);
        _hide = null;
        GameObject.SetActive(false);
    }
}

/// <summary>"SPEED MATCH 3X": the speed chain of fast matches.</summary>
public class SpeedBonusLable : FloatingLabel
{
    public bool UppercaseText;

    protected override void Start()
    {
        if (HudText.Child<Text>(this, "Title") is { } title)
        {
            var text = HudText.Localized("SpeedMatch_Title");
            title.Value = UppercaseText ? text.ToUpper(System.Globalization.CultureInfo.CurrentCulture) : text;
        }
        base.Start();
    }

    protected override string FormatValue(int value) => value + "X";
}

/// <summary>"+120": the points of a match.</summary>
public class PlusScoreLabel : FloatingLabel
{
    protected override string FormatValue(int value) => "+" + value;
}

/// <summary>"MULTIMATCH 3X": matches of the same picture in a row.</summary>
public class MultiMatchBonusLabel : FloatingLabel
{
    public Text? TittleText;

    protected override void Start()
    {
        if (TittleText != null) TittleText.Value = HudText.Localized("MultiMatchBonus_Title");
        base.Start();
    }

    protected override string FormatValue(int value) => value + "X";
}

/// <summary>The "You win!" moment: the text, a burst of particles after a second, then it clears itself away.</summary>
public class CongratulationsLabel : Behaviour
{
    public GameObject? ParticlesTemplate;

    protected override void Start()
    {
        if (GameObject.GetComponentInChildren<Text>(true) is { } text) text.Value = HudText.Localized("YouWinExclamation");
        StartCoroutine(Play());
    }

    private System.Collections.IEnumerator Play()
    {
        yield return new WaitForSeconds(1f);
        if (ParticlesTemplate != null) Instantiate(ParticlesTemplate, Vector3.Zero, Quaternion.Identity);
        yield return new WaitForSeconds(3f);
        if (GameObject.GetComponentInChildren<Text>(true) is { } text) text.GameObject.SetActive(false);
        yield return new WaitForSeconds(3f);
        Destroy(GameObject);
    }
}

/// <summary>"Time's up!"</summary>
public class TimesUpLabel : Behaviour
{
    protected override void Start()
    {
        if (GameObject.GetComponentInChildren<Text>(true) is { } text) text.Value = HudText.Localized("TimesUpExclamation");
    }
}
