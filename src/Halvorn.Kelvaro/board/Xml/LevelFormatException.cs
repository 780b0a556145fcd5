namespace Halvorn.Kelvaro.Xml;

/// <summary>A level or a catalogue that cannot be read or cannot be built; the message says why.</summary>
public class LevelFormatException : FormatException
{
    public LevelFormatException(string message) : base(message) { }
    public LevelFormatException(string message, Exception inner) : base(message, inner) { }
}
