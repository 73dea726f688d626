namespace Engine;

public enum RigidbodyType2D
{
    /// <summary>Moved by velocity, gravity and forces.</summary>
    Dynamic,
    /// <summary>Moved by velocity and <see cref="Rigidbody2D.MovePosition"/> only: no gravity, no forces.</summary>
    Kinematic,
    /// <summary>Never moved by the simulation.</summary>
    Static,
}

public enum ForceMode2D
{
    /// <summary>Applied over the next fixed step (newtons).</summary>
    Force,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
}

/// <summary>
/// Moves its object on the fixed step: <see cref="velocity"/> (world units per second), gravity for dynamic bodies
/// (<see cref="Physics2D.gravity"/> × <see cref="gravityScale"/>) and <see cref="angularVelocity"/> about Z in
/// degrees per second. Bodies don't push each other; colliders on the object and its children travel with it.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    public float gravityScale = 1f;
    public float mass = 1f;
    public Vector2 velocity;
    /// <summary>Degrees per second about Z.</summary>
    public float angularVelocity;
    /// <summary>Off: the body doesn't move and its colliders take no part in contacts or queries.</summary>
    public bool simulated = true;

    private Vector2 _force;
    private bool _hasMovePosition;
    private Vector2 _movePosition;
    private bool _hasMoveRotation;
    private float _moveRotation;

    internal PhysicsWorld2D? _world;
    internal int _worldIndex = -1;

    /// <summary>World position in the XY plane.</summary>
    public Vector2 position
    {
        get => transform.position.XY();
        set => transform.position = new Vector3(value, transform.position.Z);
    }

    /// <summary>World rotation about Z in degrees.</summary>
    public float rotation
    {
        get => transform.eulerAngles.Z;
        set => transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathX.Deg2Rad);
    }

    /// <summary>Puts the body at a world position on the next fixed step (velocity is left alone).</summary>
    public void MovePosition(Vector2 target)
    {
        _movePosition = target;
        _hasMovePosition = true;
    }

    /// <summary>Turns the body to a world angle (degrees about Z) on the next fixed step.</summary>
    public void MoveRotation(float degrees)
    {
        _moveRotation = degrees;
        _hasMoveRotation = true;
    }

    /// <summary>Pushes a dynamic body: a force lasts for the next fixed step, an impulse changes velocity at once.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (bodyType != RigidbodyType2D.Dynamic) return;
        var m = mass > 1e-6f ? mass : 1e-6f;
        if (mode == ForceMode2D.Impulse) velocity += force / m;
        else _force += force;
    }

    protected internal override void OnEnable() => Runtime.Current.GetService<PhysicsWorld2D>().Add(this);
    protected internal override void OnDisable() => _world?.Remove(this);

    internal void Integrate(float dt, Vector2 gravity)
    {
        if (!simulated || bodyType == RigidbodyType2D.Static)
        {
            _force = Vector2.Zero;
            _hasMovePosition = _hasMoveRotation = false;
            return;
        }
        var t = transform;
        if (_hasMovePosition)
        {
            _hasMovePosition = false;
            var z = t.position.Z;
            t.position = new Vector3(_movePosition, z);
        }
        else
        {
            var accel = Vector2.Zero;
            if (bodyType == RigidbodyType2D.Dynamic)
            {
                var m = mass > 1e-6f ? mass : 1e-6f;
                accel = gravity * gravityScale + _force / m;
            }
            _force = Vector2.Zero;
            var delta = velocity * dt + 0.5f * accel * dt * dt;
            velocity += accel * dt;
            if (delta != Vector2.Zero)
            {
                var p = t.position;
                t.position = new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z);
            }
        }
        if (_hasMoveRotation)
        {
            _hasMoveRotation = false;
            t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _moveRotation * MathX.Deg2Rad);
        }
        else if (angularVelocity != 0f)
        {
            t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angularVelocity * dt * MathX.Deg2Rad) * t.rotation;
        }
    }
}
