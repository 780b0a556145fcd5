using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Kelvaro;

/// <summary>The one place the gameplay scene puts its game screen on the canvas.</summary>
public static class GameScreenMount
{
    /// <summary>
    /// The game screen for the running mode (the Nimbrel screen for the Nimbrel game). The scene decides how the
    /// game begins and answers the back key with its pause view, so the screen only binds its parts; its pause
    /// button opens the scene's pause view and its end view's play again and ways out go through the scene's loading.
    /// </summary>
    public static GameView Mount(Transform canvas, GameController game, GameplayScene scene)
    {
        var view = GameViewFactory.Create(canvas, game);
        view.SceneDrivesGame = true;
        view.OpenPauseView = _ => scene.OpenPause();
        view.OnEndSequenceDone = _ => scene.OpenEndView();
        view.LeaveScene = (_, info) => scene.ExitToMenu(info);
        view.RestartScene = scene.PlayAgain;
        if (view is NimbrelGameView nimbrel) nimbrel.ShowHelp ??= HelpView.ShowThen;
        // Hint, undo and the tile cursor belong to the single body of the classic screen.
        else PlayAidsDriver.AttachToGameScreen(view, game, scene.Stage.Controller);
        if (game.TutorialManager != null)
            game.TutorialManager.TimerLabelProvider = () => HudText.Deep<Text>(view.TimerComponent ?? (Component)view, TimerComponent.TimeTextName)?.RectTransform;
        return view;
    }

    /// <summary>The plain heads-up line, for scenes without the full game screen (tests of the flow alone).</summary>
    public static PlainGameScreen MountPlain(Transform canvas, GameController game)
    {
        var go = GameObject.CreateUI("GameScreen", canvas);
        go.RectTransform!.Stretch();
        var screen = go.AddComponent<PlainGameScreen>();
        screen.Build(game);
        if (game.TutorialManager != null) game.TutorialManager.TimerLabelProvider = () => screen.ClockLabel;
        return screen;
    }
}

/// <summary>
/// A plain heads-up line: score, clock, level and speed chain in the corners, and a pause button. Texts
/// change only when their figure does, so a steady frame makes no strings.
/// </summary>
public sealed class PlainGameScreen : Behaviour
{
    private const float RefreshSeconds = 0.1f;

    [NonSerialized] private GameController _game = null!;
    [NonSerialized] private Text _score = null!, _clock = null!, _level = null!, _chain = null!;
    [NonSerialized] private float _nextRefresh;
    [NonSerialized] private int _shownScore = -1, _shownSeconds = -1, _shownLevel = -1, _shownChain = -1;
    [NonSerialized] private string[] _secondsText = Array.Empty<string>();
    [NonSerialized] private string _scoreLabel = "", _levelLabel = "", _chainLabel = "";

    public Button PauseButton { get; private set; } = null!;
    public string ScoreText => _score.Value;
    public string ClockText => _clock.Value;
    public RectTransform ClockLabel => _clock.RectTransform!;

    internal void Build(GameController game)
    {
        _game = game;
        _score = Corner("Score", new Vector2(0, 1), new Vector2(24, -16), ScreenKit.HeadingSize, TextAnchor.UpperLeft);
        _level = Corner("Level", new Vector2(0, 1), new Vector2(24, -56), ScreenKit.BodySize, TextAnchor.UpperLeft);
        _chain = Corner("Chain", new Vector2(0, 1), new Vector2(24, -88), ScreenKit.SmallSize, TextAnchor.UpperLeft);
        _clock = Corner("Clock", new Vector2(1, 1), new Vector2(-104, -16), ScreenKit.HeadingSize, TextAnchor.UpperRight);
        var pause = GameObject.CreateUI("PauseButton", Transform);
        var rect = pause.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1, 1);
        rect.AnchoredPosition = new Vector2(-24, -16);
        rect.SizeDelta = new Vector2(56, 56);
        var image = pause.AddComponent<Image>();
        image.Sprite = Resources.Load<Sprite>("UI/Icons/Pause");
        if (image.Sprite == null) image.Color = ScreenKit.LightText;
        PauseButton = pause.AddComponent<Button>();
        PauseButton.TargetGraphic = image;
        PauseButton.OnClick.AddListener(() => _game.GetComponent<GameplayScene>()?.OpenPause());
    }

    private Text Corner(string name, Vector2 anchor, Vector2 offset, float size, TextAnchor alignment)
    {
        var go = GameObject.CreateUI(name, Transform);
        var rect = go.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = offset;
        rect.SizeDelta = new Vector2(560, 40);
        return ScreenKit.Label(go, null, size, ScreenKit.LightText, alignment);
    }

    protected override void Start()
    {
        _scoreLabel = ScreenKit.Localized("ScoreColon.Text");
        _levelLabel = ScreenKit.Localized("Flow.LevelColon");
        _chainLabel = ScreenKit.Localized("Flow.SpeedChainColon");
    }

    protected override void Update()
    {
        if (Time.UnscaledTime < _nextRefresh) return;
        _nextRefresh = Time.UnscaledTime + RefreshSeconds;
        var mode = _game.GameMode;
        if (mode == null) return;
        int score = mode.ScoreController.Score;
        if (score != _shownScore) { _shownScore = score; _score.Value = _scoreLabel + " " + score; }
        int seconds = (int)MathF.Ceiling(mode.Timer.GetTimeToShow());
        if (seconds != _shownSeconds) { _shownSeconds = seconds; _clock.Value = SecondsText(seconds); }
        int level = mode.CurrentLevel;
        if (level != _shownLevel) { _shownLevel = level; _level.Value = _levelLabel + " " + level; }
        int chain = mode.ScoreController.SpeedBonusCounter;
        if (chain != _shownChain) { _shownChain = chain; _chain.Value = chain > 0 ? _chainLabel + " x" + chain : ""; }
    }

    private string SecondsText(int seconds)
    {
        seconds = Math.Max(0, seconds);
        if (seconds >= _secondsText.Length)
        {
            var grown = new string[Math.Max(seconds + 1, Math.Max(600, _secondsText.Length * 2))];
            Array.Copy(_secondsText, grown, _secondsText.Length);
            _secondsText = grown;
        }
        return _secondsText[seconds] ??= TimeTile.FormatSeconds(seconds);
    }
}
