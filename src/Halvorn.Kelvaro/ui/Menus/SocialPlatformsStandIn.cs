using Halvorn.Engine;

namespace Halvorn.Kelvaro.SocialServices;

/// <summary>
/// The achievements screen the menus open, until the game service has a screen of its own: an instance
/// method of the same name on <see cref="SocialPlatformsManager"/> takes precedence over this one.
/// </summary>
public static class SocialPlatformsStandIn
{
    public static void ShowAchievementsUI(this SocialPlatformsManager manager)
    {
        Debug.Log("The achievements screen is not available in this build.");
    }
}
