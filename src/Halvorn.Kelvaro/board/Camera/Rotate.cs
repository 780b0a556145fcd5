using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>A decoration spinner: turns its object about its vertical axis at 100 degrees per second of game time.</summary>
public class Rotate : Behaviour
{
    public const float DegreesPerSecond = 100f;

    protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}

/// <summary>Keeps its object facing <see cref="LootAtPoint"/>, world up as up; the zero vector means no target.</summary>
public class LookAtTransform : Behaviour
{
    public Vector3 LootAtPoint;

    protected override void Update()
    {
        if (LootAtPoint != Vector3.Zero) Transform.LookAt(LootAtPoint, Vector3.UnitY);
    }
}
