using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tutorial;

/// <summary>
/// The step coach of the game scene. The steps (match, timer, blocked tiles, rotation) are not part of this
/// build yet: with no step templates there is nothing to create, and <see cref="Init"/> only records that
/// the coach was started.
/// </summary>
public class TutorialManager : Behaviour
{
    [NonSerialized] private bool initialized;

    public bool IsInitialized => initialized;

    public void Init()
    {
        initialized = true;
        Debug.Log("Tutorial manager initialized without steps");
    }
}
