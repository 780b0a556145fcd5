using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>One layer of the menu's parallax scenery; <see cref="Id"/> orders the layers from near to far.</summary>
public class ParallaxGroup : Behaviour
{
    public int Id;
}

/// <summary>
/// Lays the parallax layers out in front of the menu camera, <see cref="DistanceBetweenGroups"/> apart from
/// <see cref="StartingZ"/>. Laying out is a scene-building step (<see cref="Layout"/>), not done while playing:
/// at run time the layers keep their places and the camera's sideways shift makes the parallax.
/// </summary>
public class ParallaxHolder : Behaviour
{
    public List<ParallaxGroup> Groups = new();
    public CameraController? CameraController;
    public float DistanceBetweenGroups = 10f;
    public float StartingZ = 100f;
    public float TargetScale = 1f;

    /// <summary>Puts each layer at the camera's initial position + its forward × (StartingZ - DistanceBetweenGroups × Id), turned like the camera so its pictures face it.</summary>
    public void Layout()
    {
        if (CameraController == null) { Debug.LogWarning("ParallaxHolder: no camera controller to lay out against"); return; }
        var cam = CameraController.Transform;
        var forward = cam.Forward;
        foreach (var g in Groups)
        {
            if (g == null) continue;
            g.Transform.Position = CameraController.InitialPosition + forward * (StartingZ - DistanceBetweenGroups * g.Id);
            g.Transform.Rotation = cam.Rotation;
        }
    }
}
