/*
 * Checks that changing the player skin reaches the bird, the pooled eggs, the bullets and the
 * save, and that the display slot loads, keeps and drops displays correctly. The skin tests run a
 * FeverGame and go through PebblewingGameManager.ChangePlayerSkinDisplay, then read sprite names
 * back with BirdSprite, LookOf and ShotSprite. The slot test puts a SkinnableDisplayComponent on
 * an object of its own and drives its loading routine to the end with Run.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Skins;
using Pebblewing.Tests.Run.Fever;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Skins.Display;

/// <summary>The display slot, and the equipped skin dressing the bird, its eggs and its bullets in the real game.</summary>
public sealed class SkinDisplayTests
{
    /// <summary>
    /// Searched for on every call, because a change of skin can put another renderer below the
    /// display object and a kept one would be out of date.
    /// </summary>
    private static SpriteRenderer BirdSprite(PlayerController bird) =>
        bird.DisplayObject!.GetComponentInChildren<SpriteRenderer>()!;

    /// <summary>
    /// Works only for copies from the egg pools, since it casts the pooled component to
    /// EggController.
    /// </summary>
    private static EggLook LookOf(PoolableObject copy) => ((EggController)copy.ReferencedComponent!).SkinAsset;

    /// <summary>
    /// Fires one bullet and stops the spawning at once, so that Single finds exactly one in flight.
    /// The name is read before the bullet is removed, and the removal leaves the air empty for the
    /// next call.
    /// </summary>
    private static string ShotSprite(FeverGame game)
    {
        game.Bird.Fever.TryToSpawnBullet(1);
        game.Bird.Fever.StopBulletSpawn();
        var bullet = game.BulletsInFlight().Single();
        var name = bullet.Look!.Sprite!.Name;
        bullet.RemoveBullet();
        return name;
    }

    [Fact]
    public void Equipping_a_skin_dresses_the_bird_its_eggs_and_its_bullets_and_the_chicken_comes_back_as_it_was()
    {
        using var game = new FeverGame();
        var chicken = BirdSprite(game.Bird);
        // The chicken's animator bobs the sprite while it runs, so its place is compared at rest: feet on the body's bottom.
        var (size, offset, order) = (chicken.Size, new Vector2(0f, -BirdPrefab.ColliderSize.Y / 2f), chicken.OrderInLayer);
        // Accepts the plain sprite or a pose of the chicken, such as "bird.chicken.run2", because
        // the running animator decides which is up.
        Assert.Matches(@"^bird(\.chicken\.[a-z]+\d*)?$", chicken.Sprite!.Name);

        PebblewingGameManager.ChangePlayerSkinDisplay("player.kingspiky");

        Assert.Equal("skin-player.kingspiky", BirdSprite(game.Bird).Sprite!.Name);
        // The step runs before the children are counted, so that the old display is gone and only
        // the new one is left.
        game.Game.Step();
        Assert.Single(game.Bird.DisplayObject!.Children);
        Assert.Equal(EggType.SpecialEgg, game.Bird.Laying.CurrentEggType);
        // The two pools wear different looks of the same skin: the plain eggs take eggs.1 and the
        // special ones eggs.0.
        Assert.All(EggPoolManager.Manager!.ObjectTotality, c => Assert.Equal("skin-player.kingspiky.eggs.1", LookOf(c).SpriteName));
        Assert.All(EggPoolManager.SpecialManager!.ObjectTotality, c => Assert.Equal("skin-player.kingspiky.eggs.0", LookOf(c).SpriteName));
        Assert.Equal("bullet-player.kingspiky", ShotSprite(game));
        // The checks above read the look assigned to the copies; this takes an egg out of the
        // pool, ahead of the bird, to see the sprite it really draws.
        var egg = (EggController)EggPoolManager.GetPoolableObject(new Vector2(FeverGame.BirdStartX + 3f, 4f), EggType.SpecialEgg, false)!.ReferencedComponent!;
        Assert.Equal("skin-player.kingspiky.eggs.0", egg.DisplayController!.MainDisplay!.Sprite!.Name);
        Assert.Equal("player.kingspiky", PersistenceManager.GetCurrentSaveFile()!.SkinProgressionData.CurrentPlayerSkin);

        PebblewingGameManager.ChangePlayerSkinDisplay("player.chicken");

        var back = BirdSprite(game.Bird);
        // The chicken is drawn by its own animator again: its plain sprite or one of its poses.
        Assert.Matches(@"^bird(\.chicken\.[a-z]+\d*)?$", back.Sprite!.Name);
        // Size, place and drawing order must return to the chicken's values, so nothing of the
        // other skin's layout may stay behind.
        Assert.Equal((size, offset, order), (back.Size, back.Transform.LocalPosition, back.OrderInLayer));
        Assert.Equal(Color32.White, back.Color);
        Assert.Equal(EggType.Normal, game.Bird.Laying.CurrentEggType);
        Assert.All(EggPoolManager.Manager.ObjectTotality, c => Assert.Equal("egg", LookOf(c).SpriteName));
        Assert.Equal("bullet-player.chicken", ShotSprite(game));
    }

    [Fact]
    public void An_ordered_skin_deals_its_eggs_over_the_pool_in_turn()
    {
        using var game = new FeverGame();
        PebblewingGameManager.ChangePlayerSkinDisplay("player.rainbow");

        Assert.Equal(EggType.OrderedEgg, game.Bird.Laying.CurrentEggType);
        // The last character of the sprite name is the egg's number, and taking '0' from it gives
        // the digit: a name ending in 3 gives 3. One character is enough, as the numbers run from
        // 0 to 4.
        var dealt = EggPoolManager.OrderedManager!.ObjectTotality.Select(c => LookOf(c).SpriteName[^1] - '0').ToList();
        // The expected run is 0, 1, 2, 3, 4, 0, 1 and so on over the whole pool, whatever its
        // size.
        Assert.Equal(Enumerable.Range(0, dealt.Count).Select(i => i % 5), dealt);
    }

    [Theory]
    [InlineData("player.nosuchbird")]
    [InlineData("house.simple")]
    public void A_key_that_names_no_bird_skin_shows_the_chicken(string key)
    {
        using var game = new FeverGame();
        // Puts a house into the player catalogue, so that its key is found there and has to be
        // turned down for its type; the other key is not found at all.
        PlayerSkinDatabaseManager.Add(new SkinnableObject("house.simple", SkinType.HOUSE, new SkinDisplayTemplate("house.simple", "house-house.simple", Vector2.One)));
        // The owl goes on first, because the game would otherwise show the chicken already and the
        // fallback would prove nothing.
        PebblewingGameManager.ChangePlayerSkinDisplay("player.owl");

        PebblewingGameManager.ChangePlayerSkinDisplay(key);

        Assert.Equal("player.chicken", GameplayManagerComponent.InstanceOrNull!.ShownPlayerSkinKey);
        Assert.Equal("bird", BirdSprite(game.Bird).Sprite!.Name);
    }

    [Fact]
    public void A_slot_changes_only_for_a_new_template_calls_a_handler_once_and_fails_a_missing_template_loudly()
    {
        using var game = new HubGame();
        var holder = new SceneObject("Slot", game.Bird.SceneObject);
        var slot = holder.AddComponent<SkinnableDisplayComponent>();
        var duck = PlayerSkinDatabaseManager.Find("player.duck")!;
        var (finished, failed) = (0, 0);
        Action onFinished = () => finished++;
        slot.CurrentSkinDidFinishedLoading += onFinished;
        // The same handler is added a second time on purpose: one load must still raise finished
        // by one only.
        slot.CurrentSkinDidFinishedLoading += onFinished;
        slot.CurrentSkinDidFailLoading += () => failed++;

        Run(slot.LoadDisplayAsync(duck, true));
        var shown = slot.CurrentDisplay;
        Assert.True(slot.HasLoaded);
        // The true passed to the load mirrors the display, which shows as a scale of -1 on x.
        Assert.Equal(new Vector2(-1f, 1f), shown!.Transform.LocalScale);
        Assert.Equal(1, finished);

        // The template is the same, so the display stays and no event is raised, even though the
        // mirror flag differs this time.
        Run(slot.LoadDisplayAsync(duck, false));
        Assert.Same(shown, slot.CurrentDisplay);
        Assert.Equal(1, finished);

        // A skin without a template takes the old display away and raises the failure event,
        // leaving the slot empty and marked as failed.
        Run(slot.LoadDisplayAsync(new SkinnableObject("player.blank", SkinType.PLAYER, null), false));
        Assert.True(shown.IsDestroyed || shown.Parent == null);
        Assert.Null(slot.CurrentDisplay);
        Assert.False(slot.HasLoaded);
        Assert.True(slot.HasFailed);
        Assert.Equal((1, 1), (finished, failed));

        // Removing the handler once is enough although it was added twice: the load below succeeds
        // and clears the failure, yet the count stays at 1.
        slot.CurrentSkinDidFinishedLoading -= onFinished;
        Run(slot.LoadDisplayAsync(duck, false));
        Assert.True(slot.HasLoaded);
        Assert.False(slot.HasFailed);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// Runs a routine to its end without stepping the game and ignores what it yields, so it suits
    /// only routines that do not wait for later frames; one that did would loop here without end.
    /// </summary>
    private static void Run(System.Collections.IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }
}
