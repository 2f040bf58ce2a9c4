namespace Pebblewing.Run;

/// <summary>A test mover: keeps asking its mover for the slow test speed to the right.</summary>
public sealed class SimpleMoveToRight : Behaviour
{
    public PebblyPhysicsScript? Physics;

    protected override void Update() => Physics?.TestMoveRight();
}
