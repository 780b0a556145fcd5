/*
 * Runs the real mode assets through the scenery and sound setup, first as loaded data and then
 * inside a built game. Mode loads a mode by name and Template turns its environment path into the
 * sprite-switching template, which the scene tests use as the expected pictures. Those tests build
 * a GameplayScene in the engine of _app, step it and inspect the background, the mixer and the
 * sound sources. The damaged-file test uses an engine of its own on a temporary assets folder.
 */
using System.Numerics;
using System.Reflection;
using Halvorn.Engine;
using Halvorn.Kelvaro.Audio;
using Halvorn.Kelvaro.Tests.App;
using Kelvaro.App.Scenes;

namespace Halvorn.Kelvaro.Tests.Board;

/// <summary>The shipped modes' scenery and sounds, and the environment a real game puts behind its board.</summary>
public sealed class EnvironmentSetupTests : IDisposable
{
    private readonly AppHost _app = new("kelvaro-environment-", seed: 3);
    private HeadlessHost _host => _app.Host;

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// xUnit reads this static member without an instance of the class, so _app is not available
    /// and a short-lived engine is needed to list the modes. Plain names are returned, which stay
    /// usable after that engine is disposed.
    /// </summary>
    public static TheoryData<string> Modes()
    {
        using var host = new HeadlessHost();
        return new(Resources.LoadAll<BasicGameModeInfo>("Modes").Select(m => m.Name));
    }

    private static BasicGameModeInfo Mode(string name) => Resources.Load<BasicGameModeInfo>("Modes/" + name)!;

    /// <summary>
    /// A true result means just that the path names a description: the template is still null when
    /// that description is damaged. The type check therefore catches a broken file as well as an
    /// environment of another kind.
    /// </summary>
    private static SwitchSpritesEnvironment Template(BasicGameModeInfo info)
    {
        Assert.True(EnvironmentSetup.TryLoadTemplate(info.EnvironmentResourcesPath, out var template), info.Name + " names no environment description");
        return Assert.IsType<SwitchSpritesEnvironment>(template);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_mode_names_an_environment_and_a_clip_set_whose_files_all_load(string name)
    {
        var info = Mode(name);
        var template = Template(info);
        var described = Resources.Load<EnvironmentInfo>(info.EnvironmentResourcesPath!)!;
        Assert.NotEmpty(template.sprites);
        // A picture the description names but the folder lacks is dropped with an error: the counts tell.
        Assert.Equal(described.Sprites.Count, template.sprites.Length);
        Assert.Same(template.sprites[0], template.sRenderer!.Sprite);

        var clips = info.GetAudioClipsFromResources();
        Assert.NotNull(clips);
        Assert.NotNull(clips.Common);
        Assert.NotNull(clips.BackgroundMusic);
        // A mode without a running clock may lack the time-is-up clip. A timer that is enabled
        // with a limit of 0 counts as no clock.
        bool clock = info.TimerEnabled && info.TimeLimit > 0;
        // Common is searched separately because it is a set of clips and not a clip field. The
        // names are gathered first, so one failure lists every gap in the mode.
        var missing = AudioFields(clips).Concat(AudioFields(clips.Common))
            .Where(f => f.Value == null && (clock || f.Name != nameof(GameModesAudioClips.TimeIsUpAudioClip)))
            .Select(f => f.Name).ToList();
        Assert.True(missing.Count == 0, name + " lacks " + string.Join(", ", missing));
    }

    /// <summary>
    /// Reflection brings a newly added clip field into the check without a change here. The field
    /// must be public, belong to the instance and be declared as exactly AudioClip; properties and
    /// lists of clips are passed over.
    /// </summary>
    private static IEnumerable<(string Name, object? Value)> AudioFields(object set) =>
        set.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(AudioClip))
            .Select(f => (f.Name, f.GetValue(set)));

