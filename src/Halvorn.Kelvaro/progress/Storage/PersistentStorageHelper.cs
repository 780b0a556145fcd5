using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>Plain text files under the "SavedFiles" folder of the data root.</summary>
public static class PersistentStorageHelper
{
    public const string SAVED_FILES_FOLDER = "SavedFiles";

    /// <summary>
    /// Data root + "/SavedFiles/" (+ the subfolder without its surrounding slashes + "/"), created when
    /// missing; always ends with "/".
    /// </summary>
    public static string GetRuntimeDirectory(string? subdirectory)
    {
        var path = Application.PersistentDataPath + "/" + SAVED_FILES_FOLDER + "/";
        if (!string.IsNullOrEmpty(subdirectory))
        {
            var bare = subdirectory.Trim('/');
            if (bare.Length > 0) path += bare + "/";
        }
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>The path of <paramref name="fileName"/> in that folder, and whether the file exists.</summary>
    public static bool GetFilePath(string fileName, out string resultPath, string subdirectory = "")
    {
        resultPath = GetRuntimeDirectory(subdirectory) + fileName;
        return File.Exists(resultPath);
    }

    /// <summary>
    /// Writes <paramref name="text"/> and an empty line. Appends to an existing file when
    /// <paramref name="append"/> is set; otherwise the file is replaced whole (through a temporary file, so a
    /// failed write leaves the old content).
    /// </summary>
    public static void WriteToFile(string path, string text, bool append)
    {
        var lines = text + "\n\n";
        if (append && File.Exists(path))
        {
            File.AppendAllText(path, lines);
            return;
        }
        SafeFile.WriteAtomically(path, stream =>
        {
            var bytes = new System.Text.UTF8Encoding(false).GetBytes(lines);
            stream.Write(bytes, 0, bytes.Length);
        });
    }
}
