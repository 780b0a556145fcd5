/*
 * Builds a canvas holding a title at the top centre and a button at the bottom centre whose
 * caption counts its clicks. One call to Build creates it all and returns the label and button;
 * the count lives in the click listener's closure, so each call starts its own at zero.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Kelvaro.App.Demo;

/// <summary>The demonstration scene's overlay: a title label and a button that answers the mouse.</summary>
public static class DemoUI
{
    public static (Text label, Button button) Build()
    {
        var canvasGo = GameObject.CreateUI("Canvas");
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        // Sizes and offsets below are in 1280×720 reference units: at 2560×1440 the 260×64 button
        // covers 520×128 pixels.
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        canvasGo.AddComponent<GraphicRaycaster>();

        var labelGo = GameObject.CreateUI("Title", canvasGo.Transform);
        var labelRect = labelGo.RectTransform!;
        // Anchor and pivot share the top centre, so y = -24 leaves a 24-unit gap above the title.
        labelRect.AnchorMin = labelRect.AnchorMax = new Vector2(0.5f, 1f);
        labelRect.Pivot = new Vector2(0.5f, 1f);
        labelRect.AnchoredPosition = new Vector2(0, -24);
        labelRect.SizeDelta = new Vector2(900, 64);
        var label = labelGo.AddComponent<Text>();
        label.Value = "Kelvaro";
        label.FontSize = 48;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(0.96f, 0.93f, 0.82f);

        var buttonGo = GameObject.CreateUI("Button", canvasGo.Transform);
        var buttonRect = buttonGo.RectTransform!;
        // Here both sit at the bottom centre, so the button spans 36 to 100 units above the edge.
        buttonRect.AnchorMin = buttonRect.AnchorMax = new Vector2(0.5f, 0f);
        buttonRect.Pivot = new Vector2(0.5f, 0f);
        buttonRect.AnchoredPosition = new Vector2(0, 36);
        buttonRect.SizeDelta = new Vector2(260, 64);
        var image = buttonGo.AddComponent<Image>();
        image.Color = new Color(0.85f, 0.45f, 0.2f);
        var button = buttonGo.AddComponent<Button>();
        button.TargetGraphic = image;

        var captionGo = GameObject.CreateUI("Caption", buttonGo.Transform);
        captionGo.RectTransform!.Stretch();
        var caption = captionGo.AddComponent<Text>();
        caption.Value = "Click me";
        caption.FontSize = 28;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.Color = Color.White;

        // Captured by the listener, so it outlives Build.
        int clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            caption.Value = clicks == 1 ? "Clicked once" : $"Clicked {clicks} times";
        });
        return (label, button);
    }
}
