using System.Numerics;

namespace Halvorn.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting (divided by the mass) over the next fixed step.</summary>
    Force,
    /// <summary>An acceleration, acting over the next fixed step whatever the mass.</summary>
    Acceleration,
    /// <summary>A change of momentum, applied to the velocity at once (divided by the mass).</summary>
    Impulse,
    /// <summary>A change of velocity, applied at once whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Moves its object under gravity, forces and drag, one fixed step at a time (semi-implicit Euler:
/// velocity first, then position). There is no collision response; colliders on the body and its
/// children move with it and report trigger overlaps. A body on an object that is deactivated or
/// destroyed stops being simulated at once.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;

    // Motion is runtime state: a copy made by Instantiate starts at rest.
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private Vector3 _angularVelocity;
    [NonSerialized] private Vector3 _pendingAcceleration;
    [NonSerialized] private Vector3? _movePosition;
    [NonSerialized] private Quaternion? _moveRotation;
    [NonSerialized] internal int BodySlot = -1;
    [NonSerialized] internal PhysicsWorld? World;

    public Vector3 Velocity { get => _velocity; set => _velocity = value; }
    /// <summary>Turning rate in radians per second about the world axis the vector points along.</summary>
    public Vector3 AngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }
    public float Mass { get => _mass; set => _mass = MathF.Max(1e-7f, value); }
    /// <summary>Linear damping per second: the velocity loses Drag × dt of itself each step.</summary>
    public float Drag { get => _drag; set => _drag = MathF.Max(0f, value); }
    public float AngularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0f, value); }
    public bool UseGravity { get => _useGravity; set => _useGravity = value; }
    /// <summary>A kinematic body ignores gravity and forces and moves only by <see cref="MovePosition"/> or its transform.</summary>
    public bool IsKinematic { get => _isKinematic; set => _isKinematic = value; }
    /// <summary>True while the body is on an active object and advanced by the fixed step.</summary>
    public bool IsSimulated => BodySlot >= 0;

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: _pendingAcceleration += force; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            case ForceMode.VelocityChange: _velocity += force; break;
        }
    }

    /// <summary>Moves the body to a world position at the next fixed step.</summary>
    public void MovePosition(Vector3 position) => _movePosition = position;

    /// <summary>Turns the body to a world rotation at the next fixed step.</summary>
    public void MoveRotation(Quaternion rotation) => _moveRotation = rotation;

    internal void Step(float dt, Vector3 gravity)
    {
        var t = Transform;
        if (_movePosition is { } p) { _movePosition = null; t.Position = p; }
        if (_moveRotation is { } q) { _moveRotation = null; t.Rotation = q; }
        if (_isKinematic) { _pendingAcceleration = Vector3.Zero; return; }

        var a = _pendingAcceleration;
        _pendingAcceleration = Vector3.Zero;
        if (_useGravity) a += gravity;
        _velocity += a * dt;
        if (_drag > 0) _velocity *= MathF.Max(0f, 1f - _drag * dt);
        if (_velocity != Vector3.Zero) t.Position += _velocity * dt;

        if (_angularDrag > 0) _angularVelocity *= MathF.Max(0f, 1f - _angularDrag * dt);
        float w = _angularVelocity.Length();
        if (w > 1e-9f)
        {
            var turn = Quaternion.CreateFromAxisAngle(_angularVelocity / w, w * dt);
            t.Rotation = Quaternion.Normalize(turn * t.Rotation);
        }
    }

    internal override void OnActiveChanged(bool active)
    {
        if (active) { if (BodySlot < 0) Engine.Current.Module<PhysicsWorld>().AddBody(this); }
        else World?.RemoveBody(this);
    }

    internal override void OnRemoved() => World?.RemoveBody(this);
}
