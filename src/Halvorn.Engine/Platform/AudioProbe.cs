namespace Halvorn.Engine;

/// <summary>
/// Whether opening a sound device is worth trying. On Linux a machine with no sound card nodes and no
/// sound server answers every attempt with a page of library warnings and a device that never works.
/// </summary>
internal static class AudioProbe
{
    public static bool MayHaveDevice(out string why) =>
        MayHaveDevice(OperatingSystem.IsLinux(), Directory.Exists, File.Exists, Environment.GetEnvironmentVariable, out why);

    internal static bool MayHaveDevice(bool linux, Func<string, bool> dirExists, Func<string, bool> fileExists,
        Func<string, string?> env, out string why)
    {
        why = "";
        if (!linux || dirExists("/dev/snd")) return true;
        // A sound server reached over a socket plays without any device node in this machine.
        if (!string.IsNullOrEmpty(env("PULSE_SERVER")) || !string.IsNullOrEmpty(env("PIPEWIRE_REMOTE"))) return true;
        var runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (fileExists(Path.Combine(runtime, "pulse", "native")) || fileExists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        why = "this machine has no sound device (/dev/snd) and no sound server";
        return false;
    }
}
