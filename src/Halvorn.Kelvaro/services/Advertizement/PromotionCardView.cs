using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Advertizement;

/// <summary>What a promotion card shows: its picture and its two texts.</summary>
public sealed record PromotionCard(string Name, string Picture, string TitleKey, string TextKey);

/// <summary>
/// A full-screen promotion card, the desktop's advertisement. An interstitial card can be closed once its
/// close button appears after <see cref="CloseDelay"/>; a rewarded card counts <see cref="RewardSeconds"/>
/// down in real time (the game is paused behind it) and grants the reward at zero; closed earlier it grants
/// none. The card reports its end once, also when its scene goes with it.
/// </summary>
public class PromotionCardView : BaseModalView
{
    public const float CloseDelay = 1.5f;
    public const float RewardSeconds = 5f;
    public static readonly Color CardOverlapColor = new(0.02f, 0.02f, 0.05f, 0.88f);

    public Image? Picture;
    public Text? Title, Body, Countdown, TagText;
    public Button? CloseButton;

    [NonSerialized] private bool _rewarded, _earned, _reported;
    [NonSerialized] private GameController? _pausedGame;
    [NonSerialized] private float _elapsed;
    [NonSerialized] private Action? _rewardEarned, _closed, _onEsc;

    public bool IsRewarded => _rewarded;
    public bool RewardGranted => _earned;
    public bool CanClose => CloseButton is { GameObject.ActiveSelf: true };
    /// <summary>Whole seconds left before the reward, shown on a rewarded card; 0 once it is earned.</summary>
    public int SecondsLeft => _earned ? 0 : (int)MathF.Ceiling(MathF.Max(0f, RewardSeconds - _elapsed));
    public PromotionCard? Card { get; private set; }

    /// <summary>Puts a card on screen under the root canvas.</summary>
    public static PromotionCardView Create(PromotionCard card, bool rewarded, Action rewardEarned, Action closed)
    {
        AdvertizementTemplates.Register();
        var view = UIReferencesHolder.Create<PromotionCardView>(AdvertizementTemplates.PromotionCardPath);
        view.Setup(card, rewarded, rewardEarned, closed);
        return view;
    }

    protected override void Awake()
    {
        base.Awake();
        var t = GameObject.Transform;
        Picture ??= t.Find("Card/Picture")?.GameObject.GetComponent<Image>();
        Title ??= t.Find("Card/Title")?.GameObject.GetComponent<Text>();
        Body ??= t.Find("Card/Body")?.GameObject.GetComponent<Text>();
        TagText ??= t.Find("Card/Tag")?.GameObject.GetComponent<Text>();
        Countdown ??= t.Find("Card/Countdown")?.GameObject.GetComponent<Text>();
        CloseButton ??= t.Find("Card/CloseButton")?.GameObject.GetComponent<Button>();
        CloseButton?.OnClick.AddListener(Close);
    }

    private void Setup(PromotionCard card, bool rewarded, Action rewardEarned, Action closed)
    {
        Card = card;
        _rewarded = rewarded;
        _rewardEarned = rewardEarned;
        _closed = closed;
        if (Picture != null)
        {
            Picture.Sprite = Resources.Load<Sprite>(card.Picture);
            Picture.Color = Picture.Sprite != null ? Color.White : new Color(0.2f, 0.22f, 0.34f);
        }
        if (Title != null) Title.Value = ScreenKit.Localized(card.TitleKey);
        if (Body != null) Body.Value = ScreenKit.Localized(card.TextKey);
        if (TagText != null) TagText.Value = ScreenKit.Localized("Ads.Card.Tag");
        // A rewarded card can be left at once (without the reward); an interstitial only after a moment.
        CloseButton?.GameObject.SetActive(rewarded);
        SetCloseCaption(rewarded ? "Ads.Card.Skip" : "Ads.Card.Close");
        Countdown?.GameObject.SetActive(rewarded);
        ShowCountdown();
    }

