namespace Halvorn.Engine;

/// <summary>Settings an engine is created with.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder for saved files and preferences; null means the platform default.</summary>
    public string? DataDirectory { get; set; }
    /// <summary>Folder that holds "Resources"; null means the "assets" folder found next to or above the program.</summary>
    public string? AssetsDirectory { get; set; }
    /// <summary>No window, no sound device: frames run as fast as they are stepped.</summary>
    public bool Headless { get; set; } = true;
    /// <summary>Screen size in pixels (the window's size, or the virtual screen when headless).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>Seed of the engine's random sources, so a run can be repeated; null seeds them from the clock.</summary>
    public int? Seed { get; set; }
}

/// <summary>
/// A subsystem that takes part in the frame (input, physics, audio, tweens, UI, drawing). Modules are
/// created on first use through <see cref="Engine.Module{T}"/> and called in ascending <see cref="Order"/>.
/// </summary>
public abstract class EngineModule
{
    public Engine Engine { get; internal set; } = null!;
    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;
    /// <summary>Called once when the module joins its engine.</summary>
    protected internal virtual void Initialize() { }
    /// <summary>Start of the frame, after time has advanced: input polling, window events.</summary>
    protected internal virtual void EarlyUpdate() { }
    /// <summary>After the behaviours' FixedUpdate of each fixed step: simulation.</summary>
    protected internal virtual void FixedStep(float dt) { }
    /// <summary>Before Start and Update: pending operations, event dispatch.</summary>
    protected internal virtual void PreUpdate() { }
    /// <summary>After Update and the routines: tweens, animators, particles, audio.</summary>
    protected internal virtual void PostUpdate() { }
    /// <summary>After LateUpdate: layout.</summary>
    protected internal virtual void PostLateUpdate() { }
    /// <summary>Drawing.</summary>
    protected internal virtual void Render() { }
    /// <summary>After the end-of-frame routines and destruction.</summary>
    protected internal virtual void EndOfFrame() { }
    /// <summary>The engine is shutting down.</summary>
    protected internal virtual void Shutdown() { }
}

