/*
 * Decides when one ad provider is due for its next load, from a table of waits in seconds. Frame
 * time adds up while reloading is on, ShouldReloadAds compares it with the current wait, and each
 * reported outcome moves the position in the table. Success and failure leave the clock running;
 * only ResetTimeElapsed clears it.
 */
namespace Pebblewing.Ads;

/// <summary>
/// The reload back-off of one provider: the seconds between load requests grow step by step while requests fail
/// and start again after a success.
/// </summary>
public sealed class AdReloadHandler(int[] intervals)
{
    /// <summary>
    /// An empty table becomes a single 0, which keeps the index valid and makes a started handler
    /// due at once.
    /// </summary>
    private readonly int[] _IntervalArray = intervals.Length > 0 ? intervals : [0];
    private bool _IsReloadingAds;
    private float _ElapsedTime;
    private int _CurrentArrayIndex;
    private bool _ShouldForceReload;

    public int CurrentInterval => _IntervalArray[_CurrentArrayIndex];

    public bool IsReloading => _IsReloadingAds;

    public void StartReloadingAds() => _IsReloadingAds = true;

    public void ForceReload() => _ShouldForceReload = true;

    public bool ShouldReloadAds()
    {
        if (!_IsReloadingAds)
        {
            return false;
        }
        // A forced reload skips the wait once; a request made before reloading starts is held
        // until then.
        if (_ShouldForceReload)
        {
            _ShouldForceReload = false;
            return true;
        }
        return _ElapsedTime >= _IntervalArray[_CurrentArrayIndex];
    }

    public void ResetTimeElapsed() => _ElapsedTime = 0f;

    public void UpdateWithDeltaTime(float deltaTime)
    {
        if (_IsReloadingAds)
        {
            _ElapsedTime += deltaTime;
        }
    }

    public void OnAdRequestSuccess() => _CurrentArrayIndex = 0;

    public void OnAdRequestFailed()
    {
        // The last wait repeats: with 5, 10, 30, failures lead to 10, 30, 30.
        if (_CurrentArrayIndex < _IntervalArray.Length - 1)
        {
            _CurrentArrayIndex++;
        }
    }
}
