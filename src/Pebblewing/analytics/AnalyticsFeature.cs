using Pebblewing.Framework;

namespace Pebblewing.Analytics;

/// <summary>Makes the analytics hub over its networks at start-up.</summary>
public sealed class AnalyticsFeature : Feature
{
    public readonly List<IAnalyticsNetwork> Networks = new();

    public override IFeature Init(IContext context)
    {
        if (IsEnabled)
        {
            LogManager.Create(Networks);
        }
        return this;
    }
}
