namespace Halvorn.Engine;

/// <summary>Exception messages for people: the serializers wrap the actual cause in an inner exception.</summary>
public static class ExceptionText
{
    /// <summary>
    /// The message of <paramref name="e"/> followed by those of its inner exceptions: "There is an error in
    /// XML document (8, 9). The string 'x' is not a valid Int32 value." rather than the first sentence alone.
    /// </summary>
    public static string WithCauses(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!text.Contains(inner.Message, StringComparison.Ordinal)) text += " " + inner.Message;
        return text;
    }
}
