using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro;

/// <summary>
/// Centres the body holder on the Nimbrel game screen once, when started: horizontally on the screen's
/// centre, vertically halfway between the turning arrows' midpoint and the selection preview, keeping its
/// depth, so the body sits in the space the screen leaves for it whatever the screen's shape.
/// </summary>
public class CubesCenterFixer : Behaviour
{
    public RectTransform? LeftArrow;
    public RectTransform? RightArrow;
    public RectTransform? Preview;
    public Canvas? Canvas;
    public Camera? MainCamera;
    /// <summary>The camera that draws the canvas; none for a canvas drawn straight over the screen.</summary>
    public Camera? UiCamera;

    protected override void Start() => Fix();

    public void Fix()
    {
        var cam = MainCamera != null ? MainCamera : Camera.Main;
        if (cam == null || LeftArrow == null || RightArrow == null || Preview == null)
        {
            Debug.LogWarning("CubesCenterFixer: camera or screen elements missing; the body stays where it is");
            return;
        }
        var m1 = (ScreenPoint(LeftArrow) + ScreenPoint(RightArrow)) * 0.5f;
        var m2 = (m1 + ScreenPoint(Preview)) * 0.5f;

        var pos = Transform.Position;
        float distance = Vector3.Distance(cam.Transform.Position, pos);
        float x = cam.ScreenToWorldPoint(new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, distance)).X;
        float y = cam.ScreenToWorldPoint(new Vector3(Screen.Width * 0.5f, m2.Y, distance)).Y;
        Transform.Position = new Vector3(x, y, pos.Z);
    }

    private Vector2 ScreenPoint(RectTransform element)
    {
        if (UiCamera != null)
        {
            var p = UiCamera.WorldToScreenPoint(element.Position);
            return new Vector2(p.X, p.Y);
        }
        return element.ScreenRect.Center;
    }
}
