namespace Halvorn.Kelvaro;

/// <summary>
/// The end of the tutorial: its mode builds no end record of its own (its last lesson ends it, not a game
/// over), so the gameplay scene makes this one to show the tutorial's end view.
/// </summary>
public sealed class TutorialGameOverInfo : GameOverInfo
{
    public TutorialGameOverInfo() => IsSuccess = true;
}
