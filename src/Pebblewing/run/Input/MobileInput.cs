/*
 * Reduces a surface's touches to one press, held as an engaged flag and a finger id. Update moves
 * that state once per frame, and also latches a release so that a reader asking in a later frame
 * still learns of it.
 */
namespace Pebblewing.Run;

/// <summary>
/// The touch source: the first finger that goes down while no finger is primary becomes the primary press until that
/// finger goes up. Other fingers are ignored meanwhile.
/// </summary>
public sealed class MobileInput : IInputSource
{
    private readonly ITouchSurface _Surface;

    private bool _IsPrimaryEngaged;

    private int _PrimaryTouchFingerID = -1;

    private bool _DidReleasePrimaryInPreviousFrames;

    public MobileInput()
        : this(new EngineTouchSurface())
    {
    }

    public MobileInput(ITouchSurface surface)
    {
        _Surface = surface;
    }

    /// <summary>The finger id of the primary press, -1 when none.</summary>
    public int PrimaryTouchFingerId => _PrimaryTouchFingerID;

    public void Update()
    {
        // Release is checked before engage so one frame can hand over: if finger 0 ends as finger
        // 1 begins, finger 1 becomes primary. In the other order the old press would still be
        // engaged and finger 1's Began would be missed.
        if (DidReleasePrimaryThisFrame())
        {
            _DidReleasePrimaryInPreviousFrames = true;
            _IsPrimaryEngaged = false;
        }
        if (DidEngagePrimaryThisFrame())
        {
            _IsPrimaryEngaged = true;
        }
    }

    /// <summary>
    /// A finger that stays down reports no new Began, so it cannot engage again, and its lift is
    /// not reported as a release. A release already latched is kept.
    /// </summary>
    public void ResetInput() => _IsPrimaryEngaged = false;

    public bool DidEngagePrimaryThisFrame()
    {
        if (_IsPrimaryEngaged)
        {
            return false;
        }
        var count = _Surface.TouchCount;
        for (var i = 0; i < count; i++)
        {
            var touch = _Surface.GetTouch(i);
            if (touch.Phase == TouchPhase.Began)
            {
                // Asking has a side effect: the finger's id is stored here, and Update then sets
                // the matching flag.
                _PrimaryTouchFingerID = touch.FingerId;
                return true;
            }
        }
        return false;
    }

    public bool IsPrimaryEngaged() => _IsPrimaryEngaged;

    public bool DidReleasePrimaryThisFrame()
    {
        if (!_IsPrimaryEngaged)
        {
            return false;
        }
        var count = _Surface.TouchCount;
        for (var i = 0; i < count; i++)
        {
            var touch = _Surface.GetTouch(i);
            if (touch.FingerId != _PrimaryTouchFingerID)
            {
                continue;
            }
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _PrimaryTouchFingerID = -1;
                return true;
            }
            return false;
        }
        return false;
    }

    public bool DidReleasePrimaryInPreviousFrames()
    {
        if (!_DidReleasePrimaryInPreviousFrames)
        {
            return false;
        }
        _DidReleasePrimaryInPreviousFrames = false;
        return true;
    }
}
