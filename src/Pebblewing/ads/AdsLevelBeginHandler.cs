using Pebblewing.Framework;

namespace Pebblewing.Ads;

/// <summary>The first step of a loaded level's chain: the level-load interstitial, then a second's pause when one was asked for.</summary>
public sealed class AdsLevelBeginHandler : BaseHandler
{
    private static readonly WaitForSecondsRealtime _AfterInterstitial = new(1f);

    public override IEnumerator Handle()
    {
        if (AdsManager.DidBeginLevel())
        {
            yield return _AfterInterstitial;
        }
        Finish();
    }
}
