using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Core;

/// <summary>
/// How many fixed steps run per frame. Frame times and step lengths are floats, so five 0.02 s frames can add
/// up to a hair less than six 1/60 s steps; without a small allowance that frame skips its step, the next one
/// runs two, and the game loses a step for good. Routines that wait for fixed steps then drift from the clock.
/// </summary>
public sealed class FixedStepTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    // frame time, fixed step, frames, the steps each frame of the first period runs (repeating), total steps
    [InlineData(0.02f, 0.02f, 600, new[] { 1 }, 600)]
    [InlineData(1f / 60f, 0.02f, 600, new[] { 0, 1, 1, 1, 1, 1 }, 500)]
    [InlineData(1f / 60f, 1f / 60f, 600, new[] { 1 }, 600)]
    [InlineData(0.02f, 1f / 60f, 600, new[] { 1, 1, 1, 1, 2 }, 720)]   // five frames hold six steps exactly
    public void Frames_run_a_steady_whole_number_of_fixed_steps(float frameTime, float step, int frames, int[] pattern, int total)
    {
        _host.Engine.Time.FixedDeltaTime = step;
        var counter = new GameObject("f").AddComponent<FixedCounter>();
        var perFrame = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            int before = counter.Fixed;
            _host.Step(frameTime);
            perFrame.Add(counter.Fixed - before);
        }
        var expected = Enumerable.Range(0, frames).Select(i => pattern[i % pattern.Length]);
        Assert.Equal(expected, perFrame);
        Assert.Equal(total, counter.Fixed);
    }
}
