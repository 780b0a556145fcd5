using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Xml;
using System.Xml.Serialization;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Xml;

/// <summary>A level catalogue: levels in file order.</summary>
[Serializable]
[XmlRoot("levels")]
public class LevelsInfo
{
    // Building a serializer generates code: only writing uses it, and it is built on the first write.
    private static class Writer
    {
        public static readonly XmlSerializer Serializer = new(typeof(LevelsInfo));
    }

    [XmlElement("level")] public List<Level> Levels = new();

    /// <summary>The first level whose id equals <paramref name="id"/> exactly, or null.</summary>
    public Level? GetLevel(string id)
    {
        foreach (var level in Levels)
            if (string.Equals(level.Id, id, StringComparison.Ordinal)) return level;
        return null;
    }

    /// <summary>
    /// A level of exactly this difficulty, chosen uniformly with the engine's game source, or null
    /// when the catalogue has none. Logs the chosen level's index in the whole catalogue as a warning.
    /// Nothing remembers earlier choices, so two quick calls may return the same level.
    /// </summary>
    public Level? GetLevelByDifficulty(int diff) => GetLevelByDifficulty(diff, BoardRandom.Game);

    internal Level? GetLevelByDifficulty(int diff, Random random)
    {
        var candidates = new List<int>();
        for (var i = 0; i < Levels.Count; i++)
            if (Levels[i].Difficulty == diff) candidates.Add(i);
        if (candidates.Count == 0) return null;
        var index = candidates[random.Next(candidates.Count)];
        Debug.LogWarning(index.ToString(CultureInfo.InvariantCulture));
        return Levels[index];
    }

    /// <summary>
    /// Reads the XML form (root "levels"). A malformed document raises <see cref="InvalidOperationException"/>
    /// with the position, the cause as inner exception.
    /// </summary>
    public static LevelsInfo FromXml(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var stream = new MemoryStream(bytes, writable: false);
        return LevelsXmlReader.Read(stream);
    }

    /// <summary>Writes the XML form as UTF-8 (declared so), with the same names the reader expects.</summary>
    public byte[] ToXmlBytes()
    {
        // The shipped catalogues are generated through here: one line ending on every system keeps them byte for byte.
        var settings = new XmlWriterSettings { Indent = true, NewLineChars = "\n", Encoding = new UTF8Encoding(false) };
        using var stream = new MemoryStream();
        using (var writer = XmlWriter.Create(stream, settings))
        {
            var ns = new XmlSerializerNamespaces();
            ns.Add("", "");
            Writer.Serializer.Serialize(writer, this, ns);
        }
        return stream.ToArray();
    }

    /// <summary>The XML form as text (its declaration says UTF-8, so save it as UTF-8).</summary>
    public string ToXml() => Encoding.UTF8.GetString(ToXmlBytes());

    /// <summary>
    /// Reads the JSON form into a new catalogue. A level that cannot be read throws
    /// <see cref="LevelFormatException"/>; use <see cref="AppendJson"/> to keep the levels read before it.
    /// </summary>
    public static LevelsInfo FromJson(JsonArray levelsData)
    {
        var info = new LevelsInfo();
        info.AppendJson(levelsData);
        return info;
    }

    /// <summary>Appends one level per array element in order; on a bad element the earlier ones stay appended.</summary>
    public void AppendJson(JsonArray levelsData)
    {
        ArgumentNullException.ThrowIfNull(levelsData);
        for (var i = 0; i < levelsData.Count; i++)
            Levels.Add(LevelJson.ReadLevel(levelsData[i], i));
    }
}
