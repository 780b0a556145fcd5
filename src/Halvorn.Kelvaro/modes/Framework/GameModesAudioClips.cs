using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>A mode's sounds: the common set, its music and the time-up sting. Modes with more clips derive from it.</summary>
public class GameModesAudioClips : ScriptableObject
{
    public CommonAudioClips? Common;
    public AudioClip? BackgroundMusic;
    public AudioClip? TimeIsUpAudioClip;
}
