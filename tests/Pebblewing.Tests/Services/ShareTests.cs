/*
 * Checks the share card from its opening to its closing, along with the small rules for networks,
 * reports and names that it relies on. The theories call those rules directly. The facts open the
 * card through OpenCard, which waits for the share sheet, then answer it by a tap, the back key or
 * silence and look at the card, the data folder and the event log. PictureRenderer stands in where
 * a test needs a picture, since the headless game has no pixels to save.
 */
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Services;
using Pebblewing.Skins;
using Pebblewing.Tests.Screens;

namespace Pebblewing.Tests.Services;

/// <summary>The share card: photographed into its PNG, offered with the folder named, and closed by every answer and by none.</summary>
public sealed class ShareTests
{
    /// <summary>A renderer whose frames are a fixed picture.</summary>
    private sealed class PictureRenderer : IRenderer
    {
        /// <summary>
        /// The test only compares these bytes with the saved file, so they need not form a whole
        /// image.
        /// </summary>
        public static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 1, 2, 3];

        public void Render(DrawList list, SpriteAtlas? atlas)
        {
        }

        /// <summary>
        /// Hands out the same array for every capture, whatever was drawn, which makes the content
        /// of the saved file known beforehand.
        /// </summary>
        public byte[]? CaptureLastFramePng() => Png;
    }

    /// <summary>
    /// The whole name has to match, with letter case ignored: "PostToFacebook" contains a network's
    /// name and still earns no rule.
    /// </summary>
    [Theory]
    [InlineData("Facebook", SkinUnlockRuleType.ShareOnFabook)]
    [InlineData("facebook", SkinUnlockRuleType.ShareOnFabook)]
    [InlineData("TWITTER", SkinUnlockRuleType.ShareOnTwitter)]
    [InlineData("Instagram", SkinUnlockRuleType.ShareOnInstagram)]
    [InlineData("PostToFacebook", null)]
    [InlineData("Folder", null)]
    [InlineData("", null)]
    public void Only_the_three_networks_count_for_the_sharing_skins(string method, SkinUnlockRuleType? expected) =>
        Assert.Equal(expected, SocialShareRewardHandler.RuleTypeFor(method));

    /// <summary>
    /// Text that cannot be read gives an empty method instead of an exception, and the theory above
    /// shows that an empty method counts for no skin.
    /// </summary>
    [Theory]
    [InlineData("{\"Method\":\"facebook\",\"Completed\":false}", "facebook")]
    [InlineData("not json", "")]
    [InlineData("", "")]
    public void A_report_is_read_for_its_method_and_a_broken_one_has_none(string json, string method) =>
        Assert.Equal(method, ShareDetails.Parse(json).Method);

    /// <summary>
    /// A null in the second column stands for the localised default. The placeholder "Player" is
    /// recognised with spaces around it too, but "Player 2" is a name of its own and is shown.
    /// </summary>
    [Theory]
    [InlineData("Robin", "Robin")]
    [InlineData("Player", null)]
    [InlineData(" Player ", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("Player 2", "Player 2")]
    public void The_card_shows_the_players_own_name_or_the_friendly_default(string? name, string? shown)
    {
        using var game = new ScreensGame();

        Assert.Equal(shown ?? LocalisationManager.Localise("share.default_name"), ShareUIController.ShownName(name));
    }

    /// <summary>
    /// The card is active as soon as the step returns, but its sheet comes later; waiting for it
    /// here lets callers tap a button or press back straight away.
    /// </summary>
    private static ShareUIController OpenCard(ScreensGame game)
    {
        ShareStep.HandleShareBestScore();
        var card = ShareUIController.Current!;
        Assert.True(card.SceneObject.ActiveInHierarchy);
        game.Until(() => card.IsSheetShown, 600, "the share sheet");
        return card;
    }

    [Fact]
    public void The_card_is_written_as_a_png_in_the_data_folder_named_on_screen_and_a_network_pick_is_reported_and_closes_it()
    {
        using var game = new ScreensGame(renderer: new PictureRenderer());
        // Set before the card opens, because the caption checked below ends with this score.
        LocalUser.ClassicScoreData.HighScore = 1234;
        var card = OpenCard(game);

        var path = Path.Combine(game.Harness.DataPath, SocialShareManager.ScreenshotFileName);
        Assert.Equal(PictureRenderer.Png, File.ReadAllBytes(path));
        Assert.Equal(path, card.SavedPath);
        // The sheet names the picture, not the data folder's whole path.
        Assert.Equal(LocalisationManager.Localise("share.saved_to", SocialShareManager.ScreenshotFileName), card.SavedText!.Text);
        Assert.DoesNotContain(game.Harness.DataPath, card.SavedText.Text, StringComparison.Ordinal);
        Assert.EndsWith(" 1234", card.Caption, StringComparison.Ordinal);
        Assert.NotNull(card.PlayerSkinDisplay!.Sprite);
        Assert.All(card.EggImages, e => Assert.NotNull(e.Sprite));
        Assert.All(card.GrassImages, g => Assert.NotNull(g.Sprite));
        // A player who never chose a name is not shown the save's placeholder.
        Assert.Equal(LocalisationManager.Localise("share.default_name"), card.PlayerNameText!.Text);

        game.Tap(card.SheetButton("Facebook"));
        Assert.False(card.SceneObject.ActiveInHierarchy);
        var firebase = Path.Combine(game.Harness.DataPath, "firebase.jsonl");
        // The report is written after the card has closed, so the log is polled until one line
        // holds the event, the network and the kind of share together.
        game.Until(() => File.Exists(firebase) && File.ReadAllLines(firebase).Any(l => l.Contains("Social_Share", StringComparison.Ordinal) && l.Contains("Facebook", StringComparison.Ordinal) && l.Contains("BestScore", StringComparison.Ordinal)), 600, "the share reported");
    }

    [Fact]
    public void Cancelling_the_back_key_and_no_answer_at_all_each_close_the_card_with_nothing_reported()
    {
        // No picture renderer is passed here, which is what leads to the unsaved case below.
        using var game = new ScreensGame();
        var card = OpenCard(game);
        // Headless there are no pixels: the sheet says the picture could not be saved, and still offers the pick.
        Assert.Null(card.SavedPath);
        Assert.Equal(LocalisationManager.Localise("share.not_saved"), card.SavedText!.Text);
        game.Tap(card.SheetButton("Cancel"));
        Assert.False(card.SceneObject.ActiveInHierarchy);

        card = OpenCard(game);
        game.PressBack();
        Assert.False(card.SceneObject.ActiveInHierarchy);

        card = OpenCard(game);
        // Turns the timeout from seconds into steps at 60 a second, with 10 more to get past the
        // limit.
        game.Step((int)(ShareUIController.ReportTimeoutSeconds * 60f) + 10);
        Assert.False(card.SceneObject.ActiveInHierarchy);
        // Exactly one line, because of the three cards only the last ran into the timeout; the
        // cancelled ones must not log it later.
        Assert.Equal(1, game.LogLinesContaining("no answer from the share sheet"));
        var firebase = Path.Combine(game.Harness.DataPath, "firebase.jsonl");
        // A log file that was never created counts as an empty list, which also proves that
        // nothing was reported.
        Assert.DoesNotContain(File.Exists(firebase) ? File.ReadAllLines(firebase) : [], l => l.Contains("Social_Share", StringComparison.Ordinal));
        Assert.Empty(game.Harness.Errors);
    }
}
