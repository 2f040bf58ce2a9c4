using System.Text.Json;
using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Services;

/// <summary>What a share sheet reports back: the target the player picked, as the sheet names it.</summary>
public sealed class ShareDetails
{
    public string Method { get; set; } = string.Empty;

    public bool Completed { get; set; }

    /// <summary>The report's JSON text; an unreadable one reads as a report without a target.</summary>
    public static ShareDetails Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return new ShareDetails();
        }
        try
        {
            return JsonSerializer.Deserialize<ShareDetails>(json) ?? new ShareDetails();
        }
        catch (JsonException)
        {
            return new ShareDetails();
        }
    }
}

/// <summary>
/// Sharing a score: the card is photographed into a PNG in the data folder, a share sheet is offered, and its
/// report (the target picked) pays the sharing skins' progress, is reported, and closes the card. The desktop's
/// sheet is drawn by the game (<see cref="ShareUIController"/>): it names the folder where the picture is.
/// </summary>
public static class SocialShareManager
{
    public enum ShareType
    {
        BestScore = 0,
        Leaderboard = 1,
        RoomComplete = 2,
        Unset = 3,
    }

    public const string ShareCaptionTextKey = "share.caption";

    /// <summary>Frames the share waits for its picture to be on disk before offering it all the same.</summary>
    public const int WaitLimit = 120;

    private static SocialShareService Service => GameServices.Service<SocialShareService>();

    public static ShareType CurrentShareType
    {
        get => Service.CurrentShareType;
        set => Service.CurrentShareType = value;
    }

    private static ShareLinks Links => GameServices.Service<ShareLinks>();

    /// <summary>The screenshot's file: "pebblewing_screenshot.png" in the data folder.</summary>
    public static string ScreenshotFilePath() => Path.Combine(Application.PersistentDataPath, ScreenshotFileName);

    public const string ScreenshotFileName = "pebblewing_screenshot.png";

    /// <summary>The caption handed with the picture: the caption term, a blank and the high score (the term alone in the interior).</summary>
    public static string Caption(int highScore) =>
        Links.IsInteriorGame()
            ? LocalisationManager.Localise(ShareCaptionTextKey)
            : LocalisationManager.Localise(ShareCaptionTextKey) + " " + highScore.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The share itself, run on the card: after <paramref name="delay"/> the last drawn frame is taken as a PNG and
    /// written; once it is on disk (or the wait is over) the sheet is offered with the caption.
    /// </summary>
    public static IEnumerator Share(ShareUIController card, float delay, int highScore)
    {
        ArgumentNullException.ThrowIfNull(card);
        yield return new WaitForSecondsRealtime(delay);
        var path = ScreenshotFilePath();
        DeleteScreenshotIfExists(path);
        // The frame on screen now is the card: the capture reads the frame last drawn.
        yield return null;
        var png = Graphics.CaptureLastFramePng();
        var writing = png != null ? SaveScreenshot(path, png) : Task.CompletedTask;
        var caption = Caption(highScore);
        // A write under way is waited for; then at most the frame limit for the file to show.
        for (var waited = 0; !File.Exists(path) && (waited < WaitLimit || !writing.IsCompleted); waited++)
        {
            yield return null;
        }
        card.OfferShareSheet(caption, File.Exists(path) ? path : null);
    }

    /// <summary>Writes the picture off the main thread, through a temporary file, so a half-written one is never seen.</summary>
    public static Task SaveScreenshot(string path, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        var copy = png;
        return Task.Run(() =>
        {
            try
            {
                var temp = path + ".tmp";
                File.WriteAllBytes(temp, copy);
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                RuntimeLog.Warning("SocialShareManager: the screenshot could not be written: {0}", e.Message);
            }
        });
    }

    public static void DeleteScreenshotIfExists(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RuntimeLog.Warning("SocialShareManager: the old screenshot could not be removed: {0}", e.Message);
        }
    }

    /// <summary>The sheet's report: the picked target's skin progress, the report, and the card closes.</summary>
    public static void OnShareComplete(string response)
    {
        var details = ShareDetails.Parse(response);
        SocialShareRewardHandler.HandleSharingRewardWithMethod(details.Method);
        LogManager.HandlePlayerDidShareScore(details.Method, "success", CurrentShareType.ToString());
        CloseShareUI();
    }

    /// <summary>The card goes, and the run goes on as the hub says.</summary>
    public static void CloseShareUI()
    {
        Links.Closing();
    }
}

/// <summary>Sharing to one of the three social networks counts towards the skins that ask for it.</summary>
public static class SocialShareRewardHandler
{
    public const string RewardedMethodFacebook = "Facebook";
    public const string RewardedMethodTwitter = "Twitter";
    public const string RewardedMethodInstagram = "Instagram";

    public static void HandleSharingRewardWithMethod(string? method)
    {
        Log.Verbose(nameof(SocialShareRewardHandler), "SocialShareRewardHandler : method - " + method);
        var type = RuleTypeFor(method);
        if (type is { } rule)
        {
            SkinProgressionManager.AddProgressAll(rule, 1, true);
        }
    }

    /// <summary>The rule type a share method counts for, compared ignoring case; none for any other method.</summary>
    public static SkinUnlockRuleType? RuleTypeFor(string? method)
    {
        if (string.Equals(method, RewardedMethodFacebook, StringComparison.OrdinalIgnoreCase))
        {
            return SkinUnlockRuleType.ShareOnFabook;
        }
        if (string.Equals(method, RewardedMethodTwitter, StringComparison.OrdinalIgnoreCase))
        {
            return SkinUnlockRuleType.ShareOnTwitter;
        }
        if (string.Equals(method, RewardedMethodInstagram, StringComparison.OrdinalIgnoreCase))
        {
            return SkinUnlockRuleType.ShareOnInstagram;
        }
        return null;
    }
}

/// <summary>What the share card is handed by the game: what closing the card does in the run (the hub's closing step) and whether the run is the interior's.</summary>
public sealed class ShareLinks
{
    public ShareLinks(Action closing, Func<bool> isInteriorGame)
    {
        Closing = closing ?? throw new ArgumentNullException(nameof(closing));
        IsInteriorGame = isInteriorGame ?? throw new ArgumentNullException(nameof(isInteriorGame));
    }

    public Action Closing { get; }

    public Func<bool> IsInteriorGame { get; }
}

/// <summary>What the host's share is of: the score card, the leaderboard row or the finished room.</summary>
public sealed class SocialShareService
{
    public SocialShareManager.ShareType CurrentShareType { get; set; } = SocialShareManager.ShareType.Unset;
}
