/*
 * Checks the pre-registration reward from two sides. The theory walks one game through a scripted
 * list of visits, sets the switch and the lesson flag itself and then asks for the popup directly.
 * The fact edits a loopback server's configuration file, boots a client against it and lets the
 * store's own set-up bring the popup. In both, the flags must be in place before the step that
 * reads them: before the scene load in the first, before boot in the second.
 */
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using System.Text.Json.Nodes;
using Pebblewing.Screens;
using Pebblewing.Skins;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Meta;

/// <summary>The one-time pre-registration reward, handed out at a skin store set-up after the basics lesson.</summary>
public sealed class PreregistrationTests
{
    /// <summary>
    /// MetaGame respecifies this value as local time, so the UTC kind is dropped and the game sees
    /// ten o'clock on the device's own wall clock.
    /// </summary>
    private static readonly DateTime _Day = new(2031, 3, 10, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>Each step: whether the switch is on and the lesson still due at that store visit, and whether the reward came.</summary>
    [Theory]
    [InlineData("on,done:given on,done:- on,done:-")]
    [InlineData("off,done:- on,done:given on,done:-")]
    [InlineData("on,due:- on,done:given")]
    public void The_reward_is_handed_out_once_at_the_first_visit_that_allows_it(string visits)
    {
        using var game = new MetaGame(_Day);
        // One game serves the whole list, so what an earlier visit stored carries into the later
        // ones; that is what gives "on,done:-" after a "given" its meaning.
        foreach (var visit in visits.Split(' '))
        {
            // Splits a visit into inputs and outcome: "on,due:-" gives setting ["on", "due"] and
            // expected "-", so the switch is on, the lesson is unfinished and no reward may come.
            var (setting, expected) = (visit.Split(':')[0].Split(','), visit.Split(':')[1]);
            SharedAppConfig.LocalConfig!.EnableFeatures.PreRegisterReward = setting[0] == "on";
            PrefsUtil.SetBool(BasicsTutorialManager.DidCompleteTutorialKey, setting[1] == "done");
            // The lesson's manager reads its flag when it wakes: a scene load makes it again.
            Pebblewing.Flow.PebblewingGameManager.LoadNextScene();
            game.Step(2);
            Assert.True(game.Harness.RunUntil(Pebblewing.Tests.Run.Hub.GameProbe.IsTitleReady, 900));
            var given = PreregistrationManager.TryShowingPreRegistrationRewardPopup();
            Assert.Equal(expected == "given", given);
            Assert.Equal(given, PopupManager.IsShowing(PopupName.PRE_REGISTRATION_REWARD));
            // The popup is closed and given frames to go, so that the next visit's IsShowing check
            // sees only a popup of its own.
            PopupManager.CloseAllShownPopups();
            game.Step(30);
        }
        // Each row contains one "given", so the stored mark must be set by the end whichever visit
        // paid.
        Assert.True(PrefsUtil.GetBool(PreregistrationManager.PLAYER_PREFS_PREREG_KEY, false));
    }

    [Fact]
    public void Switched_on_in_the_servers_seeded_configuration_the_reward_grants_the_two_skins_its_popup_shows()
    {
        using var server = LoopbackGameServer.Start();
        var file = server.Game.Context.Config.GamePath;
        var config = JsonNode.Parse(File.ReadAllText(file))!;
        // The seeded file carries the shipped pre-registration rules, with the reward switched off.
        var rewards = config["SkinUnlockRuleBucket"]!.AsArray()
            .Where(r => (string?)r!["RuleType"] == nameof(SkinUnlockRuleType.PreRegister))
            .SelectMany(r => r!["Rewards"]!.AsArray().Select(k => (string)k!)).ToList();
        // The comparison is element by element, so the popup's preview must list the same keys in
        // the same order as the rules' rewards.
        Assert.Equal(PreRegistrationRewardPopupController.PreviewSkins, rewards);
        Assert.False((bool)config["EnableFeatures"]!["PreRegisterReward"]!);
        config["EnableFeatures"]!["PreRegisterReward"] = true;
        File.WriteAllText(file, config.ToJsonString());

        // The lesson flag is written before boot because the lesson's manager reads it on waking;
        // set later, it would need another scene load to count.
        using var online = OnlineHarness.ForGame(server, beforeBoot: static () => PrefsUtil.SetBool(BasicsTutorialManager.DidCompleteTutorialKey, true));
        // The store may only be opened once the switch reads true here; an earlier visit could
        // still find the reward off.
        Assert.True(online.StepUntil(() => SharedAppConfig.LocalConfig?.EnableFeatures.PreRegisterReward == true), "the switch never came from the server");
        Assert.True(online.StepUntil(Pebblewing.Tests.Run.Hub.GameProbe.IsTitleReady), "no title");
        // The reward keys double as rule IDs. Finding them locked now ties the unlocking seen
        // below to the store visit.
        Assert.All(rewards, key => Assert.False(SkinUnlockRuleDatabaseManager.FindRuleWithID(key)!.IsUnlocked));

        Assert.NotNull(PlayerSkinStore.Open());
        online.Game.Step(5);

        Assert.True(PopupManager.IsShowing(PopupName.PRE_REGISTRATION_REWARD), "the store's set-up showed no reward");
        Assert.All(rewards, key => Assert.True(SkinUnlockRuleDatabaseManager.FindRuleWithID(key)!.IsUnlocked, key + " was promised and not given"));
    }
}
