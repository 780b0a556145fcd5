using System.Globalization;

namespace Halvorn.Kelvaro;

public static class ScoreFormatHelper
{
    /// <summary>The score with group separators and no decimals, the same in every locale: 1234567 → "1,234,567".</summary>
    public static string GetScoreWithComas(int score) => score.ToString("N0", CultureInfo.InvariantCulture);
}
