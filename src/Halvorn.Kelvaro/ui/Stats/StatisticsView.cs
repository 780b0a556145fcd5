using System.Globalization;
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The statistics screen: a tab per mode, that mode's figures, its ten best games with their dates and a bar
/// chart of its last thirty scores. The tabs and the close button take the keyboard (arrows, Enter); the back
/// key and the close button close it, as they close the credits. Built in code, in 1280x720 canvas units,
/// narrow enough for 800 wide.
/// </summary>
public sealed class StatisticsView : CreditsViewBase
{
    public const float Width = 800, Height = 680;

    /// <summary>The tabs in their order: mode and the key of its name.</summary>
    public static readonly (GameModeType Mode, string NameKey)[] Tabs =
    {
        (GameModeType.Dash, "EndlessMode.Tag"),
        (GameModeType.Origin, "OriginalMode.Tag"),
        (GameModeType.Relaxation, "ZenMode"),
        (GameModeType.DailyChallenge, "Menu.Daily"),
        (GameModeType.Nimbrel, "Leaderboard.Nimbrel"),
    };

    /// <summary>The figure rows, in order: the key of the row's name.</summary>
    public static readonly string[] FigureKeys =
    {
        "Stats.Played", "Stats.Won", "Stats.BestScore", "Stats.AverageScore", "Stats.BestTime", "Stats.CurrentStreak", "Stats.BestStreak",
    };

    private const float ChartHeight = 150, RowHeight = 26;
    private const float BarWidth = (Width - 2 * ScreenKit.Padding) / ModeStatistics.RecentCount - 6;

    public readonly List<Button> TabButtons = new();
    public readonly List<Text> FigureValues = new();
    /// <summary>The best games' rows: place, score and date, best first.</summary>
    public readonly List<(Text Place, Text Score, Text Date)> TopRows = new();
    /// <summary>One bar per recent game, oldest first; unused bars are hidden.</summary>
    public readonly List<Image> Bars = new();
    public Text? Notice;
    public GameModeType Shown { get; private set; }

    [NonSerialized] private GameStatistics? _store;

    /// <summary>Opens the screen over the current canvas on <paramref name="first"/>'s tab.</summary>
    public static StatisticsView Create(GameModeType first = GameModeType.Dash)
    {
        var canvas = UIManager.Instance.GetRootCanvas()?.GameObject ?? throw new InvalidOperationException("There is no canvas to show the statistics on.");
        var root = Build(canvas, out var parts);
        var view = root.AddComponent<StatisticsView>();
        parts(view);
        view.Show(first);
        return view;
    }

    /// <summary>Shows the figures of <paramref name="mode"/>, read from the store as they are now.</summary>
    public void Show(GameModeType mode)
    {
        _store ??= GameStatistics.Instance;
        Shown = mode;
        if (Notice != null && _store.Notice is { } damaged)
        {
            // Told once: the next opening shows the fresh figures without the warning.
            Notice.Value = ScreenKit.Localized("Stats.Damaged");
            Console.Error.WriteLine("kelvaro: " + damaged.Detail);
            _store.Notice = null;
        }
        for (int i = 0; i < TabButtons.Count; i++)
            TabButtons[i].Interactable = Tabs[i].Mode != mode;
        var s = _store.Of(mode);
        var values = Figures(s);
        for (int i = 0; i < FigureValues.Count; i++) FigureValues[i].Value = values[i];
        for (int i = 0; i < TopRows.Count; i++)
        {
            var (place, score, date) = TopRows[i];
            bool used = i < s.Top.Count;
            place.Value = used ? (i + 1).ToString(Culture) + "." : "";
            score.Value = used ? Number(s.Top[i].Score) : "";
            date.Value = used ? s.Top[i].Date.ToString("d", Culture) : i == 0 ? ScreenKit.Localized("Stats.None") : "";
        }
        int max = s.Recent.Count == 0 ? 1 : Math.Max(1, s.Recent.Max(g => g.Score));
        for (int i = 0; i < Bars.Count; i++)
        {
            bool used = i < s.Recent.Count;
            Bars[i].GameObject.SetActive(used);
            if (!used) continue;
            var game = s.Recent[i];
            var rect = Bars[i].RectTransform!;
            // A game of no score still shows a sliver, so the chart tells a played game from no game.
            // A lost game's bar is also narrower, so won and lost differ by more than their colour.
            rect.SizeDelta = new Vector2(game.Won ? BarWidth : BarWidth / 2, Math.Max(3f, ChartHeight * Math.Max(0, game.Score) / max));
            Bars[i].Color = game.Won ? new Color(0.45f, 0.8f, 0.55f) : new Color(0.85f, 0.55f, 0.4f);
        }
    }

    /// <summary>The figures' texts in the order of <see cref="FigureKeys"/>.</summary>
    public static string[] Figures(ModeStatistics s) => new[]
    {
        Number(s.Played), Number(s.Won), Number(s.BestScore), Number(s.AverageScore),
        s.BestSeconds is { } t ? Duration(t) : "–", Number(s.CurrentStreak), Number(s.BestStreak),
    };

    /// <summary>A best game's row as one line of text (place, score, date), for scripts and tests.</summary>
    public string TopLine(int place)
    {
        var (p, score, date) = TopRows[place];
        return string.Join(" ", new[] { p.Value, score.Value, date.Value }.Where(v => v.Length > 0));
    }

    private static string Number(long n) => n.ToString("N0", Culture);

