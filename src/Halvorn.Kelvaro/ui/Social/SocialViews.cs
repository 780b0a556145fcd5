using System.Globalization;
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.SocialServices;
using Localization;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// A dialog listing rows under its title, closed by its Back button or Escape. The rows are made when it opens,
/// from what is stored then.
/// </summary>
public abstract class SocialListView : BaseModalView
{
    [NonSerialized] private Action? _onEsc;

    protected RectTransform RowsArea => GameObject.Transform.Find("Rows")!.GameObject.RectTransform!;
    public Button CloseButton => GameObject.Transform.Find("CloseButton")!.GameObject.GetComponent<Button>()!;

    /// <summary>Raised once the view has closed, so the screen under it can take the keyboard focus back.</summary>
    public event Action? OnClosed;

    protected static T Open<T>(string path) where T : SocialListView
    {
        SocialTemplates.Register();
        return UIReferencesHolder.Create<T>(path);
    }

    protected override void Start()
    {
        base.Start();
        FillRows();
        CloseButton.OnClick.AddListener(Close);
        _onEsc = Close;
        BaseInputManager.OnEscCliced += _onEsc;
        CloseButton.Select();
    }

    protected abstract void FillRows();

    public void Close()
    {
        if (_onEsc != null) BaseInputManager.OnEscCliced -= _onEsc;
        _onEsc = null;
        Dismiss(0);
        var closed = OnClosed;
        OnClosed = null;
        closed?.Invoke();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onEsc != null) BaseInputManager.OnEscCliced -= _onEsc;
    }

    protected GameObject Row(string name, int index, float height)
    {
        var row = ScreenKit.Child(RowsArea.GameObject, name, template: false);
        var rect = row.RectTransform!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchoredPosition = new Vector2(0, -index * height);
        rect.SizeDelta = new Vector2(0, height - 8);
        return row;
    }

    /// <summary>A label in a row: a band at <paramref name="top"/> of <paramref name="height"/>, from the left edge to <paramref name="right"/> (0 to 1).</summary>
    protected static Text RowLabel(GameObject row, string name, float top, float height, float left, float right, float size, TextAnchor alignment, string? key = null)
    {
        var go = ScreenKit.Child(row, name, template: false);
        var rect = go.RectTransform!;
        rect.AnchorMin = new Vector2(left, 1);
        rect.AnchorMax = new Vector2(right, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchoredPosition = new Vector2(0, -top);
        rect.SizeDelta = new Vector2(0, height);
        var text = ScreenKit.Label(go, key, size, ScreenKit.LightText, alignment);
        text.Wrap = false;
        return text;
    }

    /// <summary>Dates and numbers as the player's language writes them.</summary>
    protected static CultureInfo PlayerCulture
    {
        get
        {
            if (!LocalizationManager.IsAvailable) return CultureInfo.InvariantCulture;
            try { return CultureInfo.GetCultureInfo(LocalizationManager.Instance.CurrentLanguage.Key ?? ""); }
            catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
        }
    }
}

/// <summary>
/// The achievements screen of the local game service: each configured achievement with its name, what earns it,
/// a progress bar with the steps counted (or done / not yet for a one-off) and the date it was unlocked.
/// </summary>
public sealed class AchievementsView : SocialListView
{
    public const float Width = 720, Height = 640, RowHeight = 88;

    /// <summary>What one row shows, for scripts and tests.</summary>
    public sealed record RowInfo(NimbrelAchievements Achievement, string Name, string Status, float Fill);

    [NonSerialized] private readonly List<RowInfo> _rows = new();
    public IReadOnlyList<RowInfo> Rows => _rows;

    public static AchievementsView Create() => Open<AchievementsView>(SocialTemplates.AchievementsPath);

    protected override void FillRows()
    {
        var manager = SocialPlatformsManager.Instance;
        var local = manager.Service as LocalGameService;
        int index = 0;
        foreach (var entry in manager.Config.Achievements)
        {
            if (entry == null) continue;
            var stored = local?.Get(SocialServicesConfig.PlatformID(entry));
            int steps = manager.GetAchievementSteps(entry.Achievement);
            bool unlocked = stored?.Completed == true || (entry.GoalInSteps > 0 && steps >= entry.GoalInSteps);
            float fill = unlocked ? 1f
                : entry.GoalInSteps > 0 ? Math.Clamp(steps / (float)entry.GoalInSteps, 0f, 1f)
                : (float)Math.Clamp((stored?.Percent ?? 0) / 100.0, 0, 1);
            string status = Status(entry, steps, unlocked, stored?.Unlocked);
            var name = entry.NameLocalizationKey;
            var row = Row(entry.Achievement.ToString(), index++, RowHeight);
            var title = RowLabel(row, "Name", 0, 28, 0, 1, ScreenKit.BodySize, TextAnchor.MiddleLeft, name);
            title.Color = unlocked ? new Color(0.99f, 0.85f, 0.45f) : ScreenKit.LightText;
            RowLabel(row, "Description", 28, 22, 0, 1, ScreenKit.SmallSize, TextAnchor.MiddleLeft, entry.DescriptionLocalizationKey);
            Bar(row, fill);
            RowLabel(row, "Status", 54, 24, 0.5f, 1, ScreenKit.SmallSize, TextAnchor.MiddleRight).Value = status;
            _rows.Add(new RowInfo(entry.Achievement, ScreenKit.Localized(name), status, fill));
        }
    }

