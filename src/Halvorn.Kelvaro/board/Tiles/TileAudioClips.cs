using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>The tile sounds of a style set.</summary>
public class TileAudioClips : ScriptableObject
{
    public const float SELECT_VOLUME = 0.3f;
    public const float IMPACT_VOLUME = 0.1f;
    /// <summary>Long speed-bonus chains repeat the match clips from this index on.</summary>
    public const int REPEAT_FROM = 36;

    public List<AudioClip> MatchClips = new();
    public List<AudioClip> ForeverClips = new();
    public List<AudioClip> ImpactClips = new();
    public AudioClip? SelectClip;
    public AudioClip? BlockedClip;
    public AudioClip? SpecialMatchTimeTile;
    public AudioClip? SpecialInsertTimeTile;
    public AudioClip? SpecialMatchWildTile;
    public AudioClip? SpecialInsertWildTile;
    public AudioClip? WildTileRemovesTiles;
    public AudioClip? SpecialMatchGemTile;
    public AudioClip? SpecialInsertGemTile;
    public List<AudioClip> GemModeTileMatchClip = new();
    public AudioClip? GemModeMusicClip;
    public AudioClip? GemModeMusicRampDownClip;
    public bool isKelvaro = true;

    [NonSerialized] private Random? _random;

    /// <summary>
    /// Draws the random picks of the match, impact and gem-bonus sounds: the engine's cosmetic source unless
    /// a test sets its own. Never the game source, or muting sounds would change the game.
    /// </summary>
    public Random Random { get => _random ?? BoardRandom.Cosmetic; set => _random = value; }

    public void PlaySelectSound(AudioSource? source) => PlayOnce(source, SelectClip, SELECT_VOLUME);

    public void PlayImpactSound(AudioSource? source) => PlayOnce(source, PickRandom(ImpactClips), IMPACT_VOLUME);

    /// <summary>The match sound of a speed-bonus chain step; very long chains add a random "forever" clip.</summary>
    public void PlayMatchSound(int speedBonus, AudioSource? source)
    {
        var (main, forever) = PickMatchClips(speedBonus);
        PlayOnce(source, main, 1f);
        if (forever != null) PlayOnce(source, forever, 1f);
    }

    /// <summary>One random clip for a match during the gem bonus.</summary>
    public void PlayGemModeMatchSound(AudioSource? source) => PlayOnce(source, PickGemModeMatchClip(), 1f);

    /// <summary>The match clip for a chain step and, past the number of match clips, a random "forever" clip.</summary>
    public (AudioClip? Main, AudioClip? Forever) PickMatchClips(int speedBonus)
    {
        int count = MatchClips.Count;
        AudioClip? main = null;
        if (count > 0)
        {
            int index = Math.Clamp(speedBonus, 0, count - 1);
            if (isKelvaro && speedBonus > count - 1 && count > REPEAT_FROM + 1)
                index = REPEAT_FROM + speedBonus % (count - (REPEAT_FROM + 1));
            main = MatchClips[index];
        }
        var forever = speedBonus > count ? PickRandom(ForeverClips) : null;
        return (main, forever);
    }

    public AudioClip? PickGemModeMatchClip() => PickRandom(GemModeTileMatchClip);

    private AudioClip? PickRandom(List<AudioClip> clips) => clips.Count == 0 ? null : clips[Random.Next(clips.Count)];

    internal static void PlayOnce(AudioSource? source, AudioClip? clip, float volume)
    {
        if (source == null || clip == null) return;
        source.PlayOneShot(clip, volume);
    }
}
