using System.Globalization;

namespace Halvorn.Engine;

/// <summary>A 128-bit version hash, written as 32 hexadecimal digits (bundle manifests carry one per bundle).</summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    public Hash128(ulong high, ulong low) { High = high; Low = low; }

    public ulong High { get; }
    public ulong Low { get; }

    /// <summary>False for the all-zero hash, which stands for "no version known".</summary>
    public bool IsValid => High != 0 || Low != 0;

    public static Hash128 Parse(string text)
        => TryParse(text, out var h) ? h : throw new FormatException($"'{text}' is not a 128-bit hash of 32 hexadecimal digits.");

    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        var t = text?.Trim();
        if (t == null || t.Length != 32) return false;
        if (!ulong.TryParse(t.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)) return false;
        if (!ulong.TryParse(t.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low)) return false;
        hash = new Hash128(high, low);
        return true;
    }

    /// <summary>A plain version number as a hash (what an integer bundle version is cached under).</summary>
    public static Hash128 FromVersion(uint version) => new(0, version);

    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);
    public bool Equals(Hash128 other) => High == other.High && Low == other.Low;
    public override bool Equals(object? obj) => obj is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(High, Low);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
