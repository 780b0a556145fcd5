using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>One switch of the privacy consent dialog: what it is about and where it starts.</summary>
public sealed record ConsentSection(string Id, string Title, string Text, bool DefaultOn);

/// <summary>
/// The privacy consent dialog: it shows switch sections, tells when it closes and answers for each section.
/// The game relies on nothing else of it, so another dialog (a platform's own) can stand in its place.
/// </summary>
public interface IConsentDialog
{
    void Show(IReadOnlyList<ConsentSection> sections, Action closed);
    /// <summary>Whether the section's switch was on when the dialog closed (its default before then).</summary>
    bool GetAnswer(string id);
}

/// <summary>
/// Asks once for the player's consent to personalised advertisements: when it starts and no answer is stored,
/// it opens the consent dialog with its one "Ads" section and stores the answer when the dialog closes (1: the
/// player turned personalisation off, 0: left it on). The settings dialog changes the answer later.
/// </summary>
public sealed class ConsentDialogueController : Behaviour
{
    public const string ADS_CONCENT_STATE_KEY = "ADS_CONCENT_STATE_KEY";
    public const string AdsSectionId = "Ads";

    /// <summary>Makes the dialog; the game's own by default, a test or another platform may set its own.</summary>
    public Func<IConsentDialog> DialogFactory = PrivacyConsentDialog.Create;

    [NonSerialized] private IConsentDialog? _dialog;

    /// <summary>The open dialog while the question is being asked.</summary>
    public IConsentDialog? Dialog => _dialog;

    /// <summary>The stored value for an answer: 1 when the player turned personalisation off, else 0.</summary>
    public static int StoredAnswer(bool personalised) => personalised ? 0 : 1;

    /// <summary>Whether a stored value (none: never asked) means personalised advertisements; the switch starts on.</summary>
    public static bool PersonalisedFrom(int? stored) => stored != 1;

    public static bool Answered => PlayerPrefs.HasKey(ADS_CONCENT_STATE_KEY);

    /// <summary>Raised once the answer is stored.</summary>
    public event Action OnAnswered = static () => { };

    /// <summary>
    /// Runs <paramref name="then"/> once the question has an answer: at once when one is stored, else after a
    /// controller made for it has asked (the way in for the first advertisement of a screen without one).
    /// </summary>
    public static void AskThen(Action then)
    {
        ArgumentNullException.ThrowIfNull(then);
        if (Answered) { then(); return; }
        var go = new GameObject(nameof(ConsentDialogueController));
        var controller = go.AddComponent<ConsentDialogueController>();
        controller.OnAnswered += () =>
        {
            Destroy(go);
            then();
        };
    }

    protected override void Start()
    {
        if (!Answered) Ask();
    }

    /// <summary>Opens the dialog (once at a time) and stores the answer when it closes.</summary>
    public void Ask()
    {
        if (_dialog != null) return;
        var section = new ConsentSection(AdsSectionId, ScreenKit.Localized("Consent.Ads.Title"), ScreenKit.Localized("Consent.Ads.Text"), DefaultOn: true);
        var dialog = DialogFactory();
        _dialog = dialog;
        dialog.Show(new[] { section }, () =>
        {
            PlayerPrefs.SetInt(ADS_CONCENT_STATE_KEY, StoredAnswer(dialog.GetAnswer(AdsSectionId)));
            PlayerPrefs.Save();
            _dialog = null;
            CrashReporter.Breadcrumb("Privacy consent answered");
            OnAnswered();
        });
    }
}

/// <summary>
/// The game's consent dialog: a title, one row per section (its title, text and switch) and a button that
/// closes it (so does Escape; the switches' state at that moment is the answer). A running game is paused as
/// a system pause while it is open.
/// </summary>
public sealed class PrivacyConsentDialog : BaseModalView, IConsentDialog
{
    public const string TemplatePath = "UI/PrivacyConsentDialog";

    [NonSerialized] private readonly Dictionary<string, Toggle> _switches = new();
    [NonSerialized] private readonly Dictionary<string, bool> _defaults = new();
    [NonSerialized] private Action? _closed;
    [NonSerialized] private BackKey? _backKey;
    private BackKey _back => _backKey ??= new BackKey();
    [NonSerialized] private bool _pausedGame, _dismissed;

    public Button DoneButton => DialogKit.Button(this, "DoneButton");

    public Toggle? Switch(string id) => _switches.GetValueOrDefault(id);

    public static IConsentDialog Create() => DialogTemplates.Create<PrivacyConsentDialog>(TemplatePath);

    protected override void Awake()
    {
        base.Awake();
        DoneButton.OnClick.AddListener(Close);
    }

    public void Show(IReadOnlyList<ConsentSection> sections, Action closed)
    {
        _closed = closed;
        var first = GameObject.Transform.Find("Sections/Section")!.GameObject;
        var height = first.RectTransform!.SizeDelta.Y;
        for (int i = 0; i < sections.Count; i++)
        {
            var s = sections[i];
            var row = i == 0 ? first : Object.Instantiate(first, first.Transform.Parent, worldPositionStays: false);
            row.Name = "Section" + (i == 0 ? "" : i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            row.RectTransform!.AnchoredPosition = first.RectTransform.AnchoredPosition - new Vector2(0, i * (height + ScreenKit.Gap));
            DialogKit.Find<Text>(row.RectTransform, "Title").Value = s.Title;
            DialogKit.Find<Text>(row.RectTransform, "Text").Value = s.Text;
            var toggle = DialogKit.Find<Toggle>(row.RectTransform, "Switch");
            toggle.SetIsOnWithoutNotify(s.DefaultOn);
            _switches[s.Id] = toggle;
            _defaults[s.Id] = s.DefaultOn;
        }
        if (sections.Count > 1)
        {
            var root = GameObject.RectTransform!;
            root.SizeDelta += new Vector2(0, (sections.Count - 1) * (height + ScreenKit.Gap));
        }
    }

    public bool GetAnswer(string id) => _switches.TryGetValue(id, out var t) && Object.IsAlive(t) ? t.IsOn : _defaults.GetValueOrDefault(id, true);

    protected override void Start()
    {
        base.Start();
        if (DialogKit.StartedGame is { } game)
        {
            game.PauseGame(byUser: false);
            _pausedGame = true;
        }
        _back.Take(Close);
        // The button is the default, so Enter accepts what the switches show.
        EventSystem.Current.SetSelectedGameObject(DoneButton.GameObject);
    }

    public void Close()
    {
        if (_dismissed) return;
        _dismissed = true;
        // The answer is read before the switches go with the dialog.
        foreach (var (id, toggle) in _switches) _defaults[id] = toggle.IsOn;
        Dismiss(0);
        var closed = _closed;
        _closed = null;
        closed?.Invoke();
    }

    public override void Dismiss(float delay)
    {
        _back.Release();
        base.Dismiss(delay);
        if (_pausedGame && DialogKit.StartedGame is { } game) game.ResumeGame(byUser: false);
        _pausedGame = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _back.Release();
    }

}
