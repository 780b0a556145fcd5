/*
 * Runs the view framework on a headless engine: question dialogs, view registration, first-start
 * flags, the text sizer and the backdrop scaler. The constructor builds a game fixture, an input
 * manager and a canvas, then publishes a question template under a path that
 * SimpleQuestionDialog.Create can resolve. Ask opens a dialog from it and records the answers, and
 * PressEscape feeds the back key through scripted input. Creation, destruction and input are
 * checked after the host has been stepped, so the steps between an action and its assertions are
 * part of each test.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Tests.Modes.Framework;
using Halvorn.Kelvaro.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>A screen that is not a dialog.</summary>
public sealed class TestScreen : BaseView { }

/// <summary>A dialog that saves through its close button, as the settings dialog does.</summary>
public sealed class ClosingDialog : BaseModalView, IClosedByCloseButton
{
    /// <summary>
    /// Only OnCloseClick raises this, so a count of 1 proves that a dialog was closed through its
    /// own close button path and not merely dismissed.
    /// </summary>
    public int Closes;
    public void OnCloseClick() { Closes++; Dismiss(0); }
}

public sealed class ViewFrameworkTests : IDisposable
{
    private const string QuestionPath = "Tests/QuestionDialog";
    private readonly ModeFixture _game;
    private readonly Canvas _canvas;

    /// <summary>
    /// The template and its path must both be in place before the first Ask, since Create takes no
    /// argument that could name a prefab. The input manager has to exist for the back key to reach
    /// the dialogs.
    /// </summary>
    public ViewFrameworkTests()
    {
        _game = new ModeFixture();
        new GameObject("input").AddComponent<InputManager>();
        var root = new GameObject("Canvas", typeof(Canvas), typeof(CanvasScaler), typeof(RootCanvasComponent), typeof(AudioSource));
        // GetReferencedResolution is expected to return this same size later.
        root.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(1280, 720);
        _canvas = root.GetComponent<Canvas>()!;
        PrefabRegistry.Register(QuestionPath, BuildQuestionTemplate);
        UIReferencesHolder.Instance.QuestionDialog = QuestionPath;
        _game.Host.Step();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Builds the question prefab in code. The object names are part of the contract: a test finds
    /// the title by the path Header/Title, and the button captions are found as children of the
    /// buttons.
    /// </summary>
    private static GameObject BuildQuestionTemplate()
    {
        var go = GameObject.CreateTemplate("QuestionDialog", rectTransform: true);
        // Returns the new child so that calls can nest: the inner call makes Header and the outer
        // one puts Title below it. Parenting with false keeps the child's local placement instead
        // of its world placement.
        GameObject Child(GameObject parent, string name, params Type[] components)
        {
            var c = GameObject.CreateTemplate(name, rectTransform: true);
            c.Transform.SetParent(parent.Transform, false);
            foreach (var t in components) c.AddComponent(t);
            return c;
        }
        go.AddComponent<Image>();
        Child(go, "Text", typeof(Text));
        Child(Child(go, "Header", typeof(Image)), "Title", typeof(Text));
        var buttons = Child(go, "ButtonsHolder");
        Child(Child(buttons, "LeftButton", typeof(Image), typeof(Button)), "Caption", typeof(Text));
        Child(Child(buttons, "RightButton", typeof(Image), typeof(Button)), "Caption", typeof(Text));
        go.AddComponent<SimpleQuestionDialog>();
        return go;
    }

    /// <summary>
    /// Opens a question and lets one frame pass so that it is shown. Each answer is logged with the
    /// title in front, for example "second: no", so one shared list reveals both which dialog
    /// answered and in what order.
    /// </summary>
    private SimpleQuestionDialog Ask(string title, List<string> answers, bool ignoreEsc = false)
    {
        var dialog = SimpleQuestionDialog.Create();
        dialog.IgnoreEsc = ignoreEsc;
        dialog.Init(title, "Sure?", "Yes", "No");
        dialog.OnPositiveClickAction += () => answers.Add(title + ": yes");
        dialog.OnNegativeClickAction += () => answers.Add(title + ": no");
        _game.Host.Step();
        return dialog;
    }

    private void PressEscape()
    {
        // The tap is played over several frames, so the host steps until the script is idle, with
        // a limit of 20. The two extra frames leave time for the answered dialog to be destroyed.
        Halvorn.Engine.Input.Script.Tap(Key.Escape);
        _game.Host.StepUntil(() => Halvorn.Engine.Input.Script.IsIdle, 20);
        _game.Host.StepFrames(2);
    }

    [Fact]
    public void The_back_key_answers_no_to_the_newest_question_first_and_skips_one_that_ignores_it()
    {
        // The dialogs stack as first, second, deaf. The first Escape passes over deaf, although it
        // is newest, and answers second; the next one answers first, which leaves deaf alone in
        // the list.
        var answers = new List<string>();
        var first = Ask("first", answers);
        var second = Ask("second", answers);
        var deaf = Ask("deaf", answers, ignoreEsc: true);
        Assert.Equal(3, UIManager.Instance.ModalViews.Count);

        PressEscape();
        Assert.Equal(new[] { "second: no" }, answers);
        Assert.True(deaf.IsVisible);
        PressEscape();
        Assert.Equal(new[] { "second: no", "first: no" }, answers);
        Assert.False(Object.IsAlive(first));
        Assert.Equal(new[] { (BaseModalView)deaf }, UIManager.Instance.ModalViews);
    }

    [Fact]
    public void A_question_dims_and_blocks_what_is_behind_it_and_fills_its_labels()
    {
        var dialog = Ask("Quit", new List<string>());
        // The dialog sits inside an overlap object, which in turn sits directly under the canvas.
        // The overlap does the dimming and blocking, so it must also disappear with the dialog.
        var overlap = dialog.GameObject.Transform.Parent!.GameObject;
        Assert.Equal(BaseModalView.OverlapName, overlap.Name);
        Assert.Same(_canvas.Transform, overlap.Transform.Parent);
        var image = overlap.GetComponent<Image>()!;
        // Half opacity dims what lies behind, and being a raycast target makes the image catch the
        // clicks meant for it.
        Assert.Equal((0f, 0.5f, true), (image.Color.R, image.Color.A, image.RaycastTarget));
        var rect = overlap.RectTransform!;
        // Anchors from zero to one stretch the overlap over its whole parent.
        Assert.Equal((Vector2.Zero, Vector2.One), (rect.AnchorMin, rect.AnchorMax));
        Assert.Equal("Quit", dialog.GameObject.Transform.Find("Header/Title")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("No", dialog.NegativeButton!.GameObject.GetComponentInChildren<Text>()!.Value);
        // The positive button has the focus, so Enter answers at once.
        Assert.Same(dialog.PositiveButton!.GameObject, EventSystem.Current.CurrentSelectedGameObject);

        dialog.OnPositiveClick();
        _game.Host.StepFrames(2);
        Assert.False(Object.IsAlive(overlap));
        Assert.Empty(UIManager.Instance.ModalViews);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_question_pauses_the_game_as_the_system_would_and_its_end_resumes_it(bool positive)
    {
        _game.Game.StartGame();
        _game.UntilLevelStarted();
        var dialog = Ask("Restart", new List<string>());
        Assert.True(_game.Game.GamePaused);
        Assert.False(_game.Mode.PausedByUser); // not a user pause: game sounds keep playing
        // Both answers must lift the pause, because either one ends the dialog.
        if (positive) dialog.OnPositiveClick(); else dialog.OnNegativeClick();
        _game.Host.StepFrames(2);
        Assert.False(_game.Game.GamePaused);
    }

    [Fact]
    public void Views_register_by_kind_leave_when_destroyed_and_close_all_uses_each_dialogs_own_close()
    {
        var ui = UIManager.Instance;
        var screen = new GameObject("Screen").AddComponent<TestScreen>();
        var closing = new GameObject("Settings").AddComponent<ClosingDialog>();
        var question = Ask("q", new List<string>());
        Assert.Same(screen, ui.GetViewByType<TestScreen>());
        Assert.Null(ui.GetViewByType<SimpleQuestionDialog>()); // dialogs are not searched
        Assert.True(ui.IsViewRegistered(closing));

        ui.CloseAllModalViews();
        _game.Host.StepFrames(2);
        // Closing all views must go through OnCloseClick here; a plain Dismiss would leave the
        // count at 0.
        Assert.Equal(1, closing.Closes);
        Assert.False(Object.IsAlive(question));
        Assert.Empty(ui.ModalViews);
        // Dismissing has already taken the dialog off the register, so there is nothing left to
        // remove and the result is false.
        Assert.False(ui.UnregisterView(closing));

        Object.Destroy(screen.GameObject);
        // Destroy takes effect while the host steps, and only then does the screen leave the
        // register.
        _game.Host.Step();
        Assert.Null(ui.GetViewByType<TestScreen>());
        screen.Dismiss(0); // its object is gone: nothing happens
        Assert.Equal(new Vector2(1280, 720), ui.GetReferencedResolution());
        Assert.NotNull(ui.AudioSource);
    }

    [Fact]
    public void The_first_start_is_reported_once_per_installation_even_across_restarts()
    {
        // Asking also records the answer: the first call returns true and stores that fact, so the
        // second returns false.
        Assert.True(AppStateHelper.IsFistAppStart());
        Assert.False(AppStateHelper.IsFistAppStart());
        var data = _game.DataDirectory;
        // A second host on the same data directory plays the part of a restart. It must find the
        // flag in the stored data.
        using var again = new HeadlessHost(new EngineOptions { DataDirectory = data });
        Assert.False(AppStateHelper.IsFistAppStart());
        Assert.False(AppStateHelper.WasHelpShown());
        PlayerPrefs.SetInt(AppStateHelper.ShowTutorialKey, 1);
        Assert.True(AppStateHelper.WasHelpShown());
    }

    [Fact]
    public void A_text_sizer_on_one_axis_keeps_the_other_and_bounds_its_size()
    {
        var go = new GameObject("Label", typeof(Text), typeof(TextSizer));
        go.Transform.SetParent(_canvas.Transform, false);
        var rect = go.RectTransform!;
        rect.SizeDelta = new Vector2(50, 40);
        var label = go.GetComponent<Text>()!;
        label.FontSize = 20;
        label.Value = "A rather long line of text";
        var sizer = go.GetComponent<TextSizer>()!;
        sizer.text = label;
        sizer.controlAxes = TextSizer.Mode.Horizontal;
        sizer.padding = new Vector2(10, 6);
        sizer.maxSize = new Vector2(120, 500);
        _game.Host.Step();
        // The text is wider than the limit, so the width is the 120 of maxSize plus 10 of padding.
        // The height is not controlled and stays 40.
        Assert.Equal(new Vector2(130, 40), rect.SizeDelta);
        // On the axis left alone, both bounds equal the present height less the padding: 40 - 6 =
        // 34.
        Assert.Equal((40f - 6f, 40f - 6f), (sizer.MinY, sizer.MaxY));

        label.Value = "A";
        _game.Host.Step();
        // A short text stays below the limit, so the width is its unwrapped measure plus the
        // padding.
        Assert.Equal(Text.MeasureWrapped("A", 20, float.PositiveInfinity).X + 10, rect.SizeDelta.X, 3);
    }

    /// <summary>
    /// The base is 1024 by 576. Width 2048 gives a factor of 2, while 512 gives 0.5, which is
    /// raised to 1. With the aspect kept, the larger of the two factors applies to both axes, so 2
    /// and 1 become 2 and 2.
    /// </summary>
    [Theory]
    [InlineData(2048, 576, false, 2f, 1f)]   // twice as wide as the base: twice as wide, height kept
    [InlineData(1024, 1152, false, 1f, 2f)]  // taller: grows upwards only
    [InlineData(512, 576, true, 1f, 1f)]     // narrower than the base: never shrinks
    [InlineData(2048, 576, true, 2f, 2f)]
    public void A_backdrop_widens_with_the_screen_and_never_shrinks(int width, int height, bool keepAspect, float sx, float sy)
    {
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = width, ScreenHeight = height, DataDirectory = _game.DataDirectory });
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var backdrop = new GameObject("Sky");
        // The object stays inactive until KeepAspect and the starting scale are set, so the
        // component first runs with its final settings.
        backdrop.SetActive(false);
        // The depth of 3 must come out unchanged, which shows that only x and y are scaled.
        backdrop.Transform.LocalScale = new Vector3(1, 1, 3);
        backdrop.AddComponent<SpriteRenderer>();
        backdrop.AddComponent<SpriteScreenPlaceHolder>().KeepAspect = keepAspect;
        backdrop.SetActive(true);
        var s = backdrop.Transform.LocalScale;
        Assert.Equal((sx, sy, 3f), (s.X, s.Y, s.Z));
    }
}
