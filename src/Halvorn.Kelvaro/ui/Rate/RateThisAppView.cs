using System.Globalization;
using Halvorn.Advertizement;
using Halvorn.Configuration;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>One star of the rate view: shows itself chosen or not.</summary>
public sealed class StarButton : Behaviour
{
    public Image? Image;
    public Sprite? EnabledSprite, DisabledSprite;

    public void Show(bool chosen)
    {
        if (Image == null) return;
        Image.Sprite = chosen ? EnabledSprite : DisabledSprite;
        Image.Color = chosen ? RateTemplates.StarOn : RateTemplates.StarOff;
    }
}

/// <summary>A star of the view and its look.</summary>
public sealed record Star(Button Button, StarButton StarButton);

/// <summary>
/// The feedback form the rate view hands a low rating to: <paramref name="finished"/> runs when the player is done
/// with it (sent or cancelled), <paramref name="cancelled"/> also when the player cancelled it. The dialogs' own
/// form takes this place as an engine service; until it does, the player's mail program is opened directly.
/// </summary>
public interface IFeedbackForm
{
    void Open(Action? finished, Action cancelled);
}

/// <summary>Without a feedback form: a "mailto:" address with the subject filled in, through the URL opener.</summary>
public sealed class MailFeedbackForm : IFeedbackForm
{
    public void Open(Action? finished, Action cancelled)
    {
        var email = AppConfiguration.Instance.ActiveBrandConfiguration?.RemoteConfiguration.SupportEmail ?? "";
        if (email.Length > 0) Application.OpenURL("mailto:" + email + "?subject=" + Uri.EscapeDataString("Feedback"));
        finished?.Invoke();
    }
}

/// <summary>
/// The five-star rating view. Choosing stars (click, or Left and Right) then Send: more than three stars open the
/// game's page, fewer the feedback form. Maybe Later (also Escape) asks again on the after-later thresholds;
/// No Thanks stops the question until the next version. <see cref="OnClosed"/> carries whether to ask later.
/// </summary>
public sealed class RateThisAppView : NimbrelModalView
{
    public const string ImpressionEvent = "Rate_Me_Impression", SendEvent = "Rate_Me_Click_Send", NeverEvent = "Rate_Me_Click_Never", LaterEvent = "Rate_Me_Click_MaybeLater";

    [NonSerialized] private Action? _callback;
    [NonSerialized] private Action? _onEsc;
    [NonSerialized] private readonly List<Star> _stars = new();
    [NonSerialized] private bool _answered;
    [NonSerialized] private GameController? _pausedGame;

    public int StarsCount { get; private set; }
    public IReadOnlyList<Star> Stars => _stars;
    public Button SendRating => Find("SendRating");
    public Button MaybeLater => Find("MaybeLater");
    public Button Never => Find("Never");

    /// <summary>Raised once with the answer: true asks again later, false stops the question.</summary>
    public event Action<bool>? OnClosed;

    private Button Find(string name) => GameObject.Transform.Find(name)!.GameObject.GetComponent<Button>()!;

    public static RateThisAppView Create(Action? callback)
    {
        SocialTemplates.Register();
        var view = UIReferencesHolder.Create<RateThisAppView>(UIReferencesHolder.Instance.RateThisApp);
        view._callback = callback;
        return view;
    }

    protected override void Awake()
    {
        base.Awake();
        var holder = GameObject.Transform.Find("Stars");
        if (holder == null) return;
        foreach (var child in holder.Children)
            if (child.GameObject.GetComponent<Button>() is { } button && child.GameObject.GetComponent<StarButton>() is { } look)
                _stars.Add(new Star(button, look));
    }

    protected override void Start()
    {
        base.Start();
        SendAnalytics(ImpressionEvent);
        if (GameController.Instance is { GameMode: not null } game && !game.GamePaused)
        {
            game.PauseGame(byUser: true);
            _pausedGame = game;
        }
        for (int i = 0; i < _stars.Count; i++)
        {
            int position = i + 1;
            _stars[i].Button.OnClick.AddListener(() => OnStarClicked(position));
        }
        SendRating.OnClick.AddListener(OnSendRatingClick);
        MaybeLater.OnClick.AddListener(OnMaybeLaterClick);
        Never.OnClick.AddListener(OnNeverClick);
        Chain(SendRating, MaybeLater, Never);
        ShowStars();
        _onEsc = OnMaybeLaterClick;
        BaseInputManager.OnEscCliced += _onEsc;
        MaybeLater.Select();
    }

