using System.Numerics;
using Halvorn.Engine;
using Halvorn.Kelvaro.Audio;

namespace Halvorn.Kelvaro;

/// <summary>
/// A mode's scenery as data: the skies it cross-fades between and how often. A mode configuration names one
/// by its resources path (<see cref="BasicGameModeInfo.EnvironmentResourcesPath"/>);
/// <see cref="EnvironmentSetup"/> turns it into the environment the mode places in its scene.
/// </summary>
public class EnvironmentInfo : ScriptableObject
{
    /// <summary>The pictures in the order the milestones show them; the first is the one a game starts on.</summary>
    public List<Sprite> Sprites = new();
    public int LevelMilestone = 5;
    public float ChangeSpriteDuration = 1f;
    /// <summary>How far behind the body the picture hangs: beyond any board the framing makes, inside the far plane.</summary>
    public float DistanceToCamera = 300f;
    /// <summary>What the camera clears to: seen only at the edges while a window is resized, so close to the sky's top.</summary>
    public Color ClearColor = new(0.12f, 0.14f, 0.2f);
}

/// <summary>
/// Sets a game's board stage up around the puzzle: the scene's sound manager (the mixer with the stored
/// volumes and the music source the mode's music and the Nimbrel intro play on) and the camera's clear
/// colour; and builds the environment templates the modes ask for by path.
/// </summary>
public static class EnvironmentSetup
{
    public const string ENVIRONMENT_NAME = "Environment";
    public const string BACKGROUND_NAME = "Background";
    public const string SOUND_MANAGER_NAME = "SoundManager";

    /// <summary>
    /// Readies the scene for a game of <paramref name="info"/>. Called by the board stage before the mode
    /// is made, so the mode's music and intro find the sound manager when the mode starts its audio.
    /// </summary>
    public static void Create(Camera camera, BasicGameModeInfo info)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(info);
        RouteEffects(EnsureSoundManager());
        if (LoadInfo(info.EnvironmentResourcesPath, out _) is { } environment) camera.ClearColor = environment.ClearColor;
    }

    /// <summary>
    /// Sends the scene's sources that have no mixer group yet through the interface group, which the effects
    /// volume sets too. The body holder's source (the matches, the clock, the pause and resume stings) is made
    /// with the stage, before the sound manager, and would otherwise ignore the player's effects volume. Not
    /// the tiles' group: the paused state silences that one, and the resume sting plays while it is still silent.
    /// Tiles route themselves when they appear.
    /// </summary>
    public static void RouteEffects(SoundManager sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        var groups = sound.Mixer?.FindMatchingGroups(SoundManager.UI_GROUP);
        if (groups is not { Length: > 0 }) return;
        foreach (var source in Halvorn.Engine.Object.FindObjectsOfType<AudioSource>(includeInactive: true))
            if (source.OutputAudioMixerGroup == null && !ReferenceEquals(source, sound.AudioSource)) source.OutputAudioMixerGroup = groups[0];
    }

    /// <summary>The scene's sound manager, made (with its music source) when the scene has none yet.</summary>
    public static SoundManager EnsureSoundManager()
    {
        if (SoundManager.Instance is { } existing && Halvorn.Engine.Object.IsAlive(existing))
            return existing;
        var go = new GameObject(SOUND_MANAGER_NAME, typeof(AudioSource));
        return go.AddComponent<SoundManager>();
    }

    /// <summary>
    /// The environment template described at <paramref name="path"/>, built once per engine. False when no
    /// description is stored there (the path may name something else); true with null when the description is
    /// damaged, which is logged: the game then plays on the camera's plain background.
    /// </summary>
    public static bool TryLoadTemplate(string? path, out BaseEnvironment? template)
    {
        template = null;
        var info = LoadInfo(path, out bool stored);
        if (!stored) return false;
        if (info == null) return true;
        if (!PrefabRegistry.IsRegistered(path!)) PrefabRegistry.Register(path!, () => BuildTemplate(info));
        template = PrefabRegistry.Load(path!)?.GetComponent<BaseEnvironment>();
        return true;
    }

    private static EnvironmentInfo? LoadInfo(string? path, out bool stored)
    {
        stored = false;
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            var info = Resources.Load<EnvironmentInfo>(path);
            stored = info != null;
            return info;
        }
        catch (ResourceLoadException e)
        {
            stored = true;
            Debug.LogWarning($"The environment \"{path}\" cannot be read, the game plays without it: {e.Message}");
            return null;
        }
    }

    private static GameObject BuildTemplate(EnvironmentInfo info)
    {
        var root = GameObject.CreateTemplate(ENVIRONMENT_NAME);
        var environment = root.AddComponent<SwitchSpritesEnvironment>();
        environment.levelMilestone = info.LevelMilestone;
        environment.changeSpriteDuration = info.ChangeSpriteDuration;
        environment.sprites = info.Sprites.Where(s => s != null).ToArray();
        environment.spritePaths = Array.Empty<string>();

        var background = GameObject.CreateTemplate(BACKGROUND_NAME);
        background.Transform.SetParent(root.Transform, false);
        var renderer = background.AddComponent<SpriteRenderer>();
        renderer.Sprite = environment.sprites.FirstOrDefault();
        // Drawn before anything else that is a sprite: the effects and the selection preview sit on top.
        renderer.SortingOrder = -1000;
        var place = background.AddComponent<EnvironmentPlaceHelper>();
        place.DistanceToCamera = info.DistanceToCamera;
        place.AspectFit = true;
        place.FollowCamera = true;
        place.SpriteRenderer = renderer;
        environment.sRenderer = renderer;
        return root;
    }
}
