namespace Pebblewing.Framework;

/// <summary>A world pack of the campaign: a run of consecutive levels sharing a theme, linked to its neighbours.</summary>
public interface IWorldPack
{
    string GetID();

    string GetThemeID();

    int GetLevelCount();

    IWorldPack? GetNextWorld();

    IWorldPack? GetPreviousWorld();

    string GetMiniGameID();

    bool HasMiniGame();

    int GetMiniGamePosition();

    int GetLevelRangeMin();

    int GetLevelRangeMax();
}

/// <summary>A theme description of the configuration.</summary>
public interface IWorldTheme
{
    string GetID();

    string GetName();

    string GetPreview();
}
