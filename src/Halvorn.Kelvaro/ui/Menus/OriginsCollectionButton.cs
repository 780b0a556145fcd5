using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>One collection on the origins menu: its picture, its name and the stars earned out of all it holds.</summary>
public class OriginsCollectionButton : Behaviour
{
    public const int StarsPerPack = 3;

    [NonSerialized] public OriginsCollection? Collection;
    public Button? button;
    public Text? buttonText;
    public Image? collectionImage;
    public Text? collectionProgressText;

    /// <summary>Shows <paramref name="collection"/> with its progress in <paramref name="progress"/>; a click calls <paramref name="onClick"/>.</summary>
    public void Init(OriginsCollection collection, ProgressController progress, Action<OriginsCollection> onClick)
    {
        Collection = collection;
        if (collectionImage != null) collectionImage.Sprite = collection.CollectionImage;
        if (buttonText != null) buttonText.Value = HudText.Localized(collection.NameLocolizationKey ?? "");
        if (collectionProgressText != null)
            collectionProgressText.Value = string.Format(System.Globalization.CultureInfo.CurrentCulture, HudText.Localized("PuzzlesClearedXofY"),
                StarsEarned(collection, progress), collection.OriginsSet.Count * StarsPerPack);
        button?.OnClick.RemoveAllListeners();
        button?.OnClick.AddListener(() => onClick(collection));
    }

    /// <summary>The stars of the collection's packs in the saved titles, each pack counted once.</summary>
    public static int StarsEarned(OriginsCollection collection, ProgressController progress)
    {
        int stars = 0;
        foreach (var pack in collection.OriginsSet)
            if (pack != null) stars += OriginsPacksPanel.StarsOf(progress, pack);
        return stars;
    }
}