    [Fact]
    public void The_modes_and_the_brands_start_on_different_skies_and_music()
    {
        string[] modes = ["Dash", "Relaxation", "Tutorial", "OriginsMeadow01", "OriginsHarbor01", "OriginsSummit01", "Nimbrel"];
        // The texture name of the first sprite stands for the sky a mode starts on, so two modes
        // sharing a picture make the distinct count fall below the full count.
        var skies = modes.Select(m => Template(Mode(m)).sprites[0].Texture.Name).ToList();
        Assert.Equal(skies.Count, skies.Distinct().Count());
        // Collections share their landscape, so their levels read as one place.
        Assert.Equal(Template(Mode("OriginsHarbor01")).sprites[0], Template(Mode("OriginsHarbor08")).sprites[0]);
        Assert.NotEqual(Mode("Dash").GetAudioClipsFromResources()!.BackgroundMusic, Mode("Nimbrel").GetAudioClipsFromResources()!.BackgroundMusic);
    }

    [Fact]
    public void A_game_shows_its_sky_filling_the_view_behind_the_board_and_fades_on_with_the_camera_at_the_milestone()
    {
        var scene = GameplayScene.Build(_host.Engine, Mode("Dash"));
        // Waits, for at most 2000 steps, until the opening is over and the player may act, so that
        // the checks see the scene in its playing state.
        Assert.True(_host.StepUntil(() => scene.Stage.Controller.IsInteractionEnabled, 2000));
        var environment = Halvorn.Engine.Object.FindObjectOfType<SwitchSpritesEnvironment>()!;
        Assert.NotNull(environment);
        var expected = Template(Mode("Dash")).sprites;
        var cam = scene.Stage.Camera;
        AssertCoversView(environment.sRenderer!, cam, expected[0]);

        // The stage's framing moves the camera for every board; the sky must stay in front of it.
        cam.Transform.Position += new Vector3(3, -2, 5);
        _host.Step();
        AssertCoversView(environment.sRenderer!, cam, expected[0]);

        // The level is set before the event is raised, so a listener that reads it while handling
        // the event sees 6. The background is then expected to go from the first picture to the
        // second.
        scene.Game.GameMode!.CurrentLevel = 6;
        scene.Game.EventsBroadcaster.RaiseOnLevelPassed();
        // 1.1 s must be enough for the fade to finish; the full alpha checked at the end shows
        // that the new picture is not left half transparent.
        _host.StepSeconds(1.1f);
        Assert.False(environment.IsFading);
        cam.Transform.Position += new Vector3(-4, 1, 2);
        _host.Step();
        AssertCoversView(environment.sRenderer!, cam, expected[1]);
        Assert.Equal(1f, environment.sRenderer!.Color.A);
    }

    /// <summary>
    /// Passes when the picture is the expected one, sits at DistanceToCamera straight ahead, faces
    /// as the camera does and is at least as large as the view there. It holds after a frame has
    /// been stepped, since the background catches up with a moved camera during the step.
    /// </summary>
    private static void AssertCoversView(SpriteRenderer background, Camera cam, Sprite picture)
    {
        Assert.Same(picture, background.Sprite);
        var place = background.GetComponent<EnvironmentPlaceHelper>()!;
        var ahead = cam.Transform.Position + cam.Transform.Forward * place.DistanceToCamera;
        Assert.True(Vector3.Distance(ahead, background.Transform.Position) < 1e-2f, $"the sky is at {background.Transform.Position}, not {ahead}");
        // A dot product of 0.9999 allows a turn of about 1.6 degrees between the two rotations.
        Assert.True(Quaternion.Dot(cam.Transform.Rotation, background.Transform.Rotation) > 0.9999f, "the sky does not face the camera");
        // Visible height at the picture's distance; times the aspect it gives the visible width.
        // For example, 10 units away at 60 degrees it is 11.547. The factor 0.999 below leaves
        // room for rounding.
        float h = 2f * place.DistanceToCamera * MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        var size = background.Size * background.Transform.LocalScale.X;
        Assert.True(size.Y >= h * 0.999f && size.X >= h * cam.Aspect * 0.999f, $"a {size} sky leaves part of a {h * cam.Aspect}x{h} view bare");
    }

