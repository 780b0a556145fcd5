using System.Text.Json;

namespace Halvorn.Kelvaro;

/// <summary>Texts of the multi-cube game's views.</summary>
public static class NimbrelDescriptionTexts
{
    public const string GameContinueTimelessDescription = "Need more time?\nWatch a video to play the rest of this game without a timer!";
}

/// <summary>The remote switch of the continue offer: the JSON object {"enabled": bool} under <see cref="KEY"/>.</summary>
public sealed class ContinueTimelessParams
{
    public const string KEY = "ContinueTimelessParams";

    public bool Enabled { get; set; }

    /// <summary>Parses the remote value; anything but a JSON object with a boolean "enabled" is a <see cref="FormatException"/>.</summary>
    public static ContinueTimelessParams Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("enabled", out var enabled)
                || enabled.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new FormatException($"\"{KEY}\" is not an object with a boolean \"enabled\": {json}");
            return new ContinueTimelessParams { Enabled = enabled.GetBoolean() };
        }
        catch (JsonException e)
        {
            throw new FormatException($"\"{KEY}\" is not valid JSON: {e.Message}", e);
        }
    }
}
