using Halvorn.Engine;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The one-time question after a daily game: rate the game now, or not. Either answer is stored under
/// <see cref="RATE_US_KEY"/>, so it is asked once per installation.
/// </summary>
public sealed class RateMeDialog
{
    public const string RATE_US_KEY = "RateUsFlag";

    public event Action OnClose = static () => { };

    public SimpleQuestionDialog Dialog { get; }

    public static bool IsNeedToShow() => !PlayerPrefs.HasKey(RATE_US_KEY);

    public RateMeDialog()
    {
        Dialog = SimpleQuestionDialog.Create();
        Dialog.Init(ScreenKit.Localized("RateGamePopup_Title"), ScreenKit.Localized("RateGamePopup_Content"),
            ScreenKit.Localized("RateGamePopup_Okay"), ScreenKit.Localized("TimeInABottle_ButtonNo"));
        Dialog.OnPositiveClickAction += () =>
        {
            var url = RateThisAppView.StorePageUrl();
            if (url.Length > 0) Application.OpenURL(url);
            Answer(1);
        };
        Dialog.OnNegativeClickAction += () => Answer(0);
    }

    private void Answer(int flag)
    {
        PlayerPrefs.SetInt(RATE_US_KEY, flag);
        PlayerPrefs.Save();
        OnClose();
    }
}
