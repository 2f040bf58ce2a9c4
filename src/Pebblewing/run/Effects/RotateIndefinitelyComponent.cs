using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>Turns its object for ever: by default 500 degrees a second, clockwise about the view axis.</summary>
public sealed class RotateIndefinitelyComponent : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float Speed = 500f;

    /// <summary>The turning axis; only its depth part turns a flat object (negative: clockwise).</summary>
    public Vector3 Direction = new(0f, 0f, -1f);

    protected override void Update() => Transform.LocalRotation += Direction.Z * Speed * GameTime.DeltaTime;
}
