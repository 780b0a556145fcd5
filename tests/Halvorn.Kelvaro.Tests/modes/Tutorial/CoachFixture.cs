using System.Numerics;
using System.Text;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Tests.Modes.Framework;
using Halvorn.Kelvaro.Tutorial;
using TimerStep = Halvorn.Kelvaro.Tutorial.Timer;

namespace Halvorn.Kelvaro.Tests.Modes.Tutorial;

/// <summary>
/// A game scene (the mode fixture's board and test mode) whose game controller has a step coach with the
/// four step templates, each with a plain window. The Nimbrel round start is raised through the hook, as
/// the Nimbrel mode will do. Catalogue: 1 = a 2x2 square of two pictures on the diagonals (all free),
/// 2 = a row of four whose inner pair is blocked until the ends go.
/// </summary>
internal sealed class CoachFixture : IDisposable
{
    public const string Catalogue = """
        <?xml version="1.0" encoding="utf-8"?>
        <levels>
          <level id="1" difficulty="1"><TileStructure><layer><row>12</row><row>21</row></layer></TileStructure>
            <TileImages><tile num="2" url="3" code="1" /><tile num="2" url="4" code="2" /></TileImages></level>
          <level id="2" difficulty="1"><TileStructure><layer><row>1221</row></layer></TileStructure>
            <TileImages><tile num="2" url="5" code="1" /><tile num="2" url="6" code="2" /></TileImages></level>
        </levels>
        """;

    public readonly ModeFixture Scene;
    public readonly GameController Game;
    public readonly TutorialManager Manager;
    public readonly Camera GuiCamera;
    public int LevelsStarted;

    /// <param name="stored">Steps completed in earlier games (their keys are stored before the coach starts).</param>
    public CoachFixture(int startLevel = 1, params StepName[] stored)
    {
        Scene = new ModeFixture(i =>
        {
            i.StartLevel = startLevel;
            i.LevelsSource = new TextAsset("coach", Encoding.UTF8.GetBytes(Catalogue));
        }, createController: false);
        TutorialHooks.Clear();
        foreach (var name in stored) PlayerPrefs.SetInt(name.ToString(), 1);

        GuiCamera = new GameObject("GUI camera").AddComponent<Camera>();
        Manager = new GameObject("Tutorial").AddComponent<TutorialManager>();
        Manager.guiCamera = GuiCamera;
        Manager.steps = new List<TutorialStep> { MatchTemplate(), TimerTemplate(), BlockedTemplate(), RotationTemplate() };

        Game = new GameObject("Game").AddComponent<GameController>();
        Game.GameModeInfo = Scene.Info;
        Game.TutorialManager = Manager;
        Host.StepFrames(3);
        Game.EventsBroadcaster.OnLevelStarted += () => LevelsStarted++;
    }

    public HeadlessHost Host => Scene.Host;
    public TilesGroupController Board => Scene.Board;
    public GameTimer Clock => Game.GameMode!.Timer;

    public T? Step<T>() where T : TutorialStep
    {
        foreach (var s in Manager.CreatedSteps) if (s is T t) return t;
        return null;
    }

    /// <summary>Starts the game and, once its level is in play, raises the round start as the Nimbrel mode does.</summary>
    public void StartRound()
    {
        int started = LevelsStarted;
        if (started == 0) Game.StartGame();
        Assert.True(Host.StepUntil(() => LevelsStarted > started, 2000), "the level never started");
        TutorialHooks.RaiseOnLevelStarted();
    }

    public static bool Shown(GameObject? window) => window != null && window.ActiveSelf;

    private static GameObject Child(GameObject parent, string name)
    {
        var child = GameObject.CreateTemplate(name, rectTransform: true);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    private static Match MatchTemplate()
    {
        var root = GameObject.CreateTemplate("Match step", rectTransform: true);
        var step = root.AddComponent<Match>();
        var overlay = Child(root, "Overlay");
        overlay.RectTransform!.SizeDelta = new Vector2(100f, 50f);
        step.overlay = overlay.RectTransform;
        step.firstHoleButton = Child(overlay, "Hole 1").AddComponent<Button>();
        step.secondHoleButton = Child(overlay, "Hole 2").AddComponent<Button>();
        return step;
    }

    private static TimerStep TimerTemplate()
    {
        var root = GameObject.CreateTemplate("Timer step", rectTransform: true);
        var step = root.AddComponent<TimerStep>();
        var window = Child(root, "Window");
        step.window = window;
        var background = Child(window, "Background");
        step.background = background.AddComponent<Image>();
        var anchor = Child(background, "Anchor");
        anchor.RectTransform!.AnchoredPosition = new Vector2(10f, 20f);
        step.windowAnchor = anchor.RectTransform;
        return step;
    }

    private static BlockedTiles BlockedTemplate()
    {
        var root = GameObject.CreateTemplate("Blocked tiles step", rectTransform: true);
        var step = root.AddComponent<BlockedTiles>();
        step.window = Child(root, "Window");
        step.highlightTexture = new Texture2D(2, 2);
        return step;
    }

    private static Rotation RotationTemplate()
    {
        var root = GameObject.CreateTemplate("Rotation step", rectTransform: true);
        var step = root.AddComponent<Rotation>();
        step.window = Child(root, "Window");
        return step;
    }

    public void Dispose()
    {
        Scene.Dispose();
        TutorialHooks.Clear();
    }
}
