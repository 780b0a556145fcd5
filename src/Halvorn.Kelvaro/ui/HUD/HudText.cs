using System.Globalization;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Localization;

namespace Halvorn.Kelvaro.UI;

/// <summary>Texts and look-ups the heads-up parts share.</summary>
public static class HudText
{
    /// <summary>Seconds as "m:ss" (a clock face: minutes past the hour); negative and non-finite times show 0:00.</summary>
    public static string Clock(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        long total = (long)Math.Floor(seconds);
        return $"{total / 60 % 60}:{total % 60:00}";
    }

    /// <summary>A bonus as "+:ss" ("+0:12" style without the minutes): what the clock gained.</summary>
    public static string Bonus(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        return "+:" + ((int)Math.Floor(seconds) % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The localized text of <paramref name="key"/>, or empty when no engine is running.</summary>
    public static string Localized(string key) =>
        LocalizationManager.IsAvailable ? LocalizationManager.Instance.GetLocalizationValue<string>(key) : "";

    /// <summary>The localized text of <paramref name="key"/> with its {0}, {1}… placeholders filled; the bare text if it is malformed.</summary>
    public static string Localized(string key, params object[] args)
    {
        var format = Localized(key);
        try { return string.Format(CultureInfo.CurrentCulture, format, args); }
        catch (FormatException) { return format; }
    }

    /// <summary>The component of type <typeparamref name="T"/> on the descendant at <paramref name="path"/>, inactive ones included.</summary>
    public static T? Child<T>(Component owner, string path) where T : Component =>
        owner.GameObject.Transform.Find(path)?.GameObject.GetComponent<T>();

    /// <summary>The first descendant named <paramref name="name"/> at any depth, inactive ones included.</summary>
    public static Transform? FindDeep(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.GameObject.Name == name) return child;
            var inner = FindDeep(child, name);
            if (inner != null) return inner;
        }
        return null;
    }

    public static T? Deep<T>(Component owner, string name) where T : Component =>
        FindDeep(owner.GameObject.Transform, name)?.GameObject.GetComponent<T>();
}
