using Halvorn.Engine;

namespace Halvorn.Configuration;

/// <summary>The brand's scene names; which scenes a brand names decides which front-end the build shows.</summary>
public class ScenesConfiguration : ScriptableObject
{
    public string GameplayScene = "";
    public string MainMenuScene = "";
    public string LoadingScene = "";

    /// <summary>Editor step; nothing to do at run time.</summary>
    public virtual void Apply() { }
}
