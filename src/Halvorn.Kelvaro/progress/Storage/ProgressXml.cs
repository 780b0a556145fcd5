using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Halvorn.Kelvaro;

/// <summary>
/// The one XML mapping of the progress files ("progress.xml" and every mode file). Records are plain classes:
/// every public field and read-write property is one element named like the member, base members first;
/// none-values are left out; floats use "INF"/"-INF"/"NaN"; enumerations are written by name; vectors as
/// x/y/z children; a derived title entry keeps the base element name and carries xsi:type. Readers take the
/// member elements in any order, skip what they do not know and leave what is missing at its default, so
/// files written by older builds or by other tools of the same mapping read back.
/// Records must declare their fields before their properties (the mapping writes fields first within a
/// class) and must not expose get-only collections (the mapping would write those too).
/// </summary>
internal static class ProgressXml
{
    // A serializer built with overrides is a generated assembly that is never unloaded: one per root type.
    private static readonly ConcurrentDictionary<Type, XmlSerializer> Serializers = new();

    private static readonly XmlWriterSettings WriterSettings = new()
    {
        Indent = true,
        IndentChars = "  ",
        // Files must read the same on every platform; the mapping's own line break, not the host's.
        NewLineChars = "\n",
        NewLineHandling = NewLineHandling.Replace,
        Encoding = new UTF8Encoding(false),
        CloseOutput = false,
    };

    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        CloseInput = false,
    };

    public static void Write(Stream stream, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var writer = XmlWriter.Create(stream, WriterSettings);
        // The index is written as the first game starts: a plain writer of the same form, not a generated serializer.
        if (record.GetType() == typeof(ProgressController))
        {
            ProgressXmlIndex.Write(writer, (ProgressController)record);
            return;
        }
        // The run-time type is the root: a dash record is written as <DashModeProgress>, never as its base.
        For(record.GetType()).Serialize(writer, record);
    }

    public static string WriteToString(object record)
    {
        using var stream = new MemoryStream();
        Write(stream, record);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads a record of <paramref name="type"/>; malformed text raises <see cref="InvalidOperationException"/> or <see cref="XmlException"/>.</summary>
    public static object Read(Stream stream, Type type)
    {
        if (type == typeof(ProgressController)) return ProgressXmlIndex.Read(stream);
        var serializer = For(type);
        using var reader = XmlReader.Create(stream, ReaderSettings);
        return serializer.Deserialize(reader) ?? throw new InvalidOperationException($"The file holds no {type.Name}.");
    }

    /// <summary>The local name of the file's root element, with the same reader limits as <see cref="Read(Stream, Type)"/>.</summary>
    public static string? RootElementName(string path)
    {
        using var stream = File.OpenRead(path);
        using var reader = XmlReader.Create(stream, ReaderSettings);
        return reader.MoveToContent() == XmlNodeType.Element ? reader.LocalName : null;
    }

    public static T Read<T>(string text) where T : class
    {
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes(text));
        return (T)Read(stream, typeof(T));
    }

    private static XmlSerializer For(Type type) => Serializers.GetOrAdd(type, Create);

    private static XmlSerializer Create(Type type)
    {
        var overrides = new XmlAttributeOverrides();
        // The engine's vector names its components X/Y/Z; the files say x/y/z.
        AddVectorComponent(overrides, nameof(Vector3.X), "x");
        AddVectorComponent(overrides, nameof(Vector3.Y), "y");
        AddVectorComponent(overrides, nameof(Vector3.Z), "z");
        return new XmlSerializer(type, overrides, DerivedTitleTypes(type), null, null);
    }

    private static void AddVectorComponent(XmlAttributeOverrides overrides, string member, string element)
    {
        var attributes = new XmlAttributes();
        attributes.XmlElements.Add(new XmlElementAttribute(element));
        overrides.Add(typeof(Vector3), member, attributes);
    }

    /// <summary>
    /// Every concrete title entry class, so an entry of a derived class in the index list is written with
    /// its type attribute and read back as that class. Looked up in this assembly and the root's own.
    /// </summary>
    private static Type[] DerivedTitleTypes(Type root)
    {
        var result = new List<Type>();
        foreach (var assembly in new[] { typeof(BaseTitleModeInfo).Assembly, root.Assembly }.Distinct())
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !t.IsPublic || t == typeof(BaseTitleModeInfo)) continue;
                if (typeof(BaseTitleModeInfo).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null) result.Add(t);
            }
        }
        return result.ToArray();
    }
}
