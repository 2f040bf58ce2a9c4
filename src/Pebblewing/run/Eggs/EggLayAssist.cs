namespace Pebblewing.Run;

/// <summary>
/// Forgives a wall hit just after a lay: the bird is lifted onto a new egg instead of dying, at most once per reset
/// period and never in fever mode.
/// </summary>
public sealed class EggLayAssist
{
    private IEggLayAssistHandler? _Handler;

    private bool _CanAssist = true;

    private WaitForSeconds? _ResetWait;

    private float _ResetWaitSeconds = -1f;

    /// <summary>True when the assist may rescue again.</summary>
    public bool CanAssist => _CanAssist;

    public void Init(IEggLayAssistHandler handler)
    {
        _Handler = handler;
        _CanAssist = true;
    }

    public void Deinit() => _Handler = null;

    /// <summary>Rescues the bird at <paramref name="position"/> by laying an egg at once; true when it did.</summary>
    public bool Assist(Vector2 position)
    {
        var handler = _Handler;
        if (handler == null || !handler.IsEggLayAssistEnabled || !_CanAssist)
        {
            return false;
        }
        var window = handler.EggLayAssistWindow;
        if (GameTime.Time - handler.LastTimeEggWasLaid >= window)
        {
            return false;
        }
        if (TerrainUtility.HasTerrain(position, Vector2.UnitY, 1f)
            || TerrainUtility.HasTerrain(position + Vector2.One, Vector2.UnitY, 1f))
        {
            return false;
        }
        if (!CameraHelper.IsPointInsideCameraBounds(RenderCameraComponent.MainCamera, position + Vector2.UnitY))
        {
            return false;
        }
        _CanAssist = false;
        handler.SpawnEgg();
        handler.StartRoutine(ResetAfter(handler.EggLayAssistReset));
        return true;
    }

    private IEnumerator ResetAfter(float seconds)
    {
        if (_ResetWait == null || _ResetWaitSeconds != seconds)
        {
            _ResetWait = new WaitForSeconds(seconds);
            _ResetWaitSeconds = seconds;
        }
        yield return _ResetWait;
        _CanAssist = true;
    }
}
