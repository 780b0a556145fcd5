using System.Collections;
using System.Globalization;
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.Raylib;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.UI;

namespace Kelvaro.App.Cli;

public enum ScriptOutcome { Running, Passed, Failed }

/// <summary>
/// Plays a script in the running game, one step after another, once per frame after the user interface
/// has been laid out (so what a step looks at is what this frame draws) and before the frame is drawn (so a
/// screenshot shows it). Clicks, keys, drags and the wheel go into the engine's scripted input source,
/// which the input module polls at the start of the next frame exactly as it polls the devices, so the event
/// system, the buttons and the board see the same presses a player makes. When the last step has run, or one
/// fails, the game is asked to quit (which saves it, as closing the window does).
/// </summary>
public sealed class ScriptRunner : EngineModule
{
    /// <summary>How long a click waits for its widget to appear, become interactable and come out from under other widgets.</summary>
    public const double ClickWaitSeconds = 10;
    /// <summary>How long tap-pair waits for the board to take taps (it is built, reshuffled or paused meanwhile).</summary>
    public const double BoardWaitSeconds = 10;
    // How long a board without a free pair is left before a tap makes it reshuffle (and between such taps).
    private const double NudgeSeconds = 0.5;

    private readonly Script _script;
    private readonly TextWriter _error;
    private readonly ScriptedInputSource _input = new();
    private int _next;
    private IEnumerator? _running;

    private ScriptRunner(Script script, TextWriter error)
    {
        _script = script;
        _error = error;
    }

    /// <summary>After the last UI update of the frame (the UI lays out at -500), before drawing.</summary>
    public override int Order => 10_000;

    public ScriptOutcome Outcome { get; private set; }
    /// <summary>The step being played, or null before the first and after the last.</summary>
    public ScriptStep? Current { get; private set; }

    /// <summary>
    /// Starts <paramref name="script"/> in <paramref name="engine"/>: its input comes from the script from the
    /// next frame on, in a window too, so a run does not depend on where the real pointer rests.
    /// </summary>
    public static ScriptRunner Install(Engine engine, Script script, TextWriter error)
    {
        var runner = new ScriptRunner(script, error);
        engine.SetService<IInputSource>(runner._input);
        engine.AddModule(runner);
        return runner;
    }

    /// <summary>The exit code of the run once it has ended: 0 when every step ran, 1 otherwise (and why, on the error stream).</summary>
    public int Finish()
    {
        if (Outcome == ScriptOutcome.Running)
        {
            Outcome = ScriptOutcome.Failed;
            _error.WriteLine(Current != null
                ? $"{Where(Current)}: the run ended (a time or frame limit, or the game quit) before this step finished: {Current.Source}"
                : $"{_script.File}: the run ended (a time or frame limit, or the game quit) before the script's first step ran.");
        }
        return Outcome == ScriptOutcome.Passed ? KelvaroCli.ExitOk : KelvaroCli.ExitProblems;
    }

    protected override void PostLateUpdate()
    {
        if (Outcome != ScriptOutcome.Running) return;
        // Steps that take no frames (checks, dumps) run one after another in the same frame.
        while (true)
        {
            if (_running == null)
            {
                if (_next >= _script.Steps.Count) { End(ScriptOutcome.Passed); return; }
                Current = _script.Steps[_next++];
                _running = Play(Current);
            }
            try
            {
                if (_running.MoveNext()) return;
            }
            catch (StepFailed f) { Fail(f.Message); return; }
            catch (Exception e) { Fail("the step broke: " + e.Message.ReplaceLineEndings(" ")); Debug.LogException(e); return; }
            _running = null;
        }
    }

    private void Fail(string seen)
    {
        _error.WriteLine($"{Where(Current!)}: {Current!.Source}: {seen}");
        End(ScriptOutcome.Failed);
    }

    private void End(ScriptOutcome outcome)
    {
        Outcome = outcome;
        _running = null;
        _input.Reset();
        Engine.RequestQuit();
    }

    private string Where(ScriptStep step) => $"{_script.File}:{step.Line}";

    private sealed class StepFailed(string message) : Exception(message);

    // ---- the steps: each yields once per frame it waits ----

    private double Now => Engine.Time.UnscaledTimeAsDouble;

