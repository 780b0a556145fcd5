using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro;
using Kelvaro.App.Demo;
using Kelvaro.App.Window;

namespace Kelvaro.App.Cli;

/// <summary>Starts the game in a window or headless, from the shared settings.</summary>
internal static class GameLauncher
{
    /// <summary>The main job: the game in its window (headless with --headless), opening at the main menu.</summary>
    public static int RunMain(RunSettings settings, TextWriter stdout, TextWriter stderr) =>
        Run(settings, stderr, _ =>
        {
            GameScenes.Register();
            GameScenes.SetLaunch(new GameplayOptions { Error = stderr });
            // Before the first scene opens, so its page view is the first one tracked.
            Halvorn.Kelvaro.Telemetry.ApplicationInsights.Create();
            GameScenes.OpenFirstScene();
        });

    /// <summary>The engine's demonstration scene: a turning body of cubes, a title and a button.</summary>
    public static int RunDemo(RunSettings settings, TextWriter stderr) =>
        Run(settings, stderr, engine =>
        {
            DemoScene.Build(engine);
            DemoUI.Build();
        });

    /// <summary>Runs a first scene with the shared settings: data folder, seed, size, limits, screenshot.</summary>
    public static int Run(RunSettings settings, TextWriter stderr, Action<Engine> buildScene, Action<Engine>? afterRun = null)
    {
        // A script that cannot run is refused before a window opens or a save is touched.
        Script? script = null;
        ScriptRunner? scriptRunner = null;
        if (settings.Script != null)
        {
            try { script = ScriptFile.Read(settings.Script); }
            catch (ScriptFormatException e)
            {
                stderr.WriteLine("kelvaro: " + e.Message);
                return KelvaroCli.ExitUsage;
            }
        }
        var engineOptions = new EngineOptions
        {
            DataDirectory = settings.DataDir,
            Headless = settings.Headless,
            ScreenWidth = settings.Width,
            ScreenHeight = settings.Height,
            Seed = settings.Seed,
        };
        var options = new WindowRunOptions
        {
            Width = settings.Width,
            Height = settings.Height,
            FitToScreen = !settings.SizeGiven,
            Frames = settings.Frames ?? 0,
            Seconds = settings.Seconds ?? 0f,
            ScreenshotPath = settings.Screenshot,
            Engine = engineOptions,
            Error = stderr,
            BuildScene = engine =>
            {
                StartServices(engine);
                buildScene(engine);
                // After the scene is built, so the frames a scene runs to start up are not the script's.
                if (script != null) scriptRunner = ScriptRunner.Install(engine, script, stderr);
            },
            AfterRun = afterRun,
        };
        if (settings.Headless && settings.Screenshot != null)
        {
            stderr.WriteLine("kelvaro: --screenshot needs a window; leave out --headless.");
            return KelvaroCli.ExitUsage;
        }
        var folderProblem = MakeFolders(settings);
        if (folderProblem != null)
        {
            stderr.WriteLine("kelvaro: " + folderProblem);
            return KelvaroCli.ExitUsage;
        }
        // The window takes a few hundred milliseconds to open; the data assets' reader gets ready meanwhile.
        if (!settings.Headless) Task.Run(() => Resources.PrepareDataAssets(typeof(GameLauncher).Assembly, typeof(BasicGameModeInfo).Assembly));
        int code;
        LogFile? log = null;
        try
        {
            code = settings.Headless ? HeadlessRunner.Run(options) : WindowRunner.Run(options);
        }
        finally
        {
            log?.Dispose();
            CrashReporter.Uninstall();
        }
        if (scriptRunner != null && code == KelvaroCli.ExitOk) code = scriptRunner.Finish();
        if (code == WindowRunner.ExitNoDisplay) stderr.WriteLine("Usage: kelvaro [options]   (see 'kelvaro --help'; --headless runs without a window)");
        return code;

        void StartServices(Engine engine)
        {
            engine.SetService<IUserWarnings>(new TerminalWarnings(Warn));
            CrashReporter.Install(warn: Warn);
            // A read-only data folder or a full disk costs the log, not the game.
            log = LogFile.TryOpen(null, Warn);
            StaleTemporaryFiles.Remove(Application.PersistentDataPath, DateTime.UtcNow);
            BrandSelection.Apply(settings.Brand);
            Halvorn.Advertizement.AdvertizementSettings.SwitchedOffForRun = settings.NoAds;
            if (settings.AdsConfigUrl != null) Halvorn.Advertizement.AdvertizementController.RemoteAdConfigOverride = settings.AdsConfigUrl;
            engine.SetService(settings.Telemetry);
            engine.SetService(settings.RemoteConfig);
            // After the brand, whose configuration may name the content server.
            DailyContentAddress.Apply(settings.ContentUrl);
            Halvorn.Kelvaro.Telemetry.AnalyticsEventLog.Install(engine);
            if (settings.Lang != null) engine.SetService<Localization.IDeviceLanguage>(new Localization.FixedDeviceLanguage(settings.Lang));
            if (settings.Today != null) Halvorn.Kelvaro.GameToday.Use(engine, new Halvorn.Kelvaro.GameToday(settings.Today));
            // Read the texts now, so that a damaged localization file is reported at start-up, not at the first label.
            _ = Localization.LocalizationFileSystem.Instance;
            // A run that went wrong can be replayed with --seed and this number.
            Debug.Log("Random seed: " + engine.RandomSeed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Input and the event system poll from the first frame on, not from their first use.
            engine.Module<InputModule>();
            _ = EventSystem.Current;
        }

        void Warn(string message) => stderr.WriteLine("kelvaro: warning: " + message);
    }

    private sealed class TerminalWarnings(Action<string> warn) : IUserWarnings
    {
        public void Warn(string message) => warn(message);
    }

    /// <summary>
    /// Makes the data folder and the screenshot's folder, or says why one cannot be made. A data folder
    /// that exists but is read-only is not refused here: each file that cannot be written there says so
    /// when it is written, and the logs do without.
    /// </summary>
    private static string? MakeFolders(RunSettings settings)
    {
        foreach (var (folder, what) in new[] { (settings.DataDir, "the data folder"), (Path.GetDirectoryName(settings.Screenshot), "the screenshot's folder") })
        {
            if (string.IsNullOrEmpty(folder)) continue;
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"cannot make {what} '{folder}': {e.Message}";
            }
        }
        return null;
    }
}
