using System.Text.Json;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>Small records kept as JSON text in the engine's stored preferences.</summary>
public static class LocalSaveManager<T>
{
    // The plain defaults of the serializer, plus public fields: the records are field classes, and a
    // serializer that skipped them would store "{}".
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static void SaveData(T value, string savedKey)
    {
        PlayerPrefs.SetString(savedKey, JsonSerializer.Serialize(value, Options));
        PlayerPrefs.Save();
    }

    /// <summary><paramref name="defaultValue"/> when the key is absent; a stored text that does not parse is logged and raised.</summary>
    public static T GetLoadSavedData(string savedKey, T defaultValue)
    {
        if (!PlayerPrefs.HasKey(savedKey)) return defaultValue;
        var json = PlayerPrefs.GetString(savedKey);
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options)!;
        }
        catch (JsonException e)
        {
            Debug.LogError($"LocalSaveManager: the stored value of \"{savedKey}\" is not a valid {typeof(T).Name}: {e.Message}");
            throw;
        }
    }
}
