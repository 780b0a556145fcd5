using System.Globalization;
using System.Text;
using System.Xml;

namespace Kelvaro.Tools.Levels;

/// <summary>Writes a level catalogue in the XML form the modes load; the one writer of every catalogue file.</summary>
public static class LevelXml
{
    /// <summary>Stands for "a time tile" in a level's entries; the catalogue writes it as the time-tile url.</summary>
    public const int TimeTile = -1;
    public const string TimeTileUrl = "TimeTile-0";

    /// <summary>The catalogue; time-tile entries get the time-tile url and <paramref name="timeTileMilliseconds"/>.</summary>
    public static string Write(IEnumerable<LevelDesign> levels, int timeTileMilliseconds = 0)
    {
        var sb = new StringBuilder();
        var settings = new XmlWriterSettings { Indent = true, IndentChars = "  ", NewLineChars = "\n", Encoding = new UTF8Encoding(false) };
        using (var w = XmlWriter.Create(new StringWriter(sb, CultureInfo.InvariantCulture), settings))
        {
            w.WriteStartDocument();
            w.WriteStartElement("levels");
            foreach (var level in levels)
            {
                var body = level.Body;
                w.WriteStartElement("level");
                w.WriteAttributeString("id", level.Id);
                w.WriteAttributeString("rotation", level.Rotation.ToString(CultureInfo.InvariantCulture));
                w.WriteAttributeString("difficulty", level.Difficulty.ToString(CultureInfo.InvariantCulture));
                w.WriteAttributeString("name", level.Name);
                w.WriteElementString("nScale", "1");
                w.WriteStartElement("TileStructure");
                w.WriteAttributeString("x", body.Width.ToString(CultureInfo.InvariantCulture));
                w.WriteAttributeString("y", body.Depth.ToString(CultureInfo.InvariantCulture));
                w.WriteAttributeString("z", body.Layers.ToString(CultureInfo.InvariantCulture));
                for (int y = 0; y < body.Layers; y++)
                {
                    w.WriteStartElement("layer");
                    w.WriteAttributeString("id", y.ToString(CultureInfo.InvariantCulture));
                    for (int z = 0; z < body.Depth; z++) w.WriteElementString("row", body.Row(y, z));
                    w.WriteEndElement();
                }
                w.WriteEndElement();
                w.WriteStartElement("TileImages");
                foreach (var e in level.Entries)
                {
                    bool time = e.Picture == TimeTile;
                    string picture = e.Picture.ToString(CultureInfo.InvariantCulture);
                    w.WriteStartElement("tile");
                    w.WriteAttributeString("num", e.Count.ToString(CultureInfo.InvariantCulture));
                    w.WriteAttributeString("type", time ? "time" : "image");
                    w.WriteAttributeString("url", time ? TimeTileUrl : picture);
                    w.WriteAttributeString("value", time ? "0" : picture);
                    w.WriteAttributeString("name", time ? "time" : Imaging.Pictures.All[e.Picture].Name);
                    w.WriteAttributeString("code", e.Code.ToString());
                    w.WriteAttributeString("time", time ? timeTileMilliseconds.ToString(CultureInfo.InvariantCulture) : "0");
                    w.WriteEndElement();
                }
                w.WriteEndElement();
                w.WriteEndElement();
            }
            w.WriteEndElement();
            w.WriteEndDocument();
        }
        return sb.ToString().Replace("encoding=\"utf-16\"", "encoding=\"utf-8\"") + "\n";
    }
}
