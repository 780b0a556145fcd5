using Halvorn.Engine.Raylib;
using Kelvaro.App.Window;

namespace Halvorn.Kelvaro.Tests.App;

public sealed class WindowStartTests
{
    [Theory]
    [InlineData(1280, 720, true, 1920, 1080, 1280, 720)]   // fits
    [InlineData(1280, 720, true, 1024, 768, 1024, 720)]    // a default shrinks to a small screen
    [InlineData(4000, 3000, false, 1920, 1080, 0, 0)]      // a size asked for is refused
    [InlineData(1920, 1080, false, 1920, 1080, 1920, 1080)] // the whole screen is allowed
    [InlineData(4000, 3000, false, 0, 0, 4000, 3000)]      // unknown screen (not X): left to the window library
    public void A_window_size_is_bounded_by_the_screen(int w, int h, bool fit, int screenW, int screenH, int expectW, int expectH)
    {
        var size = WindowRunner.FitScreen(new WindowRunOptions { Width = w, Height = h, FitToScreen = fit }, screenW, screenH, out var refusal);
        if (expectW == 0)
        {
            Assert.Null(size);
            Assert.Equal($"--size {w}x{h} is larger than the screen ({screenW}x{screenH}).", refusal);
        }
        else Assert.Equal((expectW, expectH), size);
    }

    [Theory]
    [InlineData(0, 1, new double[0])]            // answers at once: no wait
    [InlineData(2, 3, new double[] { 50, 100 })] // a busy server answers on the third try
    [InlineData(9, 5, new double[] { 50, 100, 200, 400 })] // gives up after five tries, 750 ms in all
    public void The_display_check_retries_briefly_with_growing_waits(int failures, int expectedCalls, double[] expectedWaits)
    {
        int calls = 0;
        var waits = new List<double>();
        var answered = NativeDisplay.Retry(() => ++calls > failures, ok => ok, NativeDisplay.Attempts, NativeDisplay.FirstRetryWait,
            t => waits.Add(t.TotalMilliseconds));
        Assert.Equal(failures < NativeDisplay.Attempts, answered);
        Assert.Equal(expectedCalls, calls);
        Assert.Equal(expectedWaits, waits);
    }
}
