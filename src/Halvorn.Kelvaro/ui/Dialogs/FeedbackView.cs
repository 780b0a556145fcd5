using System.Net;
using System.Runtime.InteropServices;
using Halvorn.Configuration;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The feedback form: the player writes a message and Submit hands it to their mail program as a "mailto:"
/// address to the brand's support address, with the game's name, version, device and system at the top of the
/// body. Cancel (or Escape) drops it. Either way the caller's callback runs first.
/// </summary>
public sealed class FeedbackView : NimbrelDialog
{
    public InputField? InputField;
    public Button? SubmitButton, CancelButton;
    public Action? FeedbackFinishedCallback;

    public event Action OnCanceled = static () => { };
    public event Action OnSubmited = static () => { };

    /// <summary>The address the last submit handed to the URL opener (diagnostics and tests).</summary>
    public string? LastAddress { get; private set; }

    public static FeedbackView Create(Action? callback)
    {
        var view = DialogTemplates.Create<FeedbackView>(UIReferencesHolder.Instance.FeedbackView);
        view.FeedbackFinishedCallback = callback;
        return view;
    }

    protected override void Awake()
    {
        base.Awake();
        InputField = GameObject.Transform.Find("InputField")?.GameObject.GetComponent<InputField>();
        SubmitButton = GameObject.Transform.Find("ButtonsHolder/SubmitButton")?.GameObject.GetComponent<Button>();
        CancelButton = GameObject.Transform.Find("ButtonsHolder/CancelButton")?.GameObject.GetComponent<Button>();
        SubmitButton?.OnClick.AddListener(OnSubmit);
        CancelButton?.OnClick.AddListener(OnCancel);
        // Enter ends the typing and moves on to Submit, so a second Enter sends. The move waits a frame: the
        // Enter that ended the typing would otherwise also press the button it lands on.
        InputField?.OnEndEdit.AddListener(_ => { if (IsVisible) StartCoroutine(FocusSubmit()); });
    }

    protected override void Start()
    {
        base.Start();
        TakeBackKey(OnCancel);
        // The text field is where the player starts: typing goes in at once.
        if (InputField != null) InputField.ActivateInputField();
        else SelectFirstSelectable();
    }

    private System.Collections.IEnumerator FocusSubmit()
    {
        yield return null;
        if (SubmitButton != null && IsVisible && InputField is { IsFocused: false }) EventSystem.Current.SetSelectedGameObject(SubmitButton.GameObject);
    }

    public void OnSubmit()
    {
        if (Hidden) return;
        FeedbackFinishedCallback?.Invoke();
        var remote = AppConfiguration.Instance.ActiveBrandConfiguration?.RemoteConfiguration;
        LastAddress = BuildAddress(remote?.SupportEmail ?? "", Header(Application.ProductName, Application.Version, DeviceModel(), OperatingSystemName()), InputField?.Text ?? "");
        if (!Application.OpenURL(LastAddress)) Debug.LogWarning("FeedbackView: the mail program could not be opened");
        OnSubmited();
        Hide();
    }

    public void OnCancel()
    {
        if (Hidden) return;
        FeedbackFinishedCallback?.Invoke();
        OnCanceled();
        Hide();
    }

    /// <summary>The lines at the top of the message body that tell support what the player runs.</summary>
    public static string Header(string productName, string version, string device, string os) =>
        "name: " + productName + "\nversion: " + version + "\ndevice: " + device + "\nos: " + os + "\n";

    /// <summary>
    /// The "mailto:" address: the support address, the subject "Feedback" and the body (header, then the
    /// player's text). Mail programs read "+" as a plus sign, so the spaces the URL escaping turns into "+"
    /// become "%20" (a plus the player typed is already escaped as "%2B").
    /// </summary>
    public static string BuildAddress(string supportEmail, string header, string text) =>
        "mailto:" + supportEmail + "?subject=" + Escape("Feedback") + "&body=" + Escape(header) + Escape(text);

    public static string Escape(string text) => WebUtility.UrlEncode(text).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>The machine's product name where the system tells it (Linux's firmware tables), else its kind of processor.</summary>
    public static string DeviceModel()
    {
        try
        {
            const string product = "/sys/class/dmi/id/product_name";
            if (OperatingSystem.IsLinux() && File.Exists(product))
            {
                var name = File.ReadAllText(product).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return RuntimeInformation.OSArchitecture + " desktop";
    }

    public static string OperatingSystemName() => RuntimeInformation.OSDescription;

}

/// <summary>The rate view's way to the feedback form: this form, whose cancel the rate flow hears.</summary>
public sealed class FeedbackViewForm : IFeedbackForm
{
    public void Open(Action? finished, Action cancelled) => FeedbackView.Create(finished).OnCanceled += cancelled;
}
