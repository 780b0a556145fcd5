using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.Board;

/// <summary>
/// A 1080x1920 portrait screen with the main camera 40 units in front of the origin (the body's place),
/// its field of view fitted to the screen, and an input manager whose drags and turns are recorded.
/// </summary>
public abstract class InputTestScene<T> : IDisposable where T : InputManager, new()
{
    protected const int Width = 1080, Height = 1920;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "kelvaro-input-" + Guid.NewGuid().ToString("N"));
    protected readonly HeadlessHost Host;
    protected readonly Camera Camera;
    protected readonly T Manager;
    protected readonly List<Vector2> Drags = new();
    protected readonly List<Vector2> Turns = new();

    protected InputTestScene()
    {
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = Width, ScreenHeight = Height, DataDirectory = _data });
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -40);
        Camera = cam.AddComponent<Camera>();
        cam.AddComponent<CalculateFOV>();
        Manager = new GameObject("input").AddComponent<T>();
        Manager.OnDragEvent += Drags.Add;
        Manager.OnRotationRequestEvent += Turns.Add;
        Host.Step();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    protected static ScriptedInputSource Script => Halvorn.Engine.Input.Script;

    /// <summary>World units one screen pixel covers on the body's plane.</summary>
    protected float WorldPerPixel => 2f * 40f * MathF.Tan(Camera.FieldOfView * 0.5f * MathF.PI / 180f) / Height;

    protected void Play()
    {
        Host.StepUntil(() => Script.IsIdle, 1000);
        Host.Step();
    }
}
