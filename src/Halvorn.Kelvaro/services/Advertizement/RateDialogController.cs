using Halvorn.Kelvaro;

namespace Halvorn.Advertizement;

/// <summary>Stand-in for the rate flow until it lands: no question is asked, the continuation runs at once.</summary>
public static class RateDialogController
{
    public static bool ShowIfPossible(Action? callback) { callback?.Invoke(); return false; }

    public static void Subscribe(GameController gameController) { }
}
