using System.Collections;

namespace Halvorn.Engine.Tests.Core;

public class CaughtExceptionTests
{
    private sealed class Failing : Behaviour
    {
        protected internal override void Start() => StartCoroutine(Routine());
        protected internal override void Update() => throw new InvalidOperationException("update");

        private static IEnumerator Routine()
        {
            yield return null;
            throw new FormatException("routine");
        }
    }

    [Fact]
    public void Each_exception_caught_in_a_frame_reaches_the_engines_listeners_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var caught = new List<string>();
        host.Engine.ExceptionCaught += e => caught.Add(e.Message);
        // A listener that fails is logged, not heard of again, and does not stop the others.
        host.Engine.ExceptionCaught += _ => throw new ArgumentException("listener");
        new GameObject("Failing").AddComponent<Failing>();
        host.StepFrames(2);
        Assert.Equal(new[] { "update", "update", "routine" }, caught); // routines resume after Update

        using var other = new HeadlessHost();
        other.StepFrames(1);
        new GameObject("Failing").AddComponent<Failing>();
        other.StepFrames(1);
        Assert.Equal(3, caught.Count); // another engine's failures are its own
    }
}
