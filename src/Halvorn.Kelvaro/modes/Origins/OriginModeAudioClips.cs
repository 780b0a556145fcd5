using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>The origins sounds beyond the common set; the stars meter plays them.</summary>
public class OriginModeAudioClips : GameModesAudioClips
{
    public AudioClip? StarPopOn1;
    public AudioClip? StarPopOn2;
    public AudioClip? StarPopOn3;
    public AudioClip? StarFallsOffMeter;
}
