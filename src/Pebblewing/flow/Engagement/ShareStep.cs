using Pebblewing.Ads;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Services;
using ScreenId = Pebblewing.Framework.GameUI;

namespace Pebblewing.Flow;

/// <summary>The share card's way in and out of the run: from the game-over screen, and back to the restart or the screen below.</summary>
public static class ShareStep
{
    /// <summary>The game-over share button: the best-score card.</summary>
    public static void HandleShareBestScore()
    {
        if (RunSession.Current.GameScene?.ShareUIController is not ShareUIController card || card.SceneObject.ActiveSelf)
        {
            return;
        }
        card.ConfigureBestScoreShareData(LocalUser.ClassicScoreData.HighScore);
        DisplayShareUI(card, SocialShareManager.ShareType.BestScore);
    }

    /// <summary>The share button of the player's own leaderboard row: the leaderboard card with its score and rank.</summary>
    public static void HandleShareLeaderboardScore(string score, string rank)
    {
        if (RunSession.Current.GameScene?.ShareUIController is not ShareUIController card || card.SceneObject.ActiveSelf)
        {
            return;
        }
        card.ConfigureLeaderboardShareData(score, rank);
        DisplayShareUI(card, SocialShareManager.ShareType.Leaderboard);
        Pebblewing.Skins.SkinUnlocking.ShareLeaderboardScore();
    }

    /// <summary>The room-complete popup's share button: the card of the room just finished, over the interior's screen.</summary>
    public static void HandleShareRoomComplete()
    {
        if (RunSession.Current.GameScene?.ShareUIController is not ShareUIController card || card.SceneObject.ActiveSelf)
        {
            return;
        }
        var id = InteriorManager.RecentlyCompletedRoomId;
        card.ConfigureRoomCompleteShareData(id, InteriorManager.GetRoomModelWithID(id)?.LocalizationKey ?? string.Empty);
        DisplayShareUI(card, SocialShareManager.ShareType.RoomComplete);
    }

    // The card comes over the game-over screen (the interior's screen in the house; or over whatever shows, when
    // that is not up) and sets itself up.
    private static void DisplayShareUI(ShareUIController card, SocialShareManager.ShareType shareType)
    {
        RunSession.Current.GameUI?.SwapUI(PebblewingGameManager.GameType == GameType.Interior ? ScreenId.InteriorRoomsUI : ScreenId.GameOver, ScreenId.Share);
        SocialShareManager.CurrentShareType = shareType;
        AdsManager.ToggleBannerAdsVisibility(false);
        if (card.SceneObject.ActiveInHierarchy)
        {
            card.StartRoutine(card.SetupUI());
        }
    }

    /// <summary>The card closed: the banner is back; a dead bird restarts, otherwise the screen under the card shows again.</summary>
    public static void HandleShareBestScoreClosing()
    {
        ShareUIController.Current?.HandleShareUIClosing();
        AdsManager.ToggleBannerAdsVisibility(true);
        if (GameStateManager.IsInDeathState)
        {
            PebblewingGameManager.HandleRestartButtonPressed();
            return;
        }
        var ui = RunSession.Current.GameUI;
        if (PebblewingGameManager.GameType == GameType.Interior)
        {
            ui?.SwapUI(ScreenId.Share, ScreenId.InteriorRoomsUI);
        }
        ui?.HideUI(ScreenId.Share);
    }
}
