namespace Pebblewing.Framework;

/// <summary>Base class of the game's own data assets: an enabled flag and nothing else.</summary>
public abstract class TamarackAsset
{
    private bool _IsEnabled = true;

    public bool IsEnabled
    {
        get => _IsEnabled;
        set => _IsEnabled = value;
    }
}
