using BenchmarkDotNet.Attributes;
using Halvorn.Engine;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.UI;

namespace Kelvaro.Bench;

/// <summary>
/// One view or dialog to open: the mode whose game it opens over (null: a menu canvas with no game) and what
/// its button does. Add a row to <see cref="ViewOpeners.All"/> for every new view; the benchmark measures each.
/// </summary>
public sealed record ViewOpener(string Name, string? Mode, Func<GameplayScene?, object> Open)
{
    public override string ToString() => Name;
}

public static class ViewOpeners
{
    public static readonly IReadOnlyList<ViewOpener> All =
    [
        new("PauseDialog", "Dash", scene => scene!.OpenPause()!),
        new("SettingsDialog", "Dash", _ => SettingsDialog.Create()),
        new("NimbrelSettingsView", "Nimbrel", scene => scene!.OpenPause() ?? (object)Halvorn.Engine.Object.FindObjectOfType<SettingsView>()!),
        new("ExitDialog", "Nimbrel", _ => ExitDialog.Create()),
        new("FeedbackView", null, _ => FeedbackView.Create(null)),
        new("PrivacyConsentDialog", null, _ => PrivacyConsentDialog.Create()),
    ];
}

/// <summary>
/// Opening each view at 1280x720, headless: the button's action and the first frame that shows the view
/// (its start step, layout and the frame's drawing lists), then closing it and the frame after, so every
/// invocation starts from the same screen. The figure is an upper bound of the open alone; goal: 16 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class ViewOpenBench
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kelvaro-bench-views-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    private GameplayScene? _scene;

    public static IEnumerable<ViewOpener> Views => ViewOpeners.All;

    [ParamsSource(nameof(Views))]
    public ViewOpener View { get; set; } = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data, ScreenWidth = 1280, ScreenHeight = 720, Seed = 1 });
        _host.Engine.Module<InputModule>();
        _ = Halvorn.Engine.UI.EventSystem.Current;
        GameScenes.Register();
        if (View.Mode is { } mode)
        {
            var info = Resources.Load<BasicGameModeInfo>("Modes/" + mode) ?? throw new InvalidOperationException("Resources/Modes/" + mode + " is missing.");
            info.TimeLimit = 1e9f;
            _scene = GameplayScene.Build(_host.Engine, info);
        }
        else
        {
            _ = new GameObject("Canvas", typeof(Halvorn.Engine.UI.Canvas), typeof(Halvorn.Engine.UI.CanvasScaler), typeof(Halvorn.Engine.UI.GraphicRaycaster), typeof(RootCanvasComponent));
        }
        _host.StepFrames(120);
        // The consent dialog is asked once; the benchmark opens it again and again.
        PlayerPrefs.SetInt(ConsentDialogueController.ADS_CONCENT_STATE_KEY, 0);
        OpenAndClose();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "Open, first frame, close, next frame")]
    public void OpenAndClose()
    {
        View.Open(_scene);
        _host.Engine.Step(HeadlessHost.DefaultFrameTime);
        UIManager.Instance.CloseAllModalViews();
        _host.Engine.Step(HeadlessHost.DefaultFrameTime);
    }
}
