using System.Reflection;
using System.Xml;
using Halvorn.Kelvaro.Xml;
using static Halvorn.Kelvaro.Xml.XmlRecordReader;

namespace Halvorn.Kelvaro;

/// <summary>
/// Reads and writes "progress.xml" (the <see cref="ProgressController"/> index) in exactly the form the
/// general mapping of <see cref="ProgressXml"/> gives it, without a generated serializer: the index is
/// written when the first game starts, and building the serializer there cost more than the rest of the
/// save. Title entries are written field by field, base class first; a derived entry carries xsi:type,
/// an empty entry xsi:nil.
/// </summary>
internal static class ProgressXmlIndex
{
    private const string Root = nameof(ProgressController), ListElement = "BaseTitleModeInfo", ItemElement = "BaseTitleModeInfo";
    private const string LastPlayedElement = nameof(ProgressController.LastPlayed);
    private const string SchemaNamespace = "http://www.w3.org/2001/XMLSchema";

    /// <summary>The title entry classes the index can hold, by the name xsi:type gives them.</summary>
    internal static readonly Type[] TitleTypes = { typeof(BaseTitleModeInfo), typeof(OriginsTitleModeInfo) };

    private static readonly Dictionary<Type, FieldInfo[]> Fields = TitleTypes.ToDictionary(t => t, FieldsBaseFirst);

    public static void Write(XmlWriter writer, ProgressController index)
    {
        writer.WriteStartDocument();
        writer.WriteStartElement(Root);
        writer.WriteAttributeString("xmlns", "xsi", null, InstanceNamespace);
        writer.WriteAttributeString("xmlns", "xsd", null, SchemaNamespace);
        if (index.ModsTitleSave != null)
        {
            writer.WriteStartElement(ListElement);
            foreach (var title in index.ModsTitleSave) WriteTitle(writer, ItemElement, title, nilWhenNull: true);
            writer.WriteEndElement();
        }
        if (index.LastPlayed != null) WriteTitle(writer, LastPlayedElement, index.LastPlayed, nilWhenNull: false);
        writer.WriteEndElement();
    }

    public static ProgressController Read(Stream stream) => XmlRecordReader.Read(stream, reader =>
    {
        ExpectRoot(reader, Root);
        var index = new ProgressController();
        // Every list element adds its entries; of the other members the first one counts.
        bool last = false;
        ReadChildren(reader, name =>
        {
            if (name == ListElement)
            {
                ReadChildren(reader, item =>
                {
                    // A nil entry is kept as null for the index to drop with a warning, as it always was.
                    if (item == ItemElement) index.ModsTitleSave.Add(ReadTitle(reader)!);
                    else reader.Skip();
                });
            }
            else if (name == LastPlayedElement && !last)
            {
                last = true;
                index.LastPlayed = ReadTitle(reader);
            }
            else reader.Skip();
        });
        return index;
    });

    private static void WriteTitle(XmlWriter writer, string element, BaseTitleModeInfo? title, bool nilWhenNull)
    {
        if (title == null)
        {
            if (!nilWhenNull) return;
            writer.WriteStartElement(element);
            writer.WriteAttributeString("nil", InstanceNamespace, "true");
            writer.WriteEndElement();
            return;
        }
        var type = title.GetType();
        if (!Fields.TryGetValue(type, out var fields))
            throw new InvalidOperationException($"The type {type.FullName} was not expected in the progress index.");
        writer.WriteStartElement(element);
        if (type != typeof(BaseTitleModeInfo)) writer.WriteAttributeString("type", InstanceNamespace, type.Name);
        foreach (var field in fields)
        {
            switch (field.GetValue(title))
            {
                case null: break; // none-values are left out
                case string s: writer.WriteElementString(field.Name, s); break;
                case int i: writer.WriteElementString(field.Name, XmlConvert.ToString(i)); break;
                case bool b: writer.WriteElementString(field.Name, XmlConvert.ToString(b)); break;
                default: throw new NotSupportedException($"{type.Name}.{field.Name}: {field.FieldType.Name} fields are not written to the progress index.");
            }
        }
        writer.WriteEndElement();
    }

    private static BaseTitleModeInfo? ReadTitle(XmlReader reader)
    {
        if (IsNil(reader))
        {
            reader.Skip();
            return null;
        }
        var type = typeof(BaseTitleModeInfo);
        if (reader.GetAttribute("type", InstanceNamespace) is { } typeName)
        {
            // A qualified name; the entry classes have no namespace of their own.
            var local = typeName[(typeName.IndexOf(':') + 1)..];
            type = TitleTypes.FirstOrDefault(t => t.Name == local)
                   ?? throw new InvalidOperationException($"The specified type was not recognized: name='{local}', namespace='', at <{reader.LocalName} xmlns=''>.");
        }
        var title = (BaseTitleModeInfo)Activator.CreateInstance(type)!;
        var fields = Fields[type];
        var seen = new bool[fields.Length];
        ReadChildren(reader, name =>
        {
            int at = Array.FindIndex(fields, f => f.Name == name);
            if (at < 0 || seen[at]) { reader.Skip(); return; }
            seen[at] = true;
            var field = fields[at];
            // A text member marked nil reads as empty text, as the serializer read it.
            var text = Text(reader);
            field.SetValue(title, field.FieldType == typeof(string) ? text : field.FieldType == typeof(int) ? Int(text) : XmlConvert.ToBoolean(text));
        });
        return title;
    }

    /// <summary>Public instance fields, the base class's before the derived class's, each in declaration order.</summary>
    private static FieldInfo[] FieldsBaseFirst(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.FieldType != typeof(string) && f.FieldType != typeof(int) && f.FieldType != typeof(bool))
                    throw new NotSupportedException($"{t.Name}.{f.Name}: {f.FieldType.Name} fields cannot be kept in the progress index.");
                fields.Add(f);
            }
        return fields.ToArray();
    }
}
