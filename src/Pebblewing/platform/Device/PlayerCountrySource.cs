namespace Pebblewing.Platform;

/// <summary>What the support mail and the consent rules are handed by the game: where the player's country comes from (the country lookup's).</summary>
public sealed class PlayerCountrySource
{
    public PlayerCountrySource(Func<string> country) => Country = country ?? throw new ArgumentNullException(nameof(country));

    /// <summary>The player's country code as the lookup gives it.</summary>
    public Func<string> Country { get; }
}
