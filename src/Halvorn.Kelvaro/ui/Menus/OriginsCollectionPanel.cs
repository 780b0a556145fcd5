using System.Numerics;
using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The collections page of the origins menu: the one or two collections played last, then every collection
/// in the set's order. The collections played last are kept in the stored preferences by asset name.
/// </summary>
public class OriginsCollectionPanel : Behaviour
{
    public const string LAST_COLLECTION_KEY = "LastCollection";
    public const string PRE_LAST_COLLECTION_KEY = "PreLastCollection";
    public const float ButtonWidth = 288, ButtonHeight = 256, Spacing = 24, GroupSpacing = 64, HeadingHeight = 48;

    public Transform? RecentlyPlayed;
    public Transform? AllCollections;
    public OriginsCollectionButton? CollectionButton;
    [NonSerialized] private readonly List<OriginsCollectionButton> recentButtons = new();
    [NonSerialized] private readonly List<OriginsCollectionButton> allButtons = new();

    public IReadOnlyList<OriginsCollectionButton> RecentButtons => recentButtons;
    public IReadOnlyList<OriginsCollectionButton> AllButtons => allButtons;

    /// <summary>Makes the buttons of <paramref name="set"/>; choosing one calls <paramref name="onChoose"/>.</summary>
    public void Fill(OriginsCollectionSet set, Action<OriginsCollection> onChoose)
    {
        ArgumentNullException.ThrowIfNull(set);
        foreach (var b in recentButtons.Concat(allButtons)) Destroy(b.GameObject);
        recentButtons.Clear();
        allButtons.Clear();
        var progress = GameModesController.Instance.Progress;

        var last = Recent(set, LAST_COLLECTION_KEY);
        var preLast = Recent(set, PRE_LAST_COLLECTION_KEY);
        foreach (var collection in new[] { last, preLast })
            if (collection != null && !recentButtons.Any(b => b.Collection == collection))
                recentButtons.Add(Make(collection, RecentlyPlayed, progress, onChoose));
        // The heading and its row go together: with nothing played yet there is nothing to head.
        if (RecentlyPlayed?.Parent != null) RecentlyPlayed.Parent.GameObject.SetActive(recentButtons.Count > 0);

        foreach (var collection in set.Collections)
            if (collection != null) allButtons.Add(Make(collection, AllCollections, progress, onChoose));
        Arrange();
    }

    /// <summary>The width the shown groups take side by side.</summary>
    public float Width { get; private set; }

    public static float Height => HeadingHeight + ButtonHeight;

    // The groups side by side from the left, each a heading over a row of buttons.
    private void Arrange()
    {
        float x = 0;
        foreach (var (row, rowButtons) in new[] { (RecentlyPlayed, recentButtons), (AllCollections, allButtons) })
        {
            var group = row?.Parent?.GameObject.RectTransform;
            if (row == null || group == null || !group.GameObject.ActiveSelf) continue;
            float width = Math.Max(1, rowButtons.Count) * (ButtonWidth + Spacing) - Spacing;
            group.AnchorMin = group.AnchorMax = group.Pivot = new Vector2(0, 0.5f);
            group.SizeDelta = new Vector2(width, Height);
            group.AnchoredPosition = new Vector2(x, 0);
            for (int i = 0; i < rowButtons.Count; i++)
            {
                var rect = rowButtons[i].GameObject.RectTransform!;
                rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 0.5f);
                rect.SizeDelta = new Vector2(ButtonWidth, ButtonHeight);
                rect.AnchoredPosition = new Vector2(i * (ButtonWidth + Spacing), 0);
            }
            x += width + GroupSpacing;
        }
        Width = Math.Max(0, x - GroupSpacing);
        if (GameObject.RectTransform is { } own) own.SizeDelta = new Vector2(Width, Height);
    }

    /// <summary>The collection a stored key names; a name that matches no collection any more is deleted.</summary>
    public static OriginsCollection? Recent(OriginsCollectionSet set, string key)
    {
        if (!PlayerPrefs.HasKey(key)) return null;
        var name = PlayerPrefs.GetString(key);
        var found = set.Collections.FirstOrDefault(c => c != null && c.Name == name);
        if (found == null)
        {
            Debug.Log("Stored " + key + " '" + name + "' names no collection; forgetting it.");
            PlayerPrefs.DeleteKey(key);
            PlayerPrefs.Save();
        }
        return found;
    }

    /// <summary>Remembers <paramref name="collection"/> as played last; the one played last before it moves one place down.</summary>
    public static void SetRecentlyPlayed(OriginsCollection collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        var last = PlayerPrefs.GetString(LAST_COLLECTION_KEY, "");
        if (last.Length > 0 && last != collection.Name) PlayerPrefs.SetString(PRE_LAST_COLLECTION_KEY, last);
        PlayerPrefs.SetString(LAST_COLLECTION_KEY, collection.Name);
        PlayerPrefs.Save();
    }

    private OriginsCollectionButton Make(OriginsCollection collection, Transform? parent, ProgressController progress, Action<OriginsCollection> onChoose)
    {
        if (CollectionButton == null || parent == null) throw new InvalidOperationException("The collections panel has no button template or no place for its buttons.");
        var b = Object.Instantiate(CollectionButton, parent);
        // Named after the collection, the control too, so a script or a test can press it by name.
        b.GameObject.Name = collection.Name;
        if (b.button != null) b.button.GameObject.Name = collection.Name;
        b.GameObject.SetActive(true);
        b.Init(collection, progress, onChoose);
        return b;
    }
}