    private IEnumerator Play(ScriptStep step) => step.Kind switch
    {
        ScriptStepKind.Wait => Wait(step.Seconds),
        ScriptStepKind.WaitFor => WaitFor(step.Argument, step.Seconds),
        ScriptStepKind.Click => Click(step),
        ScriptStepKind.Key => Keys(step.Keys),
        ScriptStepKind.Drag => Drag(ToEngine(step.From), ToEngine(step.To), step.Seconds),
        ScriptStepKind.Scroll => Scroll(step.Steps, step.At is { } at ? ToEngine(at) : new Vector2(Engine.ScreenWidth / 2f, Engine.ScreenHeight / 2f)),
        ScriptStepKind.TapPair => TapPair(),
        ScriptStepKind.Hint => Keys([Key.H]),
        ScriptStepKind.Undo => Keys([Key.LeftControl, Key.Z]),
        ScriptStepKind.Cursor => Cursor(step.Argument),
        ScriptStepKind.Expect => Once(() => ExpectText(step.Argument)),
        ScriptStepKind.ExpectScene => Once(() => ExpectScene(step.Argument)),
        ScriptStepKind.ExpectView => Once(() => ExpectView(step.Argument)),
        ScriptStepKind.Shot => Shot(step),
        ScriptStepKind.DumpUi => Once(() => ScriptUi.WriteDump(Engine, step.Argument)),
        _ => throw new InvalidOperationException("unknown step kind " + step.Kind),
    };

    private static IEnumerator Once(Action check)
    {
        check();
        yield break;
    }

    // A script's waits run on the engine's own clock (1/60 s a frame headless, the frame times in a window):
    // a pause that stopped the game's clock would otherwise hold a wait for ever.
    private IEnumerator Wait(double seconds)
    {
        var end = Now + seconds - 1e-6;
        while (Now < end) yield return null;
    }

    private IEnumerator WaitFor(string text, double seconds)
    {
        var end = Now + seconds - 1e-6;
        while (ScriptUi.FindText(Engine, text) == null)
        {
            if (Now >= end)
                throw new StepFailed(string.Create(CultureInfo.InvariantCulture, $"no visible text showed \"{text}\" within {seconds} s; {ScriptUi.DescribeTexts(Engine)}"));
            yield return null;
        }
    }

    private void ExpectText(string text)
    {
        if (ScriptUi.FindText(Engine, text) == null) throw new StepFailed($"no visible text shows \"{text}\"; {ScriptUi.DescribeTexts(Engine)}");
    }

    private void ExpectScene(string name)
    {
        var active = Engine.Scenes.ActiveScene.Name;
        if (active != name) throw new StepFailed($"the active scene is \"{active}\"");
    }

    private void ExpectView(string name)
    {
        var open = ScriptUi.OpenViews(Engine);
        if (!open.Any(v => ScriptUi.ViewMatches(v, name)))
            throw new StepFailed(open.Count == 0 ? "no view is open" : "the open views are " + string.Join(", ", open.Select(ScriptUi.ViewName)));
    }

    /// <summary>Waits for the widget, then presses and releases on its centre through the input source.</summary>
    private IEnumerator Click(ScriptStep step)
    {
        var end = Now + ClickWaitSeconds;
        VisibleWidget target;
        while (true)
        {
            var problem = ScriptUi.FindClickTarget(Engine, step.Argument, step.ByName, out target);
            if (problem == null) break;
            if (Now >= end) throw new StepFailed(problem);
            yield return null;
        }
        _input.Click(target.ScreenRect.Center);
        while (!_input.IsIdle) yield return null;
    }

    private IEnumerator Keys(Key[] keys)
    {
        if (keys.Length == 1) _input.Tap(keys[0]);
        else _input.Chord(keys);
        while (!_input.IsIdle) yield return null;
    }

    private IEnumerator Drag(Vector2 from, Vector2 to, double seconds)
    {
        OnScreen(from);
        OnScreen(to);
        // The press comes a frame after the pointer arrives, as a hand's would.
        _input.MoveMouse(from).MouseDown();
        while (!_input.IsIdle) yield return null;
        var start = Now;
        while (true)
        {
            var t = seconds <= 0 ? 1 : Math.Min(1, (Now - start) / seconds);
            _input.MoveMouse(Vector2.Lerp(from, to, (float)t));
            while (!_input.IsIdle) yield return null;
            if (t >= 1) break;
        }
        _input.MouseUp();
        while (!_input.IsIdle) yield return null;
    }

    private IEnumerator Scroll(int steps, Vector2 at)
    {
        OnScreen(at);
        _input.MoveMouse(at);
        // One wheel notch per frame, as a wheel delivers them; positive steps move down the page.
        float notch = steps > 0 ? -1f : 1f;
        for (int i = 0; i < Math.Abs(steps); i++) _input.Scroll(0, notch);
        while (!_input.IsIdle) yield return null;
    }