    [Fact]
    public void A_game_plays_its_music_and_effects_through_the_scene_mixer_at_the_stored_volumes_and_pauses_it()
    {
        // Stored before the scene is built, because the sound manager takes its starting volumes
        // from the preferences. The mixer works in decibels: 20 × log10(0.5) is about -6.02.
        PlayerPrefs.SetFloat(SoundManager.MUSIC_VOLUME_KEY, 0.5f);
        var scene = GameplayScene.Build(_host.Engine, Mode("Dash"));
        _host.StepFrames(2);
        var sound = SoundManager.Instance;
        Assert.NotNull(sound);
        Assert.Same(Mode("Dash").GetAudioClipsFromResources()!.BackgroundMusic, sound.AudioSource!.Clip);
        Assert.True(sound.AudioSource.IsPlaying && sound.AudioSource.Loop);
        Assert.True(sound.Mixer!.GetFloat(SoundManager.MUSIC_PARAMETER, out var db));
        Assert.Equal(-6.02f, db, 1);
        // Asking again returns the manager that already runs, so a second one does not start its
        // music over the first.
        Assert.Same(sound, EnvironmentSetup.EnsureSoundManager());

        // The game's effects (matches, clock, pause) play on the body holder's source: the effects volume rules it.
        var effects = scene.Stage.Controller.AudioSource!;
        Assert.True(effects.EffectiveVolume > 0.99f);
        sound.SetSfxVolume(0f);
        // The source's effective volume is read after a frame, once the mixer has had the chance
        // to apply the new setting.
        _host.Step();
        Assert.True(effects.EffectiveVolume < 1e-3f, $"the effects still play at {effects.EffectiveVolume}");
        sound.SetSfxVolume(1f);

        // The player's pause quiets the game through the mixer; a system pause (a question dialog) does not.
        // The pause and resume stings on the body holder's source stay audible through the glide.
        var game = scene.Game;
        game.PauseGame(true);
        Assert.Same(sound.PausedSnapshot, sound.Mixer.CurrentSnapshot);
        // The stings are checked 0.6 s into the pause, so a snapshot that slowly muted the effects
        // as well would show up here.
        _host.StepSeconds(0.6f);
        Assert.True(effects.EffectiveVolume > 0.99f, $"the stings play at {effects.EffectiveVolume} while paused");
        game.ResumeGame(true);
        Assert.Same(sound.MasterSnapshot, sound.Mixer.CurrentSnapshot);
        // The argument tells the two pauses apart: true switches to the paused snapshot, false
        // leaves the master snapshot in place.
        game.PauseGame(false);
        Assert.Same(sound.MasterSnapshot, sound.Mixer.CurrentSnapshot);
    }

    /// <summary>
    /// The two results differ on purpose: true with a null template says the path was recognised
    /// but its file could not be used, false says the path names no description, which leaves the
    /// caller free to treat it in another way.
    /// </summary>
    [Fact]
    public void A_damaged_description_is_reported_and_leaves_no_environment_while_other_paths_fall_through()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-env-assets-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Resources", "Scenery"));
            // The text breaks off inside the array, so it cannot be parsed as JSON.
            File.WriteAllText(Path.Combine(dir, "Resources", "Scenery", "Broken.json"), "{ \"Sprites\": [ ");
            // Declared inside the outer try, so the engine is disposed before the finally block
            // deletes the folder it reads from.
            using var host = new HeadlessHost(new EngineOptions { AssetsDirectory = dir });
            var log = new List<string>();
            // Keeps warnings alone, under a lock in case messages arrive from more than one
            // thread. The handler is removed in a finally block, because the event is static and
            // would go on calling it after a failed check.
            void Collect(LogEntry e) { if (e.Type == LogType.Warning) lock (log) log.Add(e.Message); }
            Debug.LogMessageReceived += Collect;
            try
            {
                Assert.True(EnvironmentSetup.TryLoadTemplate("Scenery/Broken", out var broken));
                Assert.Null(broken);
                Assert.Contains(log, m => m.Contains("Scenery/Broken") && m.Contains("Broken.json"));
                Assert.False(EnvironmentSetup.TryLoadTemplate("Scenery/Elsewhere", out var none));
                Assert.Null(none);
            }
            finally { Debug.LogMessageReceived -= Collect; }
        }
        finally { Directory.Delete(dir, true); }
    }
}
