/*
 * Builds the consent popup and the promotion card as object trees and registers their builders by
 * path, so the popups can be created from those paths. ConsentScript.Show calls Register just
 * before it creates its popup. BuildConsent lays two full-size pages over each other, and
 * ConsentScript shows one at a time; BuildCard makes a single card on a full-screen root. Labels,
 * rows and pictures are placed by their distance down from the top edge, while button columns take
 * a height measured from the centre, upwards positive. ConsentScript finds its parts by child
 * name, so those names must change together with its lookup paths.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Advertizement;

/// <summary>
/// The templates of the consent popup and the promotion card, built in code from the generated art on the
/// 8 px grid of a 1280x720 canvas; a brand or a test may register its own look at the same paths first.
/// </summary>
public static class AdvertizementTemplates
{
    public const string PromotionCardPath = "UI/PromotionCard";

    public const float ConsentWidth = 560, ConsentHeight = 472;
    public const float CardWidth = 720, CardHeight = 600, PictureHeight = 320;
    private const float RowHeight = 48, TitleHeight = 40;

    /// <summary>
    /// Can be called before each popup: a path that is already taken is skipped, so repeated calls
    /// change nothing.
    /// </summary>
    public static void Register()
    {
        RegisterOnce(UIReferencesHolder.Instance.ConsentPopup, BuildConsent);
        RegisterOnce(PromotionCardPath, BuildCard);
    }

    /// <summary>
    /// The check keeps whichever builder came first, so a replacement look has to be registered
    /// before Register runs.
    /// </summary>
    private static void RegisterOnce(string path, Func<GameObject> build)
    {
        if (!PrefabRegistry.IsRegistered(path)) PrefabRegistry.Register(path, build);
    }

    /// <summary>
    /// Read when a builder runs rather than at registration, so the brand in force at that moment
    /// picks the button look.
    /// </summary>
    private static string Look => StartScreenController.IsNimbrelBrand ? "Nimbrel" : "Kelvaro";

    /// <summary>A text anchored to the top of <paramref name="parent"/>, <paramref name="top"/> pixels down.</summary>
    private static Text TopLabel(GameObject parent, string name, string? key, float top, float width, float height, float size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = ScreenKit.Child(parent, name, template: true);
        // The anchor is the top centre and the position is the label's middle, hence the extra
        // half height: top 100 and height 40 give y = -120.
        ScreenKit.Place(go, new Vector2(0.5f, 1f), new Vector2(0, -top - height / 2), new Vector2(width, height));
        return ScreenKit.Label(go, key, size, ScreenKit.LightText, alignment);
    }

    /// <summary>
    /// Fills the parent, so offsets from the page's top edge equal offsets from the popup's.
    /// </summary>
    private static GameObject Stretched(GameObject parent, string name)
    {
        var go = ScreenKit.Child(parent, name, template: true);
        go.RectTransform!.Stretch();
        return go;
    }

    private static GameObject BuildConsent()
    {
        var root = GameObject.CreateTemplate("ConsentPopup", rectTransform: true);
        ScreenKit.Place(root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ConsentWidth, ConsentHeight));
        ScreenKit.Panel(root);
        float inner = ConsentWidth - 2 * ScreenKit.Padding;
        float textTop = ScreenKit.Padding + TitleHeight + ScreenKit.Gap;

        var consent = Stretched(root, "ConsentPanel");
        TopLabel(consent, "Title", "Ads.Consent.Title", ScreenKit.Padding, inner, TitleHeight, ScreenKit.HeadingSize);
        const float body = 128;
        TopLabel(consent, "Text", "Ads.Consent.Text", textTop, inner, body, ScreenKit.BodySize);
        // Accept first and focused: Enter answers the question the way most players do; the other two are quieter.
        var buttons = new[]
        {
            ScreenKit.Button(consent, "AcceptButton", "Ads.Consent.Accept", template: true, look: Look),
            ScreenKit.Button(consent, "SettingsButton", "Ads.Consent.Settings", template: true, look: "Ivory"),
            ScreenKit.Button(consent, "DeclineButton", "Ads.Consent.Decline", template: true, look: "Ivory"),
        };
        // Converts a distance from the top into a height above the centre: the popup's top edge is
        // at 472 / 2 = 236, and the title, text and gap are subtracted from it.
        ScreenKit.Column(buttons, ConsentHeight / 2 - textTop - body - ScreenKit.Gap);

        var settings = Stretched(root, "ConsentSettingsPanel");
        TopLabel(settings, "Title", "Ads.Consent.SettingsTitle", ScreenKit.Padding, inner, TitleHeight, ScreenKit.HeadingSize);
        float rowTop = textTop;
        // ConsentScript looks these three rows up by name; a toggle it cannot find is saved as
        // refused.
        ToggleRow(settings, "AdMobToggle", "Ads.Consent.Personalised", rowTop, inner);
        ToggleRow(settings, "AdColonyToggle", "Ads.Consent.SecondNetwork", rowTop + RowHeight + ScreenKit.Gap, inner);
        ToggleRow(settings, "UnityAdsToggle", "Ads.Consent.ThirdNetwork", rowTop + 2 * (RowHeight + ScreenKit.Gap), inner);
        TopLabel(settings, "Hint", "Ads.Consent.SettingsHint", rowTop + 3 * (RowHeight + ScreenKit.Gap), inner, 48, ScreenKit.SmallSize);
        var save = ScreenKit.Button(settings, "SaveButton", "Ads.Consent.Save", template: true, look: Look);
        // The button's top edge, set so that its bottom edge stays one padding above the popup's
        // lower edge.
        ScreenKit.Column(new[] { save }, -ConsentHeight / 2 + ScreenKit.Padding + ScreenKit.ButtonHeight);

        // Added last, when the children it looks up by path exist. Both pages are left active
        // here; its Start hides them and shows the question.
        root.AddComponent<ConsentScript>();
        return root;
    }

    /// <summary>A row that is one toggle: its label on the left, a check box on the right; a click anywhere on the row flips it.</summary>
    private static void ToggleRow(GameObject parent, string name, string key, float top, float width)
    {
        var row = ScreenKit.Child(parent, name, template: true);
        ScreenKit.Place(row, new Vector2(0.5f, 1f), new Vector2(0, -top - RowHeight / 2), new Vector2(width, RowHeight));
        var background = row.AddComponent<Image>();
        background.Color = new Color(1f, 1f, 1f, 0.08f);
        var toggle = row.AddComponent<Toggle>();
        toggle.TargetGraphic = background;

        var label = ScreenKit.Child(row, "Label", template: true);
        // Leaves 16 px on the left and ends 64 px before the row's right edge: for width 400 the
        // label is 320 wide, centred at 176, and spans 16 to 336.
        ScreenKit.Place(label, new Vector2(0f, 0.5f), new Vector2((width - 64) / 2 + 8, 0), new Vector2(width - 80, RowHeight));
        ScreenKit.Label(label, key, ScreenKit.BodySize, ScreenKit.LightText, TextAnchor.MiddleLeft);

        var box = ScreenKit.Child(row, "Box", template: true);
        // Spans 48 to 16 px from the right edge, which keeps a 16 px gap to the label.
        ScreenKit.Place(box, new Vector2(1f, 0.5f), new Vector2(-32, 0), new Vector2(32, 32));
        box.AddComponent<Image>().Color = new Color(0.93f, 0.9f, 0.82f);
        var check = ScreenKit.Child(box, "Check", template: true);
        ScreenKit.Place(check, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20));
        var mark = check.AddComponent<Image>();
        mark.Color = new Color(0.92f, 0.62f, 0.28f);
        mark.RaycastTarget = false;
        // The toggle shows or hides this mark with its state; the box behind it stays visible.
        toggle.Graphic = mark;
    }

    private static GameObject BuildCard()
    {
        var root = GameObject.CreateTemplate("PromotionCard", rectTransform: true);
        root.RectTransform!.Stretch();
        var card = ScreenKit.Child(root, "Card", template: true);
        ScreenKit.Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
        ScreenKit.Panel(card);
        const float pad = 24;
        float inner = CardWidth - 2 * pad;

        var picture = ScreenKit.Child(card, "Picture", template: true);
        ScreenKit.Place(picture, new Vector2(0.5f, 1f), new Vector2(0, -pad - PictureHeight / 2), new Vector2(inner, PictureHeight));
        var image = picture.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;

        // The small tag in the picture's corner says what this is, on a backing of its own.
        var tagBack = ScreenKit.Child(card, "TagBack", template: true);
        // Measured from the card's top left corner, not the picture's, so the card padding is
        // included: x = 24 + 8 + 80 = 112, which spans 32 to 192.
        ScreenKit.Place(tagBack, new Vector2(0f, 1f), new Vector2(pad + 8 + 80, -pad - 8 - 14), new Vector2(160, 28));
        tagBack.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.1f, 0.75f);
        var tag = ScreenKit.Child(card, "Tag", template: true);
        // Same centre as the backing but 8 px narrower, leaving 4 px on each side of the text.
        ScreenKit.Place(tag, new Vector2(0f, 1f), new Vector2(pad + 8 + 80, -pad - 8 - 14), new Vector2(152, 28));
        ScreenKit.Label(tag, null, ScreenKit.SmallSize, ScreenKit.LightText);

        // Running distance from the card's top. The countdown ends at 488 plus the gap, so gap and
        // button height together must fit in the 88 px left above the bottom padding.
        float y = pad + PictureHeight + ScreenKit.Gap;
        TopLabel(card, "Title", null, y, inner, TitleHeight, ScreenKit.HeadingSize);
        y += TitleHeight + 8;
        TopLabel(card, "Body", null, y, inner, 56, ScreenKit.BodySize);
        y += 56 + 8;
        TopLabel(card, "Countdown", null, y, inner, 32, ScreenKit.BodySize);

        var close = ScreenKit.Button(card, "CloseButton", null, template: true, look: Look);
        // Wider than a menu button: "skip without reward" is a long caption in German.
        ScreenKit.Column(new[] { close }, -CardHeight / 2 + pad + ScreenKit.ButtonHeight, width: 416);

        root.AddComponent<PromotionCardView>();
        return root;
    }
}
