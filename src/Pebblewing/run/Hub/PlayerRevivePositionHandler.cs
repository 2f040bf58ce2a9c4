using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Sits on the bird: remembers the revive points the bird has passed, picks the revive position when the bird
/// dies and moves the bird there when the revive happens.
/// </summary>
public sealed class PlayerRevivePositionHandler : Behaviour
{
    private List<ReviveController>? _PassedRevivePoints;

    /// <summary>Added to x when the bird is put back, so it does not start exactly on the marker's edge.</summary>
    private float _PositionOffsetX = 0.01f;

    /// <summary>The position chosen at the last death; meaningful only while <see cref="HasRevivePosition"/>.</summary>
    public Vector2 RevivePosition { get; private set; }

    /// <summary>
    /// A usable revive point was found at the last death. Kept apart from the position itself, because a revive
    /// point may stand at the world origin and (0, 0) is then a real answer, not "none".
    /// </summary>
    public bool HasRevivePosition { get; private set; }

    /// <summary>The markers the bird has passed, in passing order.</summary>
    public IReadOnlyList<ReviveController> PassedRevivePoints => _PassedRevivePoints ??= new List<ReviveController>();

    public float PositionOffsetX
    {
        get => _PositionOffsetX;
        set => _PositionOffsetX = value;
    }

    /// <summary>Lists <paramref name="point"/> as passed unless it already is.</summary>
    public void AddPassedRevivePoint(ReviveController point)
    {
        ArgumentNullException.ThrowIfNull(point);
        _PassedRevivePoints ??= new List<ReviveController>();
        // The bird outlives the scenes it plays in: markers of a scene that has gone are dropped, or each restart
        // would keep its whole old scene alive through them.
        _PassedRevivePoints.RemoveAll(static passed => passed == null || passed.IsDestroyed);
        if (!_PassedRevivePoints.Contains(point))
        {
            _PassedRevivePoints.Add(point);
        }
    }

    /// <summary>Forgets every passed marker (the level end was crossed).</summary>
    public void ClearPassedCheckpoints()
    {
        if (_PassedRevivePoints == null)
        {
            _PassedRevivePoints = new List<ReviveController>();
            return;
        }
        _PassedRevivePoints.Clear();
    }

    /// <summary>Picks the revive position now, from where the bird is at this moment.</summary>
    public void CalculateRevivePosition()
    {
        HasRevivePosition = TryGetRevivePosition(out var position);
        RevivePosition = position;
    }

    /// <summary>The next usable revive point ahead, else the last passed one, else (0, 0).</summary>
    public Vector2 GetRevivePosition()
    {
        TryGetRevivePosition(out var position);
        return position;
    }

    /// <summary>The next usable revive point ahead, else the last passed one; false when there is neither.</summary>
    public bool TryGetRevivePosition(out Vector2 position)
    {
        if (ReviveProcessor.TryGetNextPossibleRevivePoint(Transform, out position))
        {
            return true;
        }
        return ReviveProcessor.TryGetLastPassedRevivePoint(_PassedRevivePoints, out position);
    }

    /// <summary>Puts the bird at the revive position (nudged right by the offset).</summary>
    public void MovePlayerToRevivePosition()
    {
        var target = new Vector2(RevivePosition.X + _PositionOffsetX, RevivePosition.Y);
        Transform.Position = target;
    }
}
