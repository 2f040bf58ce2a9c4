namespace Pebblewing.Ads;

/// <summary>The providers of one ad type, by registration and by priority.</summary>
public abstract class ZuraraHandler
{
    private readonly List<AdProvider> _AdProviders = [];
    private readonly List<AdProvider> _SortedAdProviders = [];

    public IReadOnlyList<AdProvider> AdProviders => _AdProviders;

    public IReadOnlyList<AdProvider> SortedAdProviders => _SortedAdProviders;

    public virtual void Update(float deltaTime)
    {
    }

    public virtual void Pause()
    {
        foreach (var provider in _AdProviders)
        {
            provider.Pause();
        }
    }

    public virtual void Resume()
    {
        foreach (var provider in _AdProviders)
        {
            provider.Resume();
        }
    }

    /// <summary>Sets up and appends a provider; none, or a second one of an identifier, is dropped.</summary>
    public void RegisterAdProvider(AdProvider? provider)
    {
        if (provider == null)
        {
            return;
        }
        foreach (var existing in _AdProviders)
        {
            if (string.Equals(existing.Identifier, provider.Identifier, StringComparison.Ordinal))
            {
                return;
            }
        }
        provider.Setup();
        _AdProviders.Add(provider);
    }

    /// <summary>By ascending priority; equal priorities keep their registration order.</summary>
    public void SortAdProviders()
    {
        _SortedAdProviders.Clear();
        _SortedAdProviders.AddRange(_AdProviders);
        for (var i = 1; i < _SortedAdProviders.Count; i++)
        {
            var item = _SortedAdProviders[i];
            var j = i - 1;
            while (j >= 0 && _SortedAdProviders[j].Priority > item.Priority)
            {
                _SortedAdProviders[j + 1] = _SortedAdProviders[j];
                j--;
            }
            _SortedAdProviders[j + 1] = item;
        }
    }
}

/// <summary>What the interstitial and rewarded handlers share: loading, availability and the pick of the provider.</summary>
public abstract class LoadingAdHandler : ZuraraHandler
{
    private bool _IsLoading;

    public bool IsLoading => _IsLoading;

    public bool IsAdAvailable
    {
        get
        {
            foreach (var provider in AdProviders)
            {
                if (provider.IsReady)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public void StartLoadingAds() => _IsLoading = true;

    public void StopLoadingAds()
    {
        _IsLoading = false;
        foreach (var provider in AdProviders)
        {
            provider.AdReloadHandler.ResetTimeElapsed();
        }
    }

    public override void Update(float deltaTime)
    {
        if (_IsLoading)
        {
            UpdateProviders(deltaTime);
        }
    }

    public void UpdateProviders(float deltaTime)
    {
        var providers = AdProviders;
        for (var i = 0; i < providers.Count; i++)
        {
            providers[i].UpdateWithDeltaTime(deltaTime);
        }
    }

    /// <summary>The first ready provider by priority, or none.</summary>
    public AdProvider? GetAvailableAd()
    {
        foreach (var provider in SortedAdProviders)
        {
            if (provider.IsReady)
            {
                return provider;
            }
        }
        return null;
    }

    /// <summary>Some provider of exactly this priority (or, with lower ones included, of it or a larger number) is ready.</summary>
    public bool IsAdForPlacementReady(int priority, bool includeLowerPriority)
    {
        foreach (var provider in AdProviders)
        {
            var matches = includeLowerPriority ? provider.Priority >= priority : provider.Priority == priority;
            if (matches && provider.IsReady)
            {
                return true;
            }
        }
        return false;
    }
}

public sealed class InterstitialAdHandler : LoadingAdHandler
{
}

public sealed class RewardedVideoAdHandler : LoadingAdHandler
{
}
