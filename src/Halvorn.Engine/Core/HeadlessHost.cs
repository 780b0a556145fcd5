namespace Halvorn.Engine;

/// <summary>
/// An engine without a window, stepped by hand: tests and automation advance frames with a fixed frame
/// time and never wait for the real clock.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        options.Headless = true;
        Engine = new Engine(options);
    }

    public Engine Engine { get; }
    public float FrameTime { get; set; } = DefaultFrameTime;

    /// <summary>Runs one frame (of <see cref="FrameTime"/> unless told otherwise).</summary>
    public void Step(float? rawDelta = null) => Engine.Step(rawDelta ?? FrameTime);

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) Engine.Step(FrameTime);
    }

    /// <summary>Runs frames until at least this much unscaled time has passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-6);
        StepFrames(frames);
    }

    /// <summary>Runs frames until the condition holds or the limit is reached; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Step(FrameTime);
        }
        return condition();
    }

    /// <summary>
    /// Like <see cref="StepUntil"/>, but before each frame it waits for the background part of pending web
    /// requests (at most <paramref name="transferLimit"/> in all, 20 s by default), so a routine that downloads
    /// advances the same way on a fast and on a slow machine.
    /// </summary>
    public bool StepUntilSettled(Func<bool> condition, int maxFrames = 10_000, TimeSpan? transferLimit = null)
    {
        var deadline = DateTime.UtcNow + (transferLimit ?? TimeSpan.FromSeconds(20));
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            var left = deadline - DateTime.UtcNow;
            if (left > TimeSpan.Zero) Engine.WaitForTransfers(left);
            Engine.Step(FrameTime);
        }
        return condition();
    }

    public void Dispose() => Engine.Dispose();
}
