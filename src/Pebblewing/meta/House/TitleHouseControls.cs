namespace Pebblewing.Meta;

/// <summary>The title's house controls (placeholder until they land).</summary>
public sealed class TitleHouseControls : Pebblewing.Engine.Behaviour
{
    public static TitleHouseControls? Current => null;

    public void HandleHouseSkinLoadingFinished(bool isHouseEnabled)
    {
    }
}
