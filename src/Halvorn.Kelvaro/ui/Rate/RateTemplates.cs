/*
 * Builds the object tree that RateThisAppView drives, laying it out from the top edge down with a
 * running y that turns more negative after each block. Height adds up the same blocks, so the two
 * must change together. The view finds the star row and the answer buttons by their object names.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>The rate view's template: the question, a row of five stars and the three answers.</summary>
public static class RateTemplates
{
    public const float Width = 560, StarSize = 64, StarGap = 16, TextHeight = 56;
    public static readonly Color StarOn = new(1f, 1f, 1f);
    public static readonly Color StarOff = new(0.42f, 0.44f, 0.52f, 0.9f);

    public static float Height => ScreenKit.Padding * 2 + SocialTemplates.HeaderHeight + ScreenKit.Gap + TextHeight + ScreenKit.Gap
        + StarSize + 24 + 3 * ScreenKit.ButtonHeight + 2 * ScreenKit.Gap;

    public static GameObject BuildRateThisApp()
    {
        var root = SocialTemplates.DialogRoot<RateThisAppView>("RateThisApp", "Rate.Title", Width, Height);
        float y = -ScreenKit.Padding - SocialTemplates.HeaderHeight - ScreenKit.Gap;
        var text = ScreenKit.Child(root, "Text", template: true);
        ScreenKit.Place(text, new Vector2(0.5f, 1f), new Vector2(0, y - TextHeight / 2), new Vector2(Width - 2 * ScreenKit.Padding, TextHeight));
        ScreenKit.Label(text, "Rate.Text", ScreenKit.BodySize, ScreenKit.LightText);
        y -= TextHeight + ScreenKit.Gap;

        var stars = ScreenKit.Child(root, "Stars", template: true);
        // Five stars and four gaps: 5 * 64 + 4 * 16 = 384.
        float rowWidth = 5 * StarSize + 4 * StarGap;
        ScreenKit.Place(stars, new Vector2(0.5f, 1f), new Vector2(0, y - StarSize / 2), new Vector2(rowWidth, StarSize));
        var sprite = Resources.Load<Sprite>("UI/Icons/Star");
        // Creation order sets the rating, as the view numbers the stars by their order under the
        // row.
        for (int i = 0; i < 5; i++)
        {
            var star = ScreenKit.Child(stars, "Star" + (i + 1), template: true);
            // Centres run from the row's left edge: 32, 112, 192, 272 and 352, so the last star
            // ends at 384.
            ScreenKit.Place(star, new Vector2(0f, 0.5f), new Vector2(StarSize / 2 + i * (StarSize + StarGap), 0), new Vector2(StarSize, StarSize));
            var image = star.AddComponent<Image>();
            image.Sprite = sprite;
            image.PreserveAspect = true;
            image.Color = StarOff;
            var button = star.AddComponent<Button>();
            button.TargetGraphic = image;
            button.Transition = Transition.None;
            // The stars answer Left and Right through the view, not focus moves, so Tab and Up/Down keep to the answers.
            button.Navigation = new Navigation { Mode = NavigationMode.None };
            var look = star.AddComponent<StarButton>();
            look.Image = image;
            // With one sprite for both states, StarButton.Show tells chosen from unchosen by
            // colour alone.
            look.EnabledSprite = look.DisabledSprite = sprite;
        }
        y -= StarSize + 24;

        // The view's Find has no fallback for a missing name, so renaming a button here breaks it.
        var send = ScreenKit.Button(root, "SendRating", "Rate.Send", template: true);
        var later = ScreenKit.Button(root, "MaybeLater", "Rate.MaybeLater", template: true, look: "Ivory");
        var never = ScreenKit.Button(root, "Never", "Rate.Never", template: true, look: "Ivory");
        // Adding half the height turns y from an offset below the top edge into one from the
        // centre.
        ScreenKit.Column(new[] { send, later, never }, Height / 2 + y);
        return root;
    }
}
