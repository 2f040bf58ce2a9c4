namespace Pebblewing.Skins;

/// <summary>The entry points through which game events report skin progress. Neutral until skins land.</summary>
public static class SkinUnlocking
{
    /// <summary>One egg was laid.</summary>
    public static void LayEgg()
    {
    }

    /// <summary>A fever bullet broke a block.</summary>
    public static void DestroyBlock()
    {
    }

    /// <summary>Fever mode started.</summary>
    public static void FeverModeActivated()
    {
    }
}
