using System.Numerics;
using Halvorn.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kelvaro.Bench;

/// <summary>
/// The start-up reference, run as a child process by <see cref="StartupRatio"/>: raylib alone opens the
/// game's window (same size, title and flags), draws 216 cubes (a 6×6×6 block) and exits after its
/// first presented frame. It touches nothing of the engine or the game, so it is the floor that the
/// runtime, raylib and the GL driver set for "a window showing cubes".
/// </summary>
internal static class StartupReference
{
    public const string Argument = "--startup-reference";

    public static int Run(string[] args)
    {
        int width = 1280, height = 720;
        for (int i = 1; i + 1 < args.Length; i += 2)
            if (args[i] == "--size" && PlainMode.TryParseSize(args[i + 1], out var w, out var h)) (width, height) = (w, h);
        if (!NativeDisplay.TryOpen(out var why))
        {
            Console.Error.WriteLine(why);
            return 2;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        RL.InitWindow(width, height, "Kelvaro");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("the window could not be opened");
            return 2;
        }
        var camera = new Camera3D(new Vector3(9f, 8f, 9f), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        RL.BeginDrawing();
        RL.ClearBackground(new Color(31, 36, 51, 255));
        RL.BeginMode3D(camera);
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 6; y++)
                for (int z = 0; z < 6; z++)
                {
                    var at = new Vector3(x - 2.5f, y - 2.5f, z - 2.5f);
                    var c = new Color((byte)(90 + x * 30), (byte)(90 + y * 30), (byte)(90 + z * 30), (byte)255);
                    RL.DrawCube(at, 0.96f, 0.96f, 0.96f, c);
                }
        RL.EndMode3D();
        RL.EndDrawing();
        StartupProbe.FramePresented();
        RL.CloseWindow();
        return 0;
    }
}