    /// <summary>Taps the two tiles of a free pair, each when the board takes taps, the way the bot of --autoplay taps.</summary>
    private IEnumerator TapPair()
    {
        var end = Now + BoardWaitSeconds;
        Tile? source = null, target = null;
        double nudgeAt = double.MinValue;
        for (int tapped = 0; tapped < 2;)
        {
            var controller = Halvorn.Engine.Object.FindObjectOfType<TilesGroupController>();
            if (controller == null) throw new StepFailed("there is no board in the scene");
            var group = controller.TilesGroup;
            bool takesTaps = controller.IsInteractionEnabled && !controller.ReshuffleInProgress && group != null && !group.InteractionBlocked && group.Tiles.Count > 0;
            // The tiles' blocking is brought up to date a frame after the board starts taking taps: a board that
            // shows no pair at first is given a few frames before it is nudged.
            bool hasPair = takesTaps && tapped == 0 && group != null && group.GetMatchPair(out source, out target) && source != null && target != null;
            if (takesTaps && tapped == 0 && !hasPair && group != null && Now >= nudgeAt)
            {
                // No free pair: as the bot does, tap a tile anyway; the tap's check makes the board reshuffle.
                if (nudgeAt > double.MinValue) Bot(controller).Tap(group.Tiles[0]);
                nudgeAt = Now + NudgeSeconds;
            }
            else if (hasPair && group != null)
            {
                // A tile already selected is the pair's first tap.
                if (ReferenceEquals(group.SelectedTile, target)) (source, target) = (target, source);
                if (!ReferenceEquals(group.SelectedTile, source)) Bot(controller).Tap(source!);
                tapped = 1;
            }
            else if (takesTaps && tapped == 1 && group != null)
            {
                if (group.IndexOf(target!) < 0 || target!.State == TileState.Destroying) throw new StepFailed("the pair's second tile left the board before it was tapped");
                Bot(controller).Tap(target);
                tapped = 2;
                continue;
            }
            if (Now >= end)
                throw new StepFailed(takesTaps
                    ? string.Create(CultureInfo.InvariantCulture, $"the board offered no free pair for {BoardWaitSeconds} s ({group!.Tiles.Count} tiles)")
                    : string.Create(CultureInfo.InvariantCulture, $"the board took no taps for {BoardWaitSeconds} s"));
            yield return null;
        }
    }

    /// <summary>
    /// An arrow key for the tile cursor, through the player's keys; the board takes the keyboard focus first,
    /// as Tab into the board would, so the arrow moves the cursor rather than turning the body.
    /// </summary>
    private IEnumerator Cursor(string direction)
    {
        var aids = Halvorn.Engine.Object.FindObjectOfType<PlayAidsDriver>() ?? throw new StepFailed("there is no board with a tile cursor in the scene");
        if (!aids.CursorActive)
        {
            aids.FocusBoard();
            yield return null;
        }
        var key = direction switch { "LEFT" => Key.LeftArrow, "RIGHT" => Key.RightArrow, "UP" => Key.UpArrow, _ => Key.DownArrow };
        var enumerator = Keys([key]);
        while (enumerator.MoveNext()) yield return enumerator.Current;
    }

    // The bot's own tap, without its timer: the taps go through the tile's pointer handlers as a click does.
    private static AutoPlayer Bot(TilesGroupController controller)
    {
        var bot = controller.GetComponent<AutoPlayer>();
        if (bot == null)
        {
            bot = controller.GameObject.AddComponent<AutoPlayer>();
            bot.TapsPerSecond = 0f;
        }
        return bot;
    }

    private IEnumerator Shot(ScriptStep step)
    {
        if (Engine.GetService<IRenderer>() is not RaylibRenderer renderer)
        {
            _error.WriteLine($"{Where(step)}: {step.Source}: headless run, no screenshot taken");
            yield break;
        }
        // The screenshot of --screenshot waits for the run's last frame; it is put back once this one is taken.
        var (path, when) = (renderer.CapturePath, renderer.CaptureWhen);
        var asked = DateTime.UtcNow.AddSeconds(-1);
        renderer.CapturePath = step.Argument;
        renderer.CaptureWhen = null;
        yield return null;
        bool taken = renderer.CapturePath == null && renderer.LastCapture == step.Argument
            && File.Exists(step.Argument) && File.GetLastWriteTimeUtc(step.Argument) >= asked;
        renderer.CapturePath = path;
        renderer.CaptureWhen = when;
        if (!taken) throw new StepFailed($"the screenshot could not be written to {step.Argument}");
    }

    /// <summary>A script's point (top-left origin) in the engine's screen pixels (lower-left origin).</summary>
    private Vector2 ToEngine(Vector2 p) => new(p.X, Engine.ScreenHeight - p.Y);

    private void OnScreen(Vector2 enginePoint)
    {
        if (enginePoint.X < 0 || enginePoint.X > Engine.ScreenWidth || enginePoint.Y < 0 || enginePoint.Y > Engine.ScreenHeight)
            throw new StepFailed(string.Create(CultureInfo.InvariantCulture,
                $"the point ({enginePoint.X:0}, {Engine.ScreenHeight - enginePoint.Y:0}) is off the {Engine.ScreenWidth}x{Engine.ScreenHeight} screen"));
    }
}
