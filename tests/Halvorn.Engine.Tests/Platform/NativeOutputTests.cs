/*
 * Checks that NativeOutput.Capture returns text written straight to descriptors 1 and 2, and that
 * both lead to their old targets afterwards. The tests write through libc, below Console, and
 * compare the links under /proc/self/fd, so they return early on other systems.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Halvorn.Engine.Tests.Platform;

public partial class NativeOutputTests
{
    /// <summary>
    /// The marshalling body is generated at build time, which is why the class is partial.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "write")] private static partial nint Write(int fd, byte[] buffer, nint count);

    private static void Native(int fd, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // The count is in bytes, not characters, so it comes from the encoded array.
        Write(fd, bytes, bytes.Length);
    }

    // What a descriptor points at: the same file, pipe or terminal before and after a capture.
    private static string Target(int fd) => new FileInfo($"/proc/self/fd/{fd}").LinkTarget ?? "";

    [Fact]
    public void Lines_native_code_prints_on_either_stream_are_caught_and_the_streams_come_back()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (outBefore, errBefore) = (Target(1), Target(2));
        var caught = NativeOutput.Capture(() =>
        {
            Native(2, "ALSA lib: cannot find card '0'\n");
            Native(1, "WARNING: AUDIO: Failed to initialize playback device\n");
        });
        // The error stream is written first and comes first here: the capture keeps the order of
        // writing across both descriptors.
        Assert.Equal("ALSA lib: cannot find card '0'\nWARNING: AUDIO: Failed to initialize playback device\n", caught);

        Assert.Equal((outBefore, errBefore), (Target(1), Target(2)));
    }

    [Fact]
    public void A_call_that_throws_still_gives_the_streams_back()
    {
        if (!OperatingSystem.IsLinux()) return;
        var before = Target(2);
        // The exception must pass through Capture to the caller, not be swallowed by the clean-up.
        Assert.Throws<InvalidOperationException>(() => NativeOutput.Capture(() => throw new InvalidOperationException()));
        Assert.Equal(before, Target(2));
    }
}
