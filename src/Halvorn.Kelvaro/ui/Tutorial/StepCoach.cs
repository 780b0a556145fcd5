using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Tutorial;
using Halvorn.Kelvaro.UI;
using Timer = Halvorn.Kelvaro.Tutorial.Timer;

namespace Halvorn.Kelvaro;

/// <summary>
/// The multi-cube game's step coach on the game canvas: the match, clock, blocked-tiles and turning steps,
/// each a panel with its explanation near the bottom of the screen, where it leaves the board in view.
/// </summary>
public static class StepCoach
{
    public static TutorialManager Build(BoardStage stage)
    {
        var go = GameObject.CreateUI("Tutorial", stage.Overlay.Transform);
        go.RectTransform!.Stretch();
        var manager = go.AddComponent<TutorialManager>();
        manager.guiCamera = stage.Camera;
        manager.steps = new List<TutorialStep> { MatchTemplate(), TimerTemplate(), BlockedTemplate(), RotationTemplate() };
        return manager;
    }

    private static GameObject Root(string name)
    {
        var root = GameObject.CreateTemplate(name, rectTransform: true);
        root.RectTransform!.Stretch();
        return root;
    }

    // A window is a panel with the step's explanation, raised from the bottom edge.
    private static GameObject Window(GameObject parent, string key)
    {
        var window = ScreenKit.Child(parent, "Window", template: true);
        var rect = window.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0, 96);
        rect.SizeDelta = new Vector2(640, 88);
        ScreenKit.Panel(window).RaycastTarget = false;
        var text = ScreenKit.Child(window, "Text", template: true);
        text.RectTransform!.Stretch();
        ScreenKit.Label(text, key, ScreenKit.BodySize, ScreenKit.LightText);
        return window;
    }

    private static Match MatchTemplate()
    {
        var root = Root("Match step");
        var step = root.AddComponent<Match>();
        var overlay = ScreenKit.Child(root, "Overlay", template: true);
        overlay.RectTransform!.SizeDelta = new Vector2(100f, 50f);
        step.overlay = overlay.RectTransform;
        step.firstHoleButton = ScreenKit.Child(overlay, "Hole 1", template: true).AddComponent<Button>();
        step.secondHoleButton = ScreenKit.Child(overlay, "Hole 2", template: true).AddComponent<Button>();
        // The overlay is moved about with the pair it frames; its explanation stays low on the screen.
        Window(overlay, "Flow.Coach.Match").AddComponent<PinToScreen>();
        return step;
    }

    private static Timer TimerTemplate()
    {
        var root = Root("Timer step");
        var step = root.AddComponent<Timer>();
        var window = Window(root, "Flow.Coach.Timer");
        step.window = window;
        step.background = window.GetComponent<Image>();
        var anchor = ScreenKit.Child(window, "Anchor", template: true);
        step.windowAnchor = anchor.RectTransform;
        return step;
    }

    private static BlockedTiles BlockedTemplate()
    {
        var root = Root("Blocked tiles step");
        var step = root.AddComponent<BlockedTiles>();
        step.window = Window(root, "Flow.Coach.Blocked");
        var texture = new Texture2D(2, 2);
        step.highlightTexture = texture;
        return step;
    }

    private static Rotation RotationTemplate()
    {
        var root = Root("Rotation step");
        var step = root.AddComponent<Rotation>();
        step.window = Window(root, "Flow.Coach.Rotation");
        return step;
    }
}

/// <summary>Keeps a widget of a screen-space canvas at a fixed point of the screen, wherever its parent goes.</summary>
public sealed class PinToScreen : Behaviour
{
    /// <summary>The point in screen fractions (0,0 lower left) that the widget's pivot sits on.</summary>
    public Vector2 Viewport = new(0.5f, 0.14f);

    protected override void LateUpdate()
    {
        // Screen-space canvases lay out in pixels, so the world position is the screen position.
        Transform.Position = new Vector3(Screen.Width * Viewport.X, Screen.Height * Viewport.Y, 0);
    }
}