    private static string Status(AchievementIDs entry, int steps, bool unlocked, DateTime? when)
    {
        var culture = PlayerCulture;
        if (unlocked)
            return when is { } date
                ? string.Format(culture, ScreenKit.Localized("Achievements.UnlockedOn"), date.ToString("d", culture))
                : ScreenKit.Localized("Achievements.Unlocked");
        if (entry.GoalInSteps > 0)
            return string.Format(culture, ScreenKit.Localized("Achievements.StepsXofY"), Math.Min(steps, entry.GoalInSteps).ToString("N0", culture), entry.GoalInSteps.ToString("N0", culture));
        return ScreenKit.Localized("Achievements.Locked");
    }

    private static void Bar(GameObject row, float fill)
    {
        var track = ScreenKit.Child(row, "Bar", template: false);
        var rect = track.RectTransform!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0.48f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchoredPosition = new Vector2(0, -60);
        rect.SizeDelta = new Vector2(0, 12);
        track.AddComponent<Image>().Color = new Color(0.3f, 0.32f, 0.42f);
        // The fill is a plain rectangle as wide as the progress: a filled image needs a sprite to cut.
        var bar = ScreenKit.Child(track, "Fill", template: false);
        var fillRect = bar.RectTransform!;
        fillRect.Stretch();
        fillRect.AnchorMax = new Vector2(fill, 1);
        bar.AddComponent<Image>().Color = new Color(0.92f, 0.62f, 0.28f);
        bar.SetActive(fill > 0);
    }
}

/// <summary>The leaderboard of the local game service: the player's best score in each mode, from the saved progress.</summary>
public sealed class LeaderboardView : SocialListView
{
    public const float Width = 560, Height = 400, RowHeight = 48;

    public sealed record RowInfo(string Mode, string Score);

    [NonSerialized] private readonly List<RowInfo> _rows = new();
    public IReadOnlyList<RowInfo> Rows => _rows;

    public static LeaderboardView Create() => Open<LeaderboardView>(SocialTemplates.LeaderboardPath);

    protected override void FillRows()
    {
        var culture = PlayerCulture;
        int index = 0;
        foreach (var (key, best) in BestScores(GameModesController.Instance.Progress))
        {
            var row = Row(key, index++, RowHeight);
            RowLabel(row, "Mode", 4, 32, 0, 0.6f, ScreenKit.BodySize, TextAnchor.MiddleLeft, key);
            var score = best is { } s ? s.ToString("N0", culture) : ScreenKit.Localized("Leaderboard.NotPlayed");
            RowLabel(row, "Score", 4, 32, 0.6f, 1, ScreenKit.BodySize, TextAnchor.MiddleRight).Value = score;
            _rows.Add(new RowInfo(ScreenKit.Localized(key), score));
        }
    }

    /// <summary>
    /// The best score of each scored mode by its name's text key (null: never played). The origins levels share
    /// one row with the best of them; the multi-cube game also keeps its record in the stored preferences.
    /// </summary>
    public static List<(string Key, int? Best)> BestScores(ProgressController progress)
    {
        var rows = new List<(string Key, int? Best)> { ("EndlessMode.Tag", null), ("ZenMode", null), ("OriginalMode.Tag", null), ("Leaderboard.Nimbrel", null) };
        void Take(int row, int score)
        {
            if (score <= 0 && rows[row].Best != null) return;
            rows[row] = (rows[row].Key, Math.Max(rows[row].Best ?? 0, score));
        }
        foreach (var title in progress.ModsTitleSave)
        {
            if (title == null) continue;
            var name = title.FileName;
            if (name == "Dash") Take(0, title.BestScore);
            else if (name == "Relaxation") Take(1, title.BestScore);
            else if (name.StartsWith("Origins", StringComparison.Ordinal)) Take(2, title.BestScore);
            else if (name == "Nimbrel") Take(3, title.BestScore);
        }
        if (PlayerPrefs.HasKey(NimbrelGameMode.HIGH_SCORE_KEY)) Take(3, PlayerPrefs.GetInt(NimbrelGameMode.HIGH_SCORE_KEY));
        return rows;
    }
}
