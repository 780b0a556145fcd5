using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.Raylib;
using Halvorn.Kelvaro;
using ETexture = Halvorn.Engine.Texture2D;

namespace Kelvaro.Bench;

/// <summary>
/// <c>--draw-ratio</c>: in one window, frames of a 2,000-tile body (a 20×20×5 box) drawn through our
/// backend (engine frame with <see cref="RaylibRenderer"/>) against the same cubes drawn by raylib alone
/// as one static mesh, with and without the faces hidden between neighbouring tiles. The kinds take
/// turns in blocks so a change of machine load hits all of them alike. Exit codes: 0 done, 1 failed,
/// 2 no display.
/// </summary>
internal static class DrawRatio
{
    public const string Argument = "--draw-ratio";

    private sealed class Options
    {
        public int Frames = 200;   // per kind and round
        public int Rounds = 5;
        public int Warmup = 60;
        public int Width = 1280, Height = 720;
        public bool Msaa = true;
        public bool Moving;
        public string? Shots;
    }

    public static int Run(string[] args)
    {
        if (!PlainMode.TryStart(args, Parse, "--draw-ratio [--frames N] [--rounds N] [--warmup N] [--size WxH] [--no-msaa] [--moving] [--shots DIR]", out var o, out int exit))
            return exit;
        RaylibHost host;
        try
        {
            host = new RaylibHost(new RaylibHostOptions
            {
                Width = o.Width, Height = o.Height, Title = "Kelvaro draw ratio", Hidden = true,
                VSync = false, TargetFps = 0, Msaa = o.Msaa, Audio = false, Resizable = false, FollowQuality = false,
            });
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using (host)
        {
            try { return Measure(host, o); }
            catch (Exception e)
            {
                Console.Error.WriteLine("draw ratio failed: " + e);
                return 1;
            }
        }
    }

    private static int Measure(RaylibHost host, Options o)
    {
        var board = new BoardSetup();
        var group = board.BuildAndInsert(BoardSetup.Box(20, 20, 5, pictures: 25));
        var camera = AddCamera(20, 5, 20);

        // Let Start run and the batches bake; a steady frame rebuilds nothing.
        for (int i = 0; i < 10; i++) host.RunFrame();
        if (host.Renderer.ChunkRebuildsLastFrame != 0) throw new InvalidOperationException("the board is still being rebuilt every frame");

        var atlas = Resources.Load<ETexture>(TileTemplates.ATLAS_TEXTURE) ?? throw new InvalidOperationException("the tile atlas is missing");
        return o.Moving ? MeasureMoving(host, o, group, camera, atlas) : MeasureStatic(host, o, group, camera, atlas);
    }

    private static int MeasureStatic(RaylibHost host, Options o, TilesGroup group, Halvorn.Engine.Camera camera, ETexture atlas)
    {
        using var culled = new DrawRawCubes(group.Tiles, camera, atlas, leaveOutHidden: true);
        using var full = new DrawRawCubes(group.Tiles, camera, atlas, leaveOutHidden: false);

        var kinds = new Kind[]
        {
            new("our backend (RaylibHost + RaylibRenderer)", host.RunFrame, null),
            new($"raylib alone, one mesh, hidden faces left out ({culled.Faces} faces)", culled.Frame, culled),
            new($"raylib alone, one mesh, all faces ({full.Faces} faces)", full.Frame, full),
        };
        RunKinds(host, o, kinds);
        PrintHeader(o, group, "a body at rest");
        PrintKinds(kinds);
        double ours = Mean(kinds[0].Ms);
        Console.WriteLine($"  ratio ours / raylib (hidden faces left out): {ours / Mean(kinds[1].Ms):F2}   (goal <= 1.2)");
        Console.WriteLine($"  ratio ours / raylib (all faces):            {ours / Mean(kinds[2].Ms):F2}");
        // Other work on the machine lands in the means; the medians show the steady frame.
        Console.WriteLine($"  ratio of medians (hidden faces left out):   {Median(kinds[0].Ms) / Median(kinds[1].Ms):F2}");
        return 0;
    }

    /// <summary>
    /// Every tile moves every frame, as in a build animation: each drops from <see cref="DropHeight"/> above its
    /// place, covering a fifth of the way left per frame (the game's build ease), and starts over after
    /// <see cref="DropFrames"/> frames, neighbours in the list a frame apart. No tile is ever at rest on
    /// the grid, so no face is hidden; the reference draws all faces and rewrites its vertex buffer.
    /// </summary>
    private static int MeasureMoving(RaylibHost host, Options o, TilesGroup group, Halvorn.Engine.Camera camera, ETexture atlas)
    {
        var tiles = group.Tiles;
        var rest = new Vector3[tiles.Count];
        for (int i = 0; i < rest.Length; i++) rest[i] = tiles[i].Transform.LocalPosition;
        var lift = new float[tiles.Count];
        using var raw = new DrawRawCubes(tiles, camera, atlas, leaveOutHidden: false);
        int oursFrame = 0, rawFrame = 0;
        long allocated = 0;
        void Ours()
        {
            Lifts(oursFrame++, lift);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < rest.Length; i++) tiles[i].Transform.LocalPosition = rest[i] + new Vector3(0, lift[i], 0);
            host.RunFrame();
            // The warm-up frames bake the chunks; only the frames after them count.
            if (oursFrame > o.Warmup) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        void Raw()
        {
            Lifts(rawFrame++, lift);
            raw.Lift(lift);
            raw.Frame();
        }
        var kinds = new Kind[]
        {
            new("our backend, every tile moving", Ours, null),
            new($"raylib alone, one mesh, vertex buffer updated ({raw.Faces} faces)", Raw, raw),
        };
        RunKinds(host, o, kinds);
        PrintHeader(o, group, "every tile moving each frame");
        PrintKinds(kinds);
        Console.WriteLine($"  chunks rebuilt in our last frame: {host.Renderer.ChunkRebuildsLastFrame}");
        Console.WriteLine($"  bytes allocated per frame of ours: {allocated / Math.Max(1, oursFrame - o.Warmup)}");
        Console.WriteLine($"  ratio ours / raylib:           {Mean(kinds[0].Ms) / Mean(kinds[1].Ms):F2}   (goal <= 1.2)");
        Console.WriteLine($"  ratio of medians:              {Median(kinds[0].Ms) / Median(kinds[1].Ms):F2}");
        return 0;
    }

    private const float DropHeight = 10f;
    private const int DropFrames = 30;

    private static void Lifts(int frame, float[] lift)
    {
        for (int i = 0; i < lift.Length; i++)
            lift[i] = DropHeight * MathF.Pow(1f - LevelBuildAnimation.MOVE_FACTOR, (frame + i) % DropFrames);
    }

    private sealed record Kind(string Name, Action Frame, DrawRawCubes? Raw)
    {
        public readonly List<double> Ms = new();
    }

    private static void RunKinds(RaylibHost host, Options o, Kind[] kinds)
    {
        foreach (var k in kinds) Run(k.Frame, o.Warmup, null);
        for (int round = 0; round < o.Rounds; round++)
            foreach (var k in kinds) Run(k.Frame, o.Frames, k.Ms);
        if (o.Shots != null)
        {
            // One picture of each, to check that both draw the same body from the same place.
            Directory.CreateDirectory(o.Shots);
            foreach (var k in kinds)
            {
                var file = Path.Combine(o.Shots, ShotName(k.Name) + ".png");
                if (k.Raw == null)
                {
                    host.Renderer.CapturePath = file;
                    k.Frame();
                }
                else
                {
                    k.Frame(); // the same number of moves as ours, then the picture of that state
                    k.Raw.Frame(file);
                }
            }
            Console.WriteLine("pictures written to " + o.Shots);
        }
        if (host.Engine.QuitRequested) throw new InvalidOperationException("the window was closed during the run");
    }

    private static string ShotName(string kind)
    {
        var name = new string(kind.TakeWhile(c => c != '(').Select(c => char.IsLetterOrDigit(c) ? c : '-').ToArray()).Trim('-');
        while (name.Contains("--", StringComparison.Ordinal)) name = name.Replace("--", "-", StringComparison.Ordinal);
        return name;
    }

    private static void PrintHeader(Options o, TilesGroup group, string what) =>
        Console.WriteLine($"Draw ratio, {what}: {group.Tiles.Count} tiles, {o.Width}x{o.Height}, MSAA {(o.Msaa ? "4x" : "off")}, " +
                          $"{o.Rounds} rounds x {o.Frames} frames per kind, {Environment.ProcessorCount} cores, {DateTime.Now:yyyy-MM-dd}");

    private static void PrintKinds(Kind[] kinds)
    {
        foreach (var k in kinds)
            Console.WriteLine($"  {k.Name,-64} mean {Mean(k.Ms),7:F2} ms   median {Median(k.Ms),7:F2} ms");
    }

    /// <summary>A camera looking down on the body from the board's usual pitch, the whole body in view at any turn.</summary>
    private static Halvorn.Engine.Camera AddCamera(int width, int height, int depth)
    {
        var go = new GameObject("Main Camera") { Tag = Halvorn.Engine.Camera.MainCameraTag };
        var cam = go.AddComponent<Halvorn.Engine.Camera>();
        cam.ClearColor = new Color(0.12f, 0.14f, 0.2f);
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = 500f;
        cam.FieldOfView = 60f;
        float horizontal = 0.5f * MathF.Sqrt(width * width + depth * depth);
        float radius = MathF.Sqrt(horizontal * horizontal + 0.25f * height * height) + 0.5f;
        float vfov = cam.FieldOfView * Mathf.Deg2Rad;
        float hfov = 2f * MathF.Atan(MathF.Tan(vfov / 2f) * cam.Aspect);
        float distance = radius / MathF.Sin(MathF.Min(vfov, hfov) * 0.5f) * 1.08f;
        float pitch = 28f * Mathf.Deg2Rad;
        cam.Transform.Position = new Vector3(0, MathF.Sin(pitch) * distance, -MathF.Cos(pitch) * distance);
        cam.Transform.LookAt(Vector3.Zero);
        return cam;
    }

    // Each frame is timed on its own: the loop stays short and the frame's work is in the called method.
    private static void Run(Action frame, int count, List<double>? into)
    {
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            frame();
            into?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    private static double Mean(List<double> ms)
    {
        double sum = 0;
        foreach (var m in ms) sum += m;
        return ms.Count == 0 ? 0 : sum / ms.Count;
    }

    private static double Median(List<double> ms) => PlainMode.Median(ms);

    private static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            int Positive(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0
                ? n : throw new FormatException($"not a positive number: {text}");
            switch (args[i])
            {
                case Argument: break;
                case "--frames": o.Frames = Positive(Next()); break;
                case "--rounds": o.Rounds = Positive(Next()); break;
                case "--warmup": o.Warmup = Positive(Next()); break;
                case "--no-msaa": o.Msaa = false; break;
                case "--moving": o.Moving = true; break;
                case "--shots": o.Shots = Path.GetFullPath(Next()); break;
                case "--size":
                    if (!PlainMode.TryParseSize(Next(), out o.Width, out o.Height)) throw new FormatException("--size takes WxH, e.g. 1280x720");
                    break;
                default: throw new FormatException($"unknown option {args[i]}");
            }
        }
        return o;
    }
}
