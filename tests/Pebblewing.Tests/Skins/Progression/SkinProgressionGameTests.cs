/*
 * Checks how play, direct grants, restored saves and configuration changes move the unlock rules
 * of a running game, and when the result reaches the save. A test acts through SkinUnlocking,
 * SkinProgressionManager or a rule, then compares up to three views: the live rule, the record in
 * memory (skins.Record) and the file read back (skins.OnDisk). The popup queue and the badges tell
 * an unlock announced to the player from a silent one. Progress from a single play may stay in
 * memory for a while, whereas an unlock is expected in the file at once.
 */
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Skins;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Skins.Progression;

/// <summary>Skin progress in the running game: what play feeds the rules, what an unlock records, and what is written when.</summary>
public sealed class SkinProgressionGameTests
{
    [Fact]
    public void Starting_a_level_counts_a_play_in_memory_and_the_unlock_it_leads_to_is_written_at_once()
    {
        using var skins = new SkinsGame();
        // With a requirement of 2, the started run counts as 1 of 2 and the next play unlocks.
        SkinsGame.ConfigureRule("player.penguin", row => row.RequiredProgress = 2);
        skins.Game.Step(2);
        // Remembers what the file holds before the run; a missing status counts as 0, here and in
        // the comparison below.
        var before = skins.OnDisk().FindStatus("player.penguin")?.Progress ?? 0;

        skins.Game.StartRun();

        Assert.Equal(1, SkinsGame.Rule("player.penguin").Progress);
        Assert.Equal(1, skins.Record.FindStatus("player.penguin")!.Progress);
        // Memory already says 1 while the file keeps its earlier number, which shows that a mere
        // play is not written.
        Assert.Equal(before, skins.OnDisk().FindStatus("player.penguin")?.Progress ?? 0);

        // The second play reaches 2. Nothing here asks for a save, so what the file holds next was
        // written by the unlock itself.
        SkinUnlocking.PlayedLevel();

        var disk = skins.OnDisk();
        Assert.Contains("player.penguin", disk.UnlockedPlayerSkins);
        Assert.True(disk.IsPlayerSkinUnlock("player.penguin"));
        Assert.Equal(["player.penguin"], SkinsGame.PopupQueue);
        Assert.Equal(["player.penguin"], SkinsGame.Badges);
    }

    [Fact]
    public void Winning_a_campaign_level_advances_the_level_rules_and_writes_them_at_once()
    {
        using var skins = new SkinsGame();
        var script = ScriptedInputSource.Parse(File.ReadAllText(CampaignScripts.PathOf(1)));
        skins.Game.Input.Arm(script);

        // Frames count from 0, so a script whose last frame is 100 needs 101 steps.
        skins.Game.Until(() => skins.Game.State == GameState.Win, script.LastFrame + 1, "the level won");

        Assert.Equal(1, LevelProgressionManager.TotalLevelsFinished);
        Assert.Equal(1, SkinsGame.Rule("player.parrot").Progress);
        Assert.Equal(1, SkinsGame.Rule("house.checkpoint").Progress);
        // Plays and eggs are checked only as lower bounds, since the eggs laid depend on the
        // recorded play; a win counts exactly 1.
        Assert.True(SkinsGame.Rule("player.penguin").Progress >= 1, "the run counted as a play");
        Assert.True(SkinsGame.Rule("player.owl").Progress >= 1, "the eggs of the run counted");
        // Read without a relaunch or ApplyChanges, so the win itself must have written the
        // progress.
        var disk = skins.OnDisk();
        Assert.Equal(1, disk.FindStatus("player.parrot")!.Progress);
        Assert.Equal(1, disk.FindStatus("house.checkpoint")!.Progress);
    }

    [Fact]
    public void A_rule_unlocks_once_however_much_more_progress_arrives()
    {
        using var skins = new SkinsGame();
        SkinsGame.ConfigureRule("player.owl", row => row.RequiredProgress = 2);
        var announced = 0;
        // Counts how often the rule announces its unlock, apart from what the record and the
        // queues show.
        SkinsGame.Rule("player.owl").Unlocked += (_, _, _) => announced++;

        // The second egg reaches the requirement of 2; the four after it must change neither the
        // record nor the announcements.
        for (var egg = 0; egg < 6; egg++)
        {
            SkinUnlocking.LayEgg();
        }

        Assert.Equal(1, announced);
        Assert.Single(skins.Record.UnlockedPlayerSkins, id => id == "player.owl");
        Assert.Equal(["player.owl"], SkinsGame.Badges);
        Assert.Equal(["player.owl"], SkinsGame.PopupQueue);
    }

    [Fact]
    public void An_event_rule_takes_event_eggs_only_while_its_mission_is_active()
    {
        using var skins = new SkinsGame();
        var rainbow = SkinsGame.Rule("player.rainbow");
        PebblewingGameManager.GameType = GameType.LiveEventChallenge;

        SkinUnlocking.LayEgg();
        Assert.Equal(0, rainbow.Progress);
        // The status entry exists even though the egg was refused, with its progress at 0.
        Assert.Equal(0, skins.Record.FindStatus("player.rainbow")!.Progress);

        rainbow.EventMissionActive = true;
        SkinUnlocking.LayEgg();
        PebblewingGameManager.GameType = GameType.Normal;
        SkinUnlocking.LayEgg();

        // Of three eggs the rainbow takes only the second: the first came before its mission was
        // active, the third in a normal game. The owl counts all three, whatever the game type.
        Assert.Equal(1, rainbow.Progress);
        Assert.Equal(3, SkinsGame.Rule("player.owl").Progress);
    }

