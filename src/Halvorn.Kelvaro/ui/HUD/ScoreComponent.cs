using System.Globalization;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The score, counting up to the controller's score in a few frames. A multi-match of two or more shows its title
/// instead of the score for two seconds (the Nimbrel layout shows both side by side).
/// </summary>
public class ScoreComponent : UIComponent
{
    public const float MultiMatchSeconds = 2f;

    /// <summary>The Nimbrel layout: both texts under "ScoreHolder" and the score written with group separators.</summary>
    public bool NimbrelLayout;

    private Text? _scoreText, _multiMatchText;
    private ScoreController? _score;
    private BasicGameMode? _mode;
    private float _shown;
    private string _written = "";
    private Coroutine? _multiMatchShow;

    public Text? ScoreText => _scoreText;
    public Text? MultiMatchText => _multiMatchText;

    protected override void Awake()
    {
        base.Awake();
        string prefix = NimbrelLayout ? "ScoreHolder/" : "";
        _scoreText = HudText.Child<Text>(this, prefix + "ScoreText");
        _multiMatchText = HudText.Child<Text>(this, prefix + "MultiMatchText");
    }

    public void Init(BasicGameMode mode)
    {
        Release();
        _mode = mode;
        if (mode.ModeType is GameModeType.DailyChallenge or GameModeType.Tutorial)
        {
            Disable();
            return;
        }
        Enable();
        _score = mode.ScoreController;
        _score.OnMultyMatch += OnMultyMatch;
    }

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (_score != null) _score.OnMultyMatch -= OnMultyMatch;
        _score = null;
    }

    protected override void Update()
    {
        if (_score == null || _scoreText == null) return;
        // Follow a score the mode replaced (a continued game swaps its score controller).
        if (_mode != null && !ReferenceEquals(_mode.ScoreController, _score)) Init(_mode);
        float target = _score.Score;
        float step = (target - _shown) / 10f + 1f;
        _shown = step >= 0 ? MathF.Truncate(Math.Min(target, _shown + step)) : target;
        var text = NimbrelLayout
            ? ((int)_shown).ToString("N0", CultureInfo.InvariantCulture)
            : ((int)_shown).ToString(CultureInfo.InvariantCulture);
        if (text == _written) return;
        _written = text;
        _scoreText.Value = text;
    }

    internal void OnMultyMatch(int count)
    {
        if (count < 2 || _multiMatchText == null) return;
        _multiMatchText.Value = HudText.Localized("MultiMatch_Title", count);
        if (_mode?.ModeType == GameModeType.Nimbrel || _scoreText == null) return;
        if (_multiMatchShow != null) StopCoroutine(_multiMatchShow);
        _multiMatchShow = StartCoroutine(ShowMultiMatch());
    }

    private System.Collections.IEnumerator ShowMultiMatch()
    {
        _scoreText!.GameObject.SetActive(false);
        _multiMatchText!.GameObject.SetActive(true);
        yield return new WaitForSeconds(MultiMatchSeconds);
        _multiMatchText.GameObject.SetActive(false);
        _scoreText.GameObject.SetActive(true);
        _multiMatchShow = null;
    }
}
