using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

public enum CameraPlacingType
{
    None = 0,
    Initial = 1,
    Transition = 2,
}

/// <summary>
/// Places its camera after every other per-frame update: at <see cref="InitialPosition"/>, or shifted
/// sideways along its right axis by <see cref="ParallaxPosition"/> (the scrolling menu moves it), or not at all.
/// </summary>
public class CameraController : Behaviour
{
    public float ParallaxPosition;
    /// <summary>How far the menu may shift the camera sideways (scene data read by the menu).</summary>
    public float Limit = 38f;
    public Vector3 InitialPosition;
    public CameraPlacingType PlacingType = CameraPlacingType.None;
    public Camera? Camera;

    protected override void LateUpdate()
    {
        switch (PlacingType)
        {
            case CameraPlacingType.Initial:
                Transform.Position = InitialPosition;
                break;
            case CameraPlacingType.Transition:
                Transform.Position = InitialPosition + Transform.Right * ParallaxPosition;
                break;
        }
    }
}
