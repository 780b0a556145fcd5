using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>The scene decoration of a mode; a mode places it and hands itself over once it is loaded.</summary>
public class BaseEnvironment : Behaviour
{
    [NonSerialized] public BasicGameMode? Mode;

    public virtual void Init(BasicGameMode mode) => Mode = mode;
}
