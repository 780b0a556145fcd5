namespace Halvorn.Kelvaro;

/// <summary>The dash mode's sounds: the common set is all it needs.</summary>
public class DashModeAudioClips : GameModesAudioClips
{
}
