using System.Collections;
using Halvorn.Configuration;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// Every move between scenes: the requesting screen names the target and may attach a transition info; the loading
/// scene replaces everything, shows its picture, lets the info prepare (a download, say), loads the target next to
/// itself and unloads itself. The target scene asks for the info when it starts.
/// </summary>
public static class ScenesController
{
    public const string SCENE_ORIGIN_MENU = "origin_menu";
    public const string SCENE_SCROLLED_TUTORIAL = "scrolled_tutorial_menu";

    /// <summary>What a transition carries to the loading scene and to its target.</summary>
    public class ScenesTransitionInfo
    {
        /// <summary>Work done while the loading picture shows, before the target scene loads.</summary>
        public virtual IEnumerator LoadingRoutine()
        {
            yield break;
        }
    }

    private static string? _loadingSceneName;
    private static ScenesTransitionInfo? _transitionInfo;

    private static ScenesConfiguration Scenes =>
        AppConfiguration.Instance.ActiveBrandConfiguration?.ScenesConfiguration
        ?? throw new InvalidOperationException("The active brand names no scenes.");

    /// <summary>The loading scene's name, read once from the active brand.</summary>
    public static string LoadingSceneName => _loadingSceneName ??= Scenes.LoadingScene;
    public static string GameSceneName => Scenes.GameplayScene;
    public static string MainMenuSceneName => Scenes.MainMenuScene;

    public static string TargetScene { get; set; } = "";
    public static string PreviousSceneName { get; set; } = "";

    /// <summary>Forgets the process's transition state (a new run in the same process, as tests make).</summary>
    public static void Reset()
    {
        _loadingSceneName = null;
        _transitionInfo = null;
        TargetScene = "";
        PreviousSceneName = "";
    }

    public static IEnumerator LoadGameScene(ScenesTransitionInfo? info)
    {
        CrashReporter.Breadcrumb("Starting loading game scene");
        return LoadTargetScene(GameSceneName, info);
    }

    public static IEnumerator LoadMainMenuScene(ScenesTransitionInfo? info) => LoadTargetScene(MainMenuSceneName, info);
    public static IEnumerator LoadTutorialScene(ScenesTransitionInfo? info) => LoadTargetScene(SCENE_SCROLLED_TUTORIAL, info);
    public static IEnumerator LoadOriginScene(ScenesTransitionInfo? info) => LoadTargetScene(SCENE_ORIGIN_MENU, info);

    /// <summary>Records the transition (an absent info replaces the last one too) and goes to the loading scene.</summary>
    public static IEnumerator LoadTargetScene(string target, ScenesTransitionInfo? info)
    {
        _transitionInfo = info;
        PreviousSceneName = TargetScene;
        TargetScene = target;
        return LoadingScene();
    }

    public static IEnumerator LoadingScene()
    {
        var load = SceneManager.LoadSceneAsync(LoadingSceneName, LoadSceneMode.Single);
        CrashReporter.Breadcrumb("Loading scene");
        while (!load.IsDone) yield return null;
    }

    /// <summary>Run by the loading scene: the info's preparation, then the target next to the loading scene, then the loading scene goes.</summary>
    public static IEnumerator ProceedLoadingScene(string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) sceneName = MainMenuSceneName;
        if (_transitionInfo != null) yield return RunGuarded(_transitionInfo.LoadingRoutine());
        CrashReporter.Breadcrumb("Loading of " + sceneName + " scene started");
        var load = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        load.Completed += _ => CrashReporter.Breadcrumb("Loading of " + sceneName + " finished");
        while (!load.IsDone) yield return null;
        var loading = LoadingSceneName;
        CrashReporter.Breadcrumb("Starting to unload " + loading);
        var unload = SceneManager.UnloadSceneAsync(loading);
        unload.Completed += _ => CrashReporter.Breadcrumb("Unloading " + loading + " finished");
    }

    /// <summary>The stored info when it is a <typeparamref name="T"/>; it stays stored for the next asker.</summary>
    public static T? RequestLoadInfo<T>() where T : ScenesTransitionInfo => _transitionInfo as T;

    // A preparation that fails (a bundle that cannot be fetched) must not strand the player on the loading picture:
    // the target scene loads anyway and opens with its defaults.
    private static IEnumerator RunGuarded(IEnumerator routine)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!routine.MoveNext()) yield break;
                current = routine.Current;
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                yield break;
            }
            yield return current is IEnumerator inner ? RunGuarded(inner) : current;
        }
    }
}