    // Up and Down stay among the answers: nothing behind the dimming can take the focus.
    private static void Chain(params Button[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++)
            buttons[i].Navigation = new Navigation
            {
                Mode = NavigationMode.Explicit,
                SelectOnUp = i > 0 ? buttons[i - 1] : null,
                SelectOnDown = i < buttons.Length - 1 ? buttons[i + 1] : null,
            };
    }

    protected override void Update()
    {
        if (_answered) return;
        if (Input.GetKeyDown(Key.RightArrow)) ChooseByKey(Math.Min(5, StarsCount + 1));
        else if (Input.GetKeyDown(Key.LeftArrow)) ChooseByKey(Math.Max(1, StarsCount - 1));
    }

    private void ChooseByKey(int stars)
    {
        bool first = StarsCount == 0;
        OnStarClicked(stars);
        // The first choice by key takes the focus to Send, so Enter sends it.
        if (first) SendRating.Select();
    }

    public void OnStarClicked(int position)
    {
        StarsCount = Math.Clamp(position, 1, _stars.Count == 0 ? 5 : _stars.Count);
        ShowStars();
    }

    private void ShowStars()
    {
        foreach (var star in _stars) star.StarButton.Show(false);
        for (int i = 0; i < StarsCount && i < _stars.Count; i++) _stars[i].StarButton.Show(true);
        // A rating of no stars cannot be sent.
        SendRating.Interactable = StarsCount > 0;
    }

    public void OnMaybeLaterClick()
    {
        if (!Answer()) return;
        SendAnalytics(LaterEvent);
        _callback?.Invoke();
        Close(later: true);
    }

    public void OnNeverClick()
    {
        if (!Answer()) return;
        SendAnalytics(NeverEvent);
        Close(later: false);
        _callback?.Invoke();
    }

    public void OnSendRatingClick()
    {
        if (StarsCount == 0 || !Answer()) return;
        SendAnalytics(SendEvent);
        var callback = _callback;
        if (StarsCount > 3)
        {
            var url = StorePageUrl();
            if (url.Length > 0) Application.OpenURL(url);
            Close(later: false);
            callback?.Invoke();
            return;
        }
        Close(later: false);
        // Cancelling the form leaves the question armed for later: the player has not given feedback.
        FeedbackForm.Open(callback, () => RateDialogController.ProcessOnClosed(true));
    }

    private static IFeedbackForm FeedbackForm => Halvorn.Engine.Engine.Current.GetService<IFeedbackForm>() ?? new MailFeedbackForm();

    /// <summary>
    /// The game's page: the store pages of the phone builds are no use on a desktop, so it is the brand's page on
    /// the maker's site (https, so the URL opener takes it).
    /// </summary>
    public static string StorePageUrl()
    {
        var name = AppConfiguration.Instance.ActiveBrandConfiguration?.ApplicationName ?? "";
        return name.Length == 0 ? "" : "https://halvorn.example/games/" + Uri.EscapeDataString(name.ToLowerInvariant());
    }

    private bool Answer()
    {
        if (_answered) return false;
        _answered = true;
        PlayClickSound();
        return true;
    }

    private void Close(bool later)
    {
        UnregisterEsc();
        Dismiss(0);
        var closed = OnClosed;
        OnClosed = null;
        closed?.Invoke(later);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        UnregisterEsc();
        // The game the view paused goes on, unless what the answer ran already replaced it.
        if (_pausedGame != null && ReferenceEquals(GameController.Instance, _pausedGame) && _pausedGame.GamePaused) _pausedGame.ResumeGame(byUser: true);
        _pausedGame = null;
    }

    private void UnregisterEsc()
    {
        if (_onEsc == null) return;
        BaseInputManager.OnEscCliced -= _onEsc;
        _onEsc = null;
    }

    private static void SendAnalytics(string name) =>
        AnalyticsController.SendEvent(name, new Dictionary<string, object> { ["screenSize"] = string.Format(CultureInfo.InvariantCulture, "{0} x {1}", Screen.Width, Screen.Height) });
}