/// <summary>
/// One running game: its clock, scenes, behaviours, routines, modules and platform services. The frame
/// is advanced by <see cref="Step"/>, from a window loop or, headless, from tests with a manual clock.
/// Exactly one engine is current at a time; static facades (Time, SceneManager, Input, ...) read it.
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? _current;
    private readonly List<EngineModule> _modules = new();
    private readonly Dictionary<Type, EngineModule> _moduleByType = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<AsyncOperation> _operations = new();
    private readonly List<AsyncOperation> _operationsAdded = new();
    private readonly List<Object> _destroyQueue = new();
    private readonly List<(Object obj, double at)> _delayedDestroy = new();
    private bool _disposed;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        _current = this;
        Time = new EngineTime();
        Scenes = new SceneSystem();
        Behaviours = new BehaviourRegistry();
        Routines = new RoutineScheduler(this);
        ScreenWidth = Options.ScreenWidth;
        ScreenHeight = Options.ScreenHeight;
        SeedRandom(Options.Seed ?? System.Random.Shared.Next());
    }

    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running: create an Engine (or a HeadlessHost) first.");
    public static bool TryGetCurrent(out Engine engine) { engine = _current!; return _current != null; }
    public static bool HasCurrent => _current != null;

    public EngineOptions Options { get; }
    public EngineTime Time { get; }
    public SceneSystem Scenes { get; }
    internal BehaviourRegistry Behaviours { get; }
    internal RoutineScheduler Routines { get; }
    public bool IsHeadless => Options.Headless;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool QuitRequested { get; private set; }
    /// <summary>The user interface of the current frame, filled by the UI after LateUpdate and drawn by the backend.</summary>
    public UIDrawList UIDrawList { get; } = new();
    public int PendingOperationCount => _operations.Count + _operationsAdded.Count;

    /// <summary>The seed both random sources last started from (the options' seed, or one drawn from the clock).</summary>
    public int RandomSeed { get; private set; }
    /// <summary>
    /// The one source of every choice that changes the game (shuffles, special tiles, level choice). Only
    /// game rules draw from it: an extra draw anywhere else changes every later choice of a seeded run.
    /// </summary>
    public System.Random GameRandom { get; private set; } = null!;
    /// <summary>
    /// The source of looks and sounds (particles, sound picks, flight paths), kept apart from
    /// <see cref="GameRandom"/> so that turning effects on or off never changes the game.
    /// </summary>
    public System.Random CosmeticRandom { get; private set; } = null!;

    /// <summary>Starts both random sources again from <paramref name="seed"/>: the same seed repeats the same choices.</summary>
    public void SeedRandom(int seed)
    {
        RandomSeed = seed;
        GameRandom = new System.Random(seed);
        // A different but fixed seed: the cosmetic draws must not mirror the game's draws.
        CosmeticRandom = new System.Random(unchecked(seed * -1640531535 + 0x2545F491));
    }

    /// <summary>
    /// Raised on the main thread for every exception the engine catches in a frame (a behaviour's call-back,
    /// a routine, a module, an operation's completion), after it is logged. The frame goes on either way;
    /// a handler that throws is logged and does not hear of its own failure.
    /// </summary>
    public event Action<Exception>? ExceptionCaught;

    /// <summary>Logs an exception the engine caught and tells the current engine's listeners.</summary>
    internal static void Caught(Exception exception)
    {
        Debug.LogException(exception);
        var engine = _current;
        if (engine?.ExceptionCaught is not { } listeners || engine._inCaught) return;
        engine._inCaught = true;
        try { listeners(exception); }
        catch (Exception e) { Debug.LogException(e); }
        finally { engine._inCaught = false; }
    }

    private bool _inCaught;

    /// <summary>Raised when something asks the application to quit.</summary>
    public event Action? QuitRequestedEvent;

    /// <summary>The module of this type, created and initialised on first use.</summary>
    public T Module<T>() where T : EngineModule, new()
    {
        if (_moduleByType.TryGetValue(typeof(T), out var m)) return (T)m;
        var created = new T();
        AddModule(created);
        return created;
    }

    public bool TryGetModule<T>(out T module) where T : EngineModule
    {
        if (_moduleByType.TryGetValue(typeof(T), out var m)) { module = (T)m; return true; }
        module = null!;
        return false;
    }

    /// <summary>Adds a module instance (for modules that need constructor arguments).</summary>
    public void AddModule(EngineModule module)
    {
        var type = module.GetType();
        if (_moduleByType.ContainsKey(type)) throw new InvalidOperationException($"Module {type.Name} is already present.");
        module.Engine = this;
        _moduleByType[type] = module;
        int i = 0;
        while (i < _modules.Count && _modules[i].Order <= module.Order) i++;
        _modules.Insert(i, module);
        module.Initialize();
    }

    /// <summary>Sets a platform service (renderer, audio device, input source, clipboard...).</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal void TrackOperation(AsyncOperation op) => _operationsAdded.Add(op);

    /// <summary>
    /// Blocks until the background part of every pending web request has finished, so the next frame hands
    /// their results over. A headless run uses it to advance without racing the network thread.
    /// </summary>
    internal bool WaitForTransfers(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        foreach (var op in _operations.Concat(_operationsAdded).OfType<WebRequestOperation>().ToList())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !op.WaitForWorker(left)) return false;
        }
        return true;
    }

    internal void ScheduleDestroy(Object obj, float delay)
    {
        if (delay <= 0f) _destroyQueue.Add(obj);
        else _delayedDestroy.Add((obj, Time.TimeD + delay));
    }

    /// <summary>Runs one frame of <paramref name="rawDeltaSeconds"/> real seconds.</summary>
    public void Step(float rawDeltaSeconds)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Engine));
        _current = this;
        if (rawDeltaSeconds < 0 || float.IsNaN(rawDeltaSeconds)) rawDeltaSeconds = 0;
        AdvanceTime(rawDeltaSeconds);
        RunModules(static x => x.EarlyUpdate());
        RunFixedSteps();
        TickOperations();
        RunModules(static x => x.PreUpdate());
        Behaviours.RunStarts();
        Behaviours.RunUpdate();
        Routines.RunUpdateQueue();
        RunModules(static x => x.PostUpdate());
        Behaviours.RunStarts();
        Behaviours.RunLateUpdate();
        RunModules(static x => x.PostLateUpdate());
        RunModules(static x => x.Render());
        Routines.RunEndOfFrameQueue();
        ProcessDestroys();
        Behaviours.Compact();
        RunModules(static x => x.EndOfFrame());
    }

    private void AdvanceTime(float raw)
    {
        var t = Time;
        t.FrameCount++;
        float clamped = MathF.Min(raw, t.MaximumDeltaTime);
        t.UnscaledDeltaTime = raw;
        t.FrameDeltaTime = clamped * t.TimeScale;
        t.TimeD += t.FrameDeltaTime;
        t.UnscaledTimeD += raw;
        t.RealtimeD += raw;
    }

    private void RunFixedSteps()
    {
        var t = Time;
        t.FixedAccumulator += t.FrameDeltaTime;
        float step = t.FixedDeltaTime;
        if (t.FixedAccumulator >= step - 1e-7) Behaviours.RunStarts(); // Start comes before the first FixedUpdate too
        // A tiny tolerance keeps 0.02 s frames at exactly one step each despite rounding.
        while (t.FixedAccumulator >= step - 1e-7)
        {
            t.FixedAccumulator -= step;
            t.FixedTimeD += step;
            t.InFixedStep = true;
            try
            {
                Behaviours.RunFixedUpdate();
                for (int i = 0; i < _modules.Count; i++) { try { _modules[i].FixedStep(step); } catch (Exception e) { Engine.Caught(e); } }
                Routines.RunFixedQueue();
            }
            finally { t.InFixedStep = false; }
        }
        if (t.FixedAccumulator < 0) t.FixedAccumulator = 0;
    }

    private void TickOperations()
    {
        if (_operationsAdded.Count > 0) { _operations.AddRange(_operationsAdded); _operationsAdded.Clear(); }
        if (_operations.Count == 0) return;
        int frame = Time.FrameCount;
        for (int i = 0; i < _operations.Count; i++)
        {
            var op = _operations[i];
            if (op.IsDone || op.CreatedFrame >= frame) continue;
            try { op.Tick(); }
            catch (Exception e) { Engine.Caught(e); }
        }
        _operations.RemoveAll(static o => o.IsDone);
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].at <= Time.TimeD + 1e-9)
                {
                    _destroyQueue.Add(_delayedDestroy[i].obj);
                    _delayedDestroy.RemoveAt(i);
                }
            }
        }
        // Destroying may queue more destruction (OnDestroy of one object destroying another).
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (o.IsDestroyed) continue;
            try { o.DestroyNow(); }
            catch (Exception e) { Engine.Caught(e); }
        }
        _destroyQueue.Clear();
    }

    /// <summary>Asks the application to quit; the host loop ends after the current frame.</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    /// <summary>Tells every active behaviour that the application is quitting (before the host disposes the engine).</summary>
    public void NotifyQuitting() => Broadcast(static b => b.OnApplicationQuit());

    public void NotifyFocus(bool hasFocus) => Broadcast(b => b.OnApplicationFocus(hasFocus));
    public void NotifyPause(bool paused) => Broadcast(b => b.OnApplicationPause(paused));

    private void Broadcast(Action<Behaviour> call)
    {
        var targets = new List<Behaviour>();
        foreach (var go in Scenes.AllLoadedObjects())
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList) if (c is Behaviour b && b.EnabledCalled) targets.Add(b);
        }
        foreach (var b in targets) Lifecycle.Guard(b, call);
    }

    // Index loop: a module may be created by the first use of a facade in the middle of a phase.
    private void RunModules(Action<EngineModule> phase)
    {
        for (int i = 0; i < _modules.Count; i++)
        {
            try { phase(_modules[i]); } catch (Exception e) { Engine.Caught(e); }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _current = this;
        try { Scenes.DestroyAll(); } catch (Exception e) { Engine.Caught(e); }
        RunModules(static x => x.Shutdown());
        _disposed = true;
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
