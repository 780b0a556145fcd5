/*
 * Drives a background-picture component on a headless engine host and checks which picture it
 * shows as the level changes. The constructor builds an environment object with one child
 * renderer; each test then sets the level on a stub mode, calls Init and steps time. A change of
 * picture is a one-second cross-fade, so tests step half of it to see both pictures, or 1.1
 * seconds to see only the result. The level must be set before an event is raised, because the
 * raise carries no level.
 */
using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.Board;

public sealed class SwitchSpritesEnvironmentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Sprite[] _pictures;
    private readonly SwitchSpritesEnvironment _environment;
    private readonly SpriteRenderer _scenePicture;
    private readonly Mode _mode = new();

    /// <summary>
    /// Gives the environment its level and its events. One broadcaster lives as long as the mode,
    /// so a handler added during Init hears later raises.
    /// </summary>
    private sealed class Mode : IEnvironmentMode
    {
        public int CurrentLevel { get; set; } = 1;
        public GameEventsBroadcaster? EventsBroadcaster { get; } = new();
    }

    public SwitchSpritesEnvironmentTests()
    {
        _pictures = new[] { Picture("first"), Picture("second"), Picture("third") };
        var go = new GameObject("environment");
        _environment = go.AddComponent<SwitchSpritesEnvironment>();
        _environment.sprites = _pictures;
        var bg = new GameObject("background");
        bg.Transform.SetParent(go.Transform, false);
        bg.Transform.LocalPosition = new Vector3(0, 2, 30);
        bg.Transform.LocalScale = new Vector3(3, 3, 1);
        _scenePicture = bg.AddComponent<SpriteRenderer>();
        _scenePicture.Sprite = _pictures[0];
        _scenePicture.FlipX = true;
        _scenePicture.Color = new Color(0.5f, 0.6f, 0.7f, 1f);
        _environment.sRenderer = _scenePicture;
    }

    public void Dispose() => _host.Dispose();

    private static Sprite Picture(string name) => Sprite.Create(new Texture2D(4, 4) { Name = name });

    /// <summary>
    /// Pictures are children of the environment, so the count is 1 at rest and 2 while a fade runs.
    /// </summary>
    private int PictureObjects() => _environment.Transform.ChildCount;

    [Fact]
    public void Level_5_keeps_the_scene_picture_and_level_6_fades_to_the_second_within_one_second()
    {
        _mode.CurrentLevel = 5;
        _environment.Init(_mode);
        _host.StepFrames(3);
        Assert.Same(_scenePicture, _environment.sRenderer);
        Assert.Equal(1, PictureObjects());

        _mode.CurrentLevel = 6;
        _mode.EventsBroadcaster!.RaiseOnLevelPassed();
        _host.StepSeconds(0.5f);
        Assert.Equal(2, PictureObjects());
        var incoming = _environment.Transform.Find("sprite")!.GetComponent<SpriteRenderer>()!;
        Assert.Same(_pictures[1], incoming.Sprite);
        Assert.Equal(0.5f, incoming.Color.A, 1);
        Assert.Equal(0.5f, _scenePicture.Color.A, 1);
        // The new picture takes the old one's place and look.
        Assert.Equal(new Vector3(0, 2, 30), incoming.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 3, 1), incoming.Transform.LocalScale);
        Assert.True(incoming.FlipX);
        Assert.Equal(0.7f, incoming.Color.B, 4);

        _host.StepSeconds(0.5f);
        Assert.Same(incoming, _environment.sRenderer);
        Assert.Equal(1f, incoming.Color.A);
        // The field still holds a reference; the engine's own == reports a destroyed object as
        // null.
        Assert.True(_scenePicture == null, "the old picture's object is destroyed");
        Assert.Equal(1, PictureObjects());
    }

    /// <summary>
    /// The rows fit a zero-based index of (level - 1) / milestone, wrapped at three pictures. With
    /// a milestone of 5, level 10 gives 9 / 5 = 1, level 11 gives 2, and level 16 gives 3, which
    /// wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(5, 1, "first")]
    [InlineData(5, 10, "second")]
    [InlineData(5, 11, "third")]
    [InlineData(5, 16, "first")]  // cycles
    [InlineData(0, 40, "first")]  // a milestone of 0 never changes
    [InlineData(3, 4, "second")]
    public void The_picture_follows_the_milestone_step_of_the_level(int milestone, int level, string expected)
    {
        _environment.levelMilestone = milestone;
        _mode.CurrentLevel = level;
        _environment.Init(_mode);
        _host.StepSeconds(1.1f);
        Assert.Equal(expected, _environment.sRenderer!.Sprite!.Texture.Name);
    }

    [Fact]
    public void A_restart_back_to_level_1_fades_back_and_unsubscribes_when_destroyed()
    {
        _mode.CurrentLevel = 7;
        _environment.Init(_mode);
        _host.StepSeconds(1.1f);
        _mode.CurrentLevel = 1;
        _mode.EventsBroadcaster!.RaiseOnGameRestartedEvent();
        _host.StepSeconds(1.1f);
        Assert.Equal("first", _environment.sRenderer!.Sprite!.Texture.Name);

        // No assertion follows: the test passes when the last raise throws nothing. Level 6 calls
        // for the second picture, so a handler still attached would start work on a destroyed
        // object.
        Halvorn.Engine.Object.Destroy(_environment.GameObject);
        _host.Step();
        _mode.CurrentLevel = 6;
        _mode.EventsBroadcaster.RaiseOnLevelPassed(); // must not reach the destroyed environment
    }

    [Fact]
    public void Without_pictures_set_it_loads_the_generated_skies_and_an_empty_renderer_shows_the_first()
    {
        // Only the array is emptied, so the default paths supply the three pictures. Nothing is
        // stepped before the checks: an empty renderer is filled during Init, not by a fade.
        _environment.sprites = Array.Empty<Sprite>();
        _scenePicture.Sprite = null;
        _mode.CurrentLevel = 3;
        _environment.Init(_mode);
        Assert.Equal(3, _environment.sprites.Length);
        Assert.All(_environment.sprites, s => Assert.Equal((1280f, 720f), (s.Rect.Width, s.Rect.Height)));
        Assert.Same(_environment.sprites[0], _scenePicture.Sprite);
    }

    [Fact]
    public void Without_pictures_it_logs_and_fades_to_none()
    {
        var log = new List<LogEntry>();
        Debug.AddSink(log.Add);
        try
        {
            // Clearing the paths as well leaves nothing to load, yet level 6 still runs a change
            // that ends on a null sprite.
            _environment.sprites = Array.Empty<Sprite>();
            _environment.spritePaths = Array.Empty<string>();
            _mode.CurrentLevel = 6;
            _environment.Init(_mode);
            _host.StepSeconds(1.1f);
            Assert.Contains(log, e => e.Type == LogType.Error && e.Message == "Empty sprites array!");
            Assert.Null(_environment.sRenderer!.Sprite);
        }
        finally { Debug.RemoveSink(log.Add); }
    }
}
