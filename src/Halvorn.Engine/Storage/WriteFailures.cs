namespace Halvorn.Engine;

/// <summary>Where warnings the player must see go (the terminal of a desktop run). Set by the host.</summary>
public interface IUserWarnings
{
    void Warn(string message);
}

/// <summary>
/// Reports files that cannot be written (a read-only data folder, a full disk) once per kind of file and run:
/// the game goes on without saving them, and a save every few seconds must not bury the log in the same error.
/// </summary>
public static class WriteFailures
{
    private sealed class Reported
    {
        public readonly HashSet<string> Keys = new(StringComparer.Ordinal);
    }

    /// <summary>Logs <paramref name="message"/> as a warning and tells the player, unless <paramref name="key"/> was reported before in this run.</summary>
    public static bool ReportOnce(string key, string message)
    {
        if (!Engine.TryGetCurrent(out var engine))
        {
            Debug.LogWarning(message);
            return true;
        }
        var reported = engine.GetService<Reported>();
        if (reported == null) engine.SetService(reported = new Reported());
        if (!reported.Keys.Add(key)) return false;
        Debug.LogWarning(message);
        engine.GetService<IUserWarnings>()?.Warn(message);
        return true;
    }

    /// <summary>The failures a full disk or a read-only folder gives.</summary>
    public static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException;
}
