using Halvorn.Engine;
using Halvorn.Engine.Raylib;

namespace Kelvaro.Bench;

/// <summary>
/// Draws the benchmark's menu screen in a hidden window of a given size and saves the last frame, to look
/// at the sliced panels and the text sizes the UI pass produces. Exit codes: 0 written, 1 failed, 2 no display.
/// </summary>
internal static class ShowMenu
{
    public const string Argument = "--show-menu";

    private sealed class Options
    {
        public int Width = 1280, Height = 720;
        public string Output = "menu.png";
    }

    public static int Run(string[] args)
    {
        if (!PlainMode.TryStart(args, Parse, "--show-menu [--size WxH] [--out FILE.png]", out var o, out int exit)) return exit;
        RaylibHost host;
        try
        {
            host = new RaylibHost(new RaylibHostOptions
            {
                Width = o.Width, Height = o.Height, Title = "Kelvaro menu", Hidden = true, Audio = false,
                Resizable = false, FollowQuality = false,
            });
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using (host)
        {
            try
            {
                MenuCanvas.Build();
                for (int i = 0; i < 30; i++) host.RunFrame(); // fonts and textures load, layout settles
                // The window's own frame (raylib drawing included) must not allocate either.
                long before = GC.GetAllocatedBytesForCurrentThread();
                const int frames = 120;
                for (int i = 0; i < frames; i++) host.RunFrame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Console.WriteLine($"{o.Width}x{o.Height}: {bytes / (double)frames:0.#} bytes allocated per frame over {frames} frames");
                var path = Path.GetFullPath(o.Output);
                host.Run(new RunLimits { Frames = 2, ScreenshotPath = path });
                if (host.Renderer.LastCapture == null) { Console.Error.WriteLine("the picture could not be written to " + path); return 1; }
                Console.WriteLine(path);
                return 0;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("show menu failed: " + e);
                return 1;
            }
        }
    }

    private static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 1; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--size":
                    var size = Next();
                    if (!PlainMode.TryParseSize(size, out o.Width, out o.Height)) throw new FormatException("--size takes WIDTHxHEIGHT, not " + size);
                    break;
                case "--out": o.Output = Next(); break;
                default: throw new FormatException("unknown option " + args[i]);
            }
        }
        return o;
    }
}
