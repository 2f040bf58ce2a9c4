using System.Text;
using System.Text.Json.Nodes;
using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Tests.Skins.Progression;

/// <summary>A damaged skin record never stops the game and never costs the owned skins while a good copy exists.</summary>
public sealed class DamagedSkinRecordTests
{
    public enum Damage
    {
        /// <summary>The main file is not a save at all; the backup is good.</summary>
        MainUnreadable,

        /// <summary>The main file's owned list was emptied behind its check; the backup is good.</summary>
        MainListEmptiedUnderItsCheck,

        /// <summary>Both files hold a record without a check whose skin lists carry holes and nonsense entries.</summary>
        BothWithHolesInTheLists,
    }

    [Theory]
    [InlineData(Damage.MainUnreadable)]
    [InlineData(Damage.MainListEmptiedUnderItsCheck)]
    [InlineData(Damage.BothWithHolesInTheLists)]
    public void The_game_starts_and_keeps_the_owned_skins(Damage damage)
    {
        using var skins = new SkinsGame();
        Assert.True(SkinProgressionManager.AddUnlockedPlayerSkin("player.duck"));
        for (var egg = 0; egg < 4; egg++)
        {
            SkinUnlocking.LayEgg();
        }
        LocalUser.ApplyChanges();
        skins.Settle();
        var good = File.ReadAllText(skins.MainPath);
        File.WriteAllText(skins.BackupPath, good);

        switch (damage)
        {
            case Damage.MainUnreadable:
                File.WriteAllText(skins.MainPath, "not a save at all");
                break;
            case Damage.MainListEmptiedUnderItsCheck:
                File.WriteAllText(skins.MainPath, Rewrite(good, keepCheck: true, skin => skin["UnlockedPlayerSkins"] = new JsonArray()));
                break;
            case Damage.BothWithHolesInTheLists:
                var holed = Rewrite(good, keepCheck: false, skin =>
                {
                    skin["ProgressionStatus"] = JsonNode.Parse("[null, {\"Identifier\": null, \"Progress\": 9}, {\"Identifier\": \"player.owl\", \"Progress\": 4, \"IsUnlocked\": false}, {\"Identifier\": \"player.duck\", \"Progress\": 2147483647, \"IsUnlocked\": true}]");
                    skin["UnlockableDailySkinPreviews"] = JsonNode.Parse("[null, {\"Identifier\": null, \"ExpireDate\": 1}]");
                    skin["UnlockedPlayerSkins"] = JsonNode.Parse("[\"player.chicken\", null, \"player.duck\"]");
                });
                File.WriteAllText(skins.MainPath, holed);
                File.WriteAllText(skins.BackupPath, holed);
                break;
        }

        skins.Relaunch();

        Assert.DoesNotContain(skins.Harness.Errors, line => line.Contains("\n   at ", StringComparison.Ordinal));
        Assert.Contains("player.duck", skins.Record.UnlockedPlayerSkins);
        Assert.True(SkinsGame.Rule("player.duck").IsUnlocked);
        Assert.Equal(4, SkinsGame.Rule("player.owl").Progress);
        // The damaged record goes on working: play still moves the rules and is kept.
        SkinUnlocking.LayEgg();
        Assert.Equal(5, skins.Record.FindStatus("player.owl")!.Progress);
        Assert.Null(skins.Record.FindDailyPreview(null));
        Assert.Contains("player.duck", skins.OnDisk().UnlockedPlayerSkins);
    }

    /// <summary>The stored text with the skin record changed; with <paramref name="keepCheck"/> the old check stays (and no longer fits).</summary>
    private static string Rewrite(string stored, bool keepCheck, Action<JsonObject> change)
    {
        var root = JsonNode.Parse(Pebblewing.Tests.Persistence.SaveRecoveryTests.Decoded(stored))!.AsObject();
        if (!keepCheck)
        {
            root.Remove(SaveText.FormatMemberName);
            root.Remove("#check");
        }
        change(root["SkinProgressionData"]!.AsObject());
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString());
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= XorEncryption.KeyByte;
        }
        return Convert.ToBase64String(bytes);
    }
}