    private static string Duration(float seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Round(seconds));
        return t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : t.ToString(@"m\:ss", CultureInfo.InvariantCulture);
    }

    // The player's language sets the digit groups and the date order.
    private static CultureInfo Culture => ScrollableMainMenu.GameCulture();

    private static GameObject Build(GameObject canvas, out Action<StatisticsView> parts)
    {
        var root = ScreenKit.Child(canvas, "StatisticsView", template: false);
        ScreenKit.Place(root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, Height));
        ScreenKit.Panel(root);
        float inner = Width - 2 * ScreenKit.Padding;
        float y = Height / 2 - ScreenKit.Padding;
        Text Line(string name, float x, float top, float w, float h, string? key, float size, TextAnchor anchor)
        {
            var go = ScreenKit.Child(root, name, template: false);
            ScreenKit.Place(go, new Vector2(0.5f, 0.5f), new Vector2(x, top - h / 2), new Vector2(w, h));
            return ScreenKit.Label(go, key, size, ScreenKit.LightText, anchor);
        }
        Line("Title", 0, y, inner, 40, "Menu.Statistics", ScreenKit.HeadingSize, TextAnchor.MiddleCenter);
        var notice = Line("Notice", 0, y - 40, inner, 20, null, ScreenKit.SmallSize, TextAnchor.MiddleCenter);
        notice.Color = new Color(1f, 0.82f, 0.45f);
        y -= 40 + ScreenKit.Gap + 8;

        var tabs = new List<Button>();
        float tabWidth = (inner - (Tabs.Length - 1) * 8) / Tabs.Length;
        for (int i = 0; i < Tabs.Length; i++)
        {
            var tab = ScreenKit.Button(root, "Tab" + Tabs[i].Mode, Tabs[i].NameKey, template: false, look: "Ivory");
            ScreenKit.Place(tab.GameObject, new Vector2(0.5f, 0.5f), new Vector2(-inner / 2 + tabWidth / 2 + i * (tabWidth + 8), y - 22), new Vector2(tabWidth, 44));
            var caption = tab.GameObject.GetComponentInChildren<Text>(true);
            if (caption != null) caption.FontSize = ScreenKit.BodySize;
            tabs.Add(tab);
        }
        y -= 44 + ScreenKit.Gap;

        float column = (inner - ScreenKit.Gap * 2) / 2;
        float left = -inner / 2 + column / 2, right = inner / 2 - column / 2;
        var values = new List<Text>();
        for (int i = 0; i < FigureKeys.Length; i++)
        {
            float top = y - i * (RowHeight + 6);
            Line("Figure" + i, left, top, column, RowHeight, FigureKeys[i], ScreenKit.BodySize, TextAnchor.MiddleLeft);
            values.Add(Line("Value" + i, left, top, column, RowHeight, null, ScreenKit.BodySize, TextAnchor.MiddleRight));
        }
        Line("TopTitle", right, y, column, RowHeight, "Stats.TopTen", ScreenKit.BodySize, TextAnchor.MiddleLeft);
        var top10 = new List<(Text, Text, Text)>();
        const float placeWidth = 40, scoreWidth = 120;
        float columnLeft = right - column / 2;
        for (int i = 0; i < ModeStatistics.TopCount; i++)
        {
            float rowTop = y - RowHeight - i * 21;
            top10.Add((
                Line("TopPlace" + i, columnLeft + placeWidth / 2, rowTop, placeWidth, 21, null, ScreenKit.SmallSize, TextAnchor.MiddleRight),
                Line("TopScore" + i, columnLeft + placeWidth + scoreWidth / 2, rowTop, scoreWidth, 21, null, ScreenKit.SmallSize, TextAnchor.MiddleRight),
                Line("TopDate" + i, columnLeft + placeWidth + scoreWidth + 24 + (column - placeWidth - scoreWidth - 24) / 2, rowTop, column - placeWidth - scoreWidth - 24, 21, null, ScreenKit.SmallSize, TextAnchor.MiddleLeft)));
        }
        y -= RowHeight + ModeStatistics.TopCount * 21 + ScreenKit.Gap;

        Line("ChartTitle", 0, y, inner, 24, "Stats.Recent", ScreenKit.SmallSize, TextAnchor.MiddleLeft);
        y -= 24;
        var chart = ScreenKit.Child(root, "Chart", template: false);
        ScreenKit.Place(chart, new Vector2(0.5f, 0.5f), new Vector2(0, y - ChartHeight / 2 - 4), new Vector2(inner, ChartHeight + 8));
        chart.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.25f);
        var bars = new List<Image>();
        float slot = inner / ModeStatistics.RecentCount;
        for (int i = 0; i < ModeStatistics.RecentCount; i++)
        {
            var bar = ScreenKit.Child(chart, "Bar" + i, template: false);
            var rect = bar.RectTransform!;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0);
            rect.Pivot = new Vector2(0.5f, 0);
            rect.AnchoredPosition = new Vector2(slot * (i + 0.5f), 4);
            rect.SizeDelta = new Vector2(BarWidth, 0);
            var image = bar.AddComponent<Image>();
            image.RaycastTarget = false;
            bars.Add(image);
        }

        var close = ScreenKit.Button(root, CloseButtonName, "Menu.Close", template: false);
        ScreenKit.Place(close.GameObject, new Vector2(0.5f, 0), new Vector2(0, ScreenKit.Padding / 2 + ScreenKit.ButtonHeight / 2), new Vector2(ScreenKit.ButtonWidth, ScreenKit.ButtonHeight));

        parts = view =>
        {
            view.Notice = notice;
            view.FigureValues.AddRange(values);
            view.TopRows.AddRange(top10);
            view.Bars.AddRange(bars);
            view.TabButtons.AddRange(tabs);
            for (int i = 0; i < tabs.Count; i++)
            {
                var mode = Tabs[i].Mode;
                tabs[i].OnClick.AddListener(() => view.Show(mode));
            }
        };
        return root;
    }
}