    [Fact]
    public void A_configuration_that_lowers_the_requirement_below_the_progress_unlocks_silently()
    {
        using var skins = new SkinsGame();
        // Five eggs alone do not unlock the owl, so the unlock below comes from the configuration.
        for (var egg = 0; egg < 5; egg++)
        {
            SkinUnlocking.LayEgg();
        }

        // Applying the row holds the stored progress against the new requirement: 5 is at least 3,
        // so the rule unlocks without a badge or popup.
        SkinsGame.ConfigureRule("player.owl", row => row.RequiredProgress = 3);

        Assert.True(SkinsGame.Rule("player.owl").IsUnlocked);
        Assert.Contains("player.owl", skins.OnDisk().UnlockedPlayerSkins);
        Assert.Empty(SkinsGame.Badges);
        Assert.Empty(SkinsGame.PopupQueue);

        // The counterpart: configuring a rule does not unlock it while its progress is short of
        // the requirement.
        SkinsGame.ConfigureRule("player.flamingo", row => row.RequiredProgress = 1_000_000);
        Assert.False(SkinsGame.Rule("player.flamingo").IsUnlocked);
    }

    [Fact]
    public void A_restored_progress_that_reaches_the_requirement_is_recorded_as_owned_without_a_popup()
    {
        using var skins = new SkinsGame();
        // Both entries are stored as not unlocked, so an unlock after the relaunch must come from
        // comparing progress with the requirement: 200 is enough for the owl, 10 is too little for
        // the ninja.
        LocalUser.SetSkinProgress("player.owl", 200, false);
        LocalUser.SetSkinProgress("player.ninja", 10, false);
        LocalUser.ApplyChanges();

        skins.Relaunch();

        Assert.True(SkinsGame.Rule("player.owl").IsUnlocked);
        Assert.Contains("player.owl", skins.Record.UnlockedPlayerSkins);
        Assert.Contains("player.owl", skins.OnDisk().UnlockedPlayerSkins);
        Assert.Equal(10, SkinsGame.Rule("player.ninja").Progress);
        Assert.DoesNotContain("player.ninja", skins.Record.UnlockedPlayerSkins);
        Assert.Empty(SkinsGame.Badges);
        Assert.Empty(SkinsGame.PopupQueue);
    }

    [Fact]
    public void A_repeated_unlock_leaves_one_entry_and_one_badge()
    {
        using var skins = new SkinsGame();
        var crow = SkinsGame.Rule("player.crow");

        // The same skin is unlocked by the rule twice, then through the manager and on the record
        // directly, so each of these ways has to cope with a skin already owned.
        crow.Unlock(false, false, true);
        crow.Unlock(false, false, true);
        // False means that nothing was added because the skin is owned already.
        Assert.False(SkinProgressionManager.AddUnlockedPlayerSkin("player.crow"));
        skins.Record.UnlockPlayerSkin("player.crow");

        Assert.Single(skins.Record.UnlockedPlayerSkins, id => id == "player.crow");
        Assert.Single(skins.OnDisk().UnlockedPlayerSkins, id => id == "player.crow");
        Assert.Equal(["player.crow"], SkinsGame.Badges);
        Assert.Equal(["player.crow"], SkinsGame.PopupQueue);
    }

    [Fact]
    public void A_direct_grant_owns_the_skin_without_popup_or_badge()
    {
        using var skins = new SkinsGame();

        // A grant goes past the progress count, yet the rule must still end up unlocked and the
        // file must hold the skin.
        Assert.True(SkinProgressionManager.AddUnlockedPlayerSkin("player.ninja"));

        Assert.True(SkinsGame.Rule("player.ninja").IsUnlocked);
        Assert.Contains("player.ninja", skins.OnDisk().UnlockedPlayerSkins);
        Assert.Empty(SkinsGame.Badges);
        Assert.Empty(SkinsGame.PopupQueue);
        // An id that is not known is refused with false instead of being recorded.
        Assert.False(SkinProgressionManager.AddUnlockedPlayerSkin("player.nobody"));
    }

    [Fact]
    public void Progress_kept_in_memory_survives_a_relaunch()
    {
        using var skins = new SkinsGame();
        // Seven eggs stay below the owl's requirement, so no unlock forces a write and the count
        // has to reach the save by way of the relaunch.
        for (var egg = 0; egg < 7; egg++)
        {
            SkinUnlocking.LayEgg();
        }
        SkinUnlocking.PlayedLevel();

        skins.Relaunch();

        Assert.Equal(7, SkinsGame.Rule("player.owl").Progress);
        Assert.Equal(1, SkinsGame.Rule("player.penguin").Progress);
        Assert.False(SkinsGame.Rule("player.owl").IsUnlocked);
    }

    [Fact]
    public void With_progression_switched_off_play_moves_nothing_but_grants_still_work()
    {
        using var skins = new SkinsGame();
        SkinProgressionManager.EnableProgression(false);

        SkinUnlocking.LayEgg();
        SkinUnlocking.PlayedLevel();
        // A grant does not depend on progress events, so it still returns true while eggs and
        // plays are ignored.
        Assert.True(SkinProgressionManager.AddUnlockedPlayerSkin("player.duck"));

        Assert.Equal(0, SkinsGame.Rule("player.owl").Progress);
        Assert.Equal(0, SkinsGame.Rule("player.penguin").Progress);
        Assert.True(SkinsGame.Rule("player.duck").IsUnlocked);
    }
}
