/*
 * Walks the rewards of the unlock rules and looks each one up where the game would: house skins in
 * the house catalogue, bird skins through the icon service's callbacks. Both tests read the
 * callback's result straight after the call, so they need it delivered before the load method
 * returns.
 */
using Pebblewing.Skins;

namespace Pebblewing.Tests.Skins.Trial;

/// <summary>Every skin the rules hand out exists, and the icon service finds its icons.</summary>
public sealed class SkinPreviewGameTests
{
    [Fact]
    public void Every_rewarded_skin_is_in_its_catalogue_and_every_bird_reward_has_both_icons()
    {
        using var skins = new SkinsGame();
        var houses = HouseSkinCatalogue.Build();
        // Collected rather than asserted one by one, so a failure names each broken reward.
        var problems = new List<string>();
        foreach (var rule in SkinUnlockRuleDatabaseManager.Rules!)
        {
            foreach (var reward in rule.Rewards)
            {
                if (reward.IsHouseSkin)
                {
                    if (houses.Find(reward.SkinKey) == null)
                    {
                        problems.Add(reward.SkinKey + ": no house skin");
                    }
                    continue;
                }
                PlayerSkinPreview? icon = null;
                PlayerSkinPreview? eggIcon = null;
                SkinPreviewManager.LoadPlayerSkinIcon(reward.SkinKey, preview => icon = preview);
                SkinPreviewManager.LoadPlayerEggSkinIcon(reward.SkinKey, preview => eggIcon = preview);
                // An icon stays null if its callback has not run, and that counts as a problem
                // just like an empty sprite.
                if (reward.PlayerSkin == null || icon?.Sprite == null || eggIcon?.Sprite == null)
                {
                    problems.Add(reward.SkinKey + ": no bird skin with icons");
                }
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void A_key_that_names_no_bird_gives_an_empty_image()
    {
        using var skins = new SkinsGame();
        PlayerSkinPreview? icon = null;

        SkinPreviewManager.LoadPlayerSkinIcon("house.simple", preview => icon = preview);

        // Tells a callback that ran with an empty preview from one that did not run.
        Assert.NotNull(icon);
        Assert.Null(icon.Value.Sprite);
    }
}