    protected override void Start()
    {
        base.Start();
        if (_overlapObject?.GetComponent<Image>() is { } dim) dim.Color = CardOverlapColor;
        // A running game stops behind the card (a system pause, which keeps a pause the player made); a game
        // already paused or over is left as it is, so closing the card cannot wake an ended game.
        if (GameController.Instance is { GameStarted: true, GamePaused: false, GameMode: not null } game)
        {
            game.PauseGame(byUser: false);
            _pausedGame = game;
        }
        _onEsc = OnEscape;
        BaseInputManager.OnEscCliced += _onEsc;
        if (CanClose) SelectFirstSelectable();
    }

    protected override void Update()
    {
        // Real time: the game behind the card is paused, and a slowed or stopped game clock must not stretch it.
        _elapsed += Time.UnscaledDeltaTime;
        if (!_rewarded)
        {
            if (!CanClose && _elapsed >= CloseDelay)
            {
                CloseButton?.GameObject.SetActive(true);
                SelectFirstSelectable();
            }
            return;
        }
        if (!_earned && _elapsed >= RewardSeconds)
        {
            _earned = true;
            _rewardEarned?.Invoke();
            SetCloseCaption("Ads.Card.Continue");
            SelectFirstSelectable();
        }
        ShowCountdown();
    }

    private void OnEscape()
    {
        if (CanClose) Close();
    }

    /// <summary>Closes the card; a rewarded card closed before its countdown ends grants nothing.</summary>
    public void Close()
    {
        Dismiss(0);
        Report();
    }

    public override void Dismiss(float delay)
    {
        base.Dismiss(delay);
        UnregisterEsc();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        UnregisterEsc();
        Report();
    }

    private void Report()
    {
        if (_reported) return;
        _reported = true;
        if (_pausedGame is { } game && Object.IsAlive(game) && game.GameMode != null) game.ResumeGame(byUser: false);
        _pausedGame = null;
        var closed = _closed;
        _closed = null;
        _rewardEarned = null;
        closed?.Invoke();
    }

    private void UnregisterEsc()
    {
        if (_onEsc != null) BaseInputManager.OnEscCliced -= _onEsc;
        _onEsc = null;
    }

    private void ShowCountdown()
    {
        if (Countdown == null || !_rewarded) return;
        Countdown.Value = _earned ? ScreenKit.Localized("Ads.Card.RewardEarned") : HudText.Localized("Ads.Card.RewardIn", SecondsLeft);
    }

    private void SetCloseCaption(string key)
    {
        if (CloseButton?.GameObject.GetComponentInChildren<Text>(true) is { } caption) caption.Value = ScreenKit.Localized(key);
    }
}

/// <summary>Chooses and shows the promotion cards of the house network.</summary>
public static class HouseAdCards
{
    public const string PICTURES = "UI/Promotions/";

    /// <summary>The cards in the order they take turns: the other brand's game, the daily challenges, the origins collections.</summary>
    public static IReadOnlyList<PromotionCard> Cards => StartScreenController.IsNimbrelBrand
        ? new[] { Kelvaro, Daily, Origins }
        : new[] { Nimbrel, Daily, Origins };

    public static readonly PromotionCard Nimbrel = new("Nimbrel", PICTURES + "Nimbrel", "Ads.Promo.Nimbrel.Title", "Ads.Promo.Nimbrel.Text");
    public static readonly PromotionCard Kelvaro = new("Kelvaro", PICTURES + "Kelvaro", "Ads.Promo.Kelvaro.Title", "Ads.Promo.Kelvaro.Text");
    public static readonly PromotionCard Daily = new("Daily", PICTURES + "Daily", "Ads.Promo.Daily.Title", "Ads.Promo.Daily.Text");
    public static readonly PromotionCard Origins = new("Origins", PICTURES + "Origins", "Ads.Promo.Origins.Title", "Ads.Promo.Origins.Text");

    /// <summary>The card of the current engine's turn; each call moves the turn on.</summary>
    public static PromotionCard NextCard()
    {
        var turn = PerEngine.Get<Turn>();
        var cards = Cards;
        return cards[turn.Next++ % cards.Count];
    }

    /// <summary>
    /// Shows one card: a rewarded card calls <paramref name="rewardEarned"/> when its countdown ends; both call
    /// <paramref name="closed"/> when they go.
    /// </summary>
    public static PromotionCardView Present(bool rewarded, Action rewardEarned, Action closed)
        => PromotionCardView.Create(NextCard(), rewarded, rewardEarned, closed);

    private sealed class Turn { public int Next; }
}
