using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Audio;
using Localization;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The template of the question dialog, built in code from the generated art and registered under its view
/// path (a brand or a test may register its own look at the same path); the other dialogs' and the end
/// views' templates come with it (<see cref="DialogTemplates"/>, <see cref="EndScreenTemplates"/>).
/// </summary>
public static class ScreenTemplates
{
    public const float DialogWidth = 480;

    /// <summary>Registers the templates whose paths are still free; run again, it changes nothing.</summary>
    public static void Register()
    {
        var paths = UIReferencesHolder.Instance;
        RegisterOnce(paths.QuestionDialog, BuildQuestion);
        DialogTemplates.Register();
        EndScreenTemplates.Register();
    }

    private static void RegisterOnce(string path, Func<GameObject> build)
    {
        if (!PrefabRegistry.IsRegistered(path)) PrefabRegistry.Register(path, build);
    }

    /// <summary>A dialog's root: the panel with its title at the top, sized for a column of <paramref name="buttons"/> under <paramref name="bodyHeight"/>.</summary>
    private static GameObject Dialog<T>(string name, string? titleKey, float bodyHeight, int buttons) where T : Component, new()
    {
        var root = GameObject.CreateTemplate(name, rectTransform: true);
        float height = ScreenKit.Padding * 2 + 40 + ScreenKit.Gap + bodyHeight + buttons * (ScreenKit.ButtonHeight + ScreenKit.Gap) - ScreenKit.Gap;
        ScreenKit.Place(root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(DialogWidth, height));
        ScreenKit.Panel(root);
        var header = ScreenKit.Child(root, "Header", template: true);
        ScreenKit.Place(header, new Vector2(0.5f, 1f), new Vector2(0, -ScreenKit.Padding - 20), new Vector2(DialogWidth - 2 * ScreenKit.Padding, 40));
        var title = ScreenKit.Child(header, "Title", template: true);
        title.RectTransform!.Stretch();
        ScreenKit.Label(title, titleKey, ScreenKit.HeadingSize, ScreenKit.LightText);
        root.AddComponent<T>();
        return root;
    }

    private static float ButtonsTop(GameObject root, float bodyHeight) =>
        root.RectTransform!.SizeDelta.Y / 2 - ScreenKit.Padding - 40 - ScreenKit.Gap - bodyHeight;

    private static GameObject BuildQuestion()
    {
        const float body = 96;
        var root = Dialog<SimpleQuestionDialog>("QuestionDialog", null, body, 2);
        var text = ScreenKit.Child(root, "Text", template: true);
        ScreenKit.Place(text, new Vector2(0.5f, 1f), new Vector2(0, -ScreenKit.Padding - 40 - ScreenKit.Gap - body / 2), new Vector2(DialogWidth - 2 * ScreenKit.Padding, body));
        ScreenKit.Label(text, null, ScreenKit.BodySize, ScreenKit.LightText);
        var holder = ScreenKit.Child(root, "ButtonsHolder", template: true);
        holder.RectTransform!.Stretch();
        // Yes first and on top: it is the focused default, as Enter answers it.
        // The captions are the asker's (Init), so they carry no key that would put them back.
        var yes = ScreenKit.Button(holder, "LeftButton", null, template: true);
        var no = ScreenKit.Button(holder, "RightButton", null, template: true, look: "Ivory");
        ScreenKit.Column(new[] { yes, no }, ButtonsTop(root, body));
        return root;
    }
}
