using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The levels page of the origins menu: the collection's name and one button per pack, in rows. The buttons
/// are kept and reused when another collection is shown, so going back and forth makes no new objects.
/// </summary>
public class OriginsPacksPanel : Behaviour
{
    public const float ButtonWidth = 176, ButtonHeight = 208, Spacing = 24;
    /// <summary>Packs are laid out in this many rows, left to right and then down, the rows growing to the right.</summary>
    public const int Rows = 2;

    public Text? CollectionName;
    public RectTransform? Content;
    public OriginsPackButton? SetButton;
    [NonSerialized] private readonly List<OriginsPackButton> buttons = new();

    /// <summary>The buttons of the shown collection, in pack order (hidden spares left out).</summary>
    public IReadOnlyList<OriginsPackButton> Buttons => buttons.Where(b => b.GameObject.ActiveSelf).ToList();

    /// <summary>
    /// Shows <paramref name="collection"/>'s packs: a pack is locked while the one before it has no star, shows
    /// its best stars from the saved progress, and calls <paramref name="callback"/> when chosen. The pack named
    /// <paramref name="lastPassedName"/> (the one just won) pops its stars in.
    /// </summary>
    public void ShowContent(OriginsCollection collection, Action<OriginsGameModeInfo> callback, string? lastPassedName)
    {
        ArgumentNullException.ThrowIfNull(collection);
        foreach (var b in buttons)
        {
            b.button?.OnClick.RemoveAllListeners();
            b.GameObject.SetActive(false);
            b.ClearStars();
        }
        if (CollectionName != null) CollectionName.Value = HudText.Localized(collection.NameLocolizationKey ?? "");
        Debug.Log("Load button for " + lastPassedName);

        var progress = GameModesController.Instance.Progress;
        var packs = collection.OriginsSet;
        int previousStars = 0;
        for (int i = 0; i < packs.Count; i++)
        {
            var pack = packs[i];
            var b = ButtonAt(i);
            b.GameObject.SetActive(true);
            b.ShowAnimated = pack != null && !string.IsNullOrEmpty(lastPassedName) && pack.Name == lastPassedName;
            b.Set = pack;
            int stars = pack == null ? 0 : StarsOf(progress, pack);
            b.Locked = pack == null || (i > 0 && previousStars == 0);
            b.SetStars(stars);
            previousStars = stars;
            if (!b.Locked && pack != null) b.button?.OnClick.AddListener(() => callback(pack));
            if (b.buttonText != null) b.buttonText.Value = (i + 1).ToString(System.Globalization.CultureInfo.CurrentCulture);
            if (b.packImage != null) b.packImage.Sprite = i < collection.PackImages.Count ? collection.PackImages[i] : null;
            Place(b, i, packs.Count);
        }
        if (Content != null) Content.SizeDelta = ContentSize(packs.Count);
    }

    /// <summary>The best stars of a pack: its title record's, 0 when it was never finished.</summary>
    public static int StarsOf(ProgressController progress, OriginsGameModeInfo pack) =>
        progress.ModsTitleSave.OfType<OriginsTitleModeInfo>().FirstOrDefault(t => t.FileName == pack.Name)?.Stars ?? 0;

    /// <summary>The size the buttons of <paramref name="count"/> packs take.</summary>
    public static Vector2 ContentSize(int count)
    {
        int columns = Math.Max(1, (count + Rows - 1) / Rows);
        int rows = Math.Min(Rows, Math.Max(1, count));
        return new Vector2(columns * ButtonWidth + (columns - 1) * Spacing, rows * ButtonHeight + (rows - 1) * Spacing);
    }

    private OriginsPackButton ButtonAt(int i)
    {
        if (i < buttons.Count) return buttons[i];
        if (SetButton == null || Content == null) throw new InvalidOperationException("The packs panel has no button template or no content to put buttons in.");
        var b = Object.Instantiate(SetButton, Content);
        b.GameObject.Name = "Pack" + (i + 1);
        if (b.button != null) b.button.GameObject.Name = b.GameObject.Name;
        buttons.Add(b);
        return b;
    }

    // Row-major from the top left, as the numbers read.
    private static void Place(OriginsPackButton b, int i, int count)
    {
        int columns = Math.Max(1, (count + Rows - 1) / Rows);
        int row = i / columns, column = i % columns;
        var size = ContentSize(count);
        var rect = b.GameObject.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(ButtonWidth, ButtonHeight);
        rect.AnchoredPosition = new Vector2(
            -size.X / 2 + ButtonWidth / 2 + column * (ButtonWidth + Spacing),
            size.Y / 2 - ButtonHeight / 2 - row * (ButtonHeight + Spacing));
    }
}
