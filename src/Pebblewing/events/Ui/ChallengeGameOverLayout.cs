/*
 * Builds and fills the part of the game-over card that is shown after daily challenge and
 * live-event runs. AttachTo creates the elements once, with plain colours and empty numbers, and
 * keeps references to them in the layout's fields. Setup then runs at each enable: it switches the
 * elements on or off by the current game type, fills the label, the ground and the king, and hands
 * over to the daily or the live-event branch. Both branches pass a skin's unlock rule to ShowRule,
 * which sets the cage, the fading and the picture of one CagedLockedSkinItemController. The data
 * comes from the game state, the level theme, LocalUser and the live-event managers, so these must
 * still describe the finished run when the card is enabled.
 */
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>A skin of the challenge game over: its picture, under a cage and faded while still locked.</summary>
public sealed class CagedLockedSkinItemController : Behaviour
{
    public SceneObject? Cage;
    public UiImage? SkinImage;

    public void ShowCageLock(bool on) => Cage?.SetActive(on);

    /// <summary>
    /// White leaves the picture's own colours alone, so just the opacity changes: 170 of 255 is two
    /// thirds for a locked skin, 255 is full for an unlocked one.
    /// </summary>
    public void ShowLockedSkinImage(bool on)
    {
        if (SkinImage != null)
        {
            SkinImage.Color = Color32.White.WithAlpha(on ? (byte)170 : (byte)255);
        }
    }

    /// <summary>Loads the skin's icon, only while the picture is on screen.</summary>
    public void ChangeLockedSkinImage(string? skinKey)
    {
        // The pattern also fails on a missing image. An item must be activated before this call,
        // or it keeps the picture it had; ShowRule keeps to that order.
        if (SkinImage is { SceneObject.ActiveInHierarchy: true })
        {
            EventScreenParts.ShowSkin(SkinImage, skinKey);
        }
    }
}

/// <summary>
/// The game over's challenge layout (daily challenge and live-event runs): the keys or the mission's progress, King
/// Spiky standing on the run's own ground (with his taunt after a daily challenge), and the caged skins still to be
/// rescued. Outside the challenges it stays hidden. It is worked out each time the game over shows.
/// </summary>
public sealed class ChallengeGameOverLayout : Behaviour
{
    public const string KEYS_COLLECTED_KEY = "gameplay.keys_collected";
    public const string SPIKY_KING_GAMEOVER_SPEECH_KEY = "buddyrescue.lose_dialogue";
    public const string KING_SPIKY_SKIN_ID = "player.kingspiky";
    /// <summary>
    /// The cage positions in AttachTo are worked out for three; another count needs a new spacing
    /// and container width.
    /// </summary>
    public const int CageCount = 3;
    public const int GroundTiles = 9;
    public const float GroundTileSize = 90f;

    public SceneObject? TerrainContainer;
    public readonly List<UiImage> DirtTerrain = [];
    public readonly List<UiImage> GrassTerrain = [];
    public UiImage? SpikyKing;
    public SceneObject? SpikyKingSpeechBubble;
    public SimpleTextComponent? SpikyKingGameOverSpeechText;
    public SceneObject? CagedLockedItemsContainer;
    public readonly List<CagedLockedSkinItemController> CagedLockedSkinItems = [];
    public SimpleTextComponent? KeysCollectedText;
    public UiText? KeysCollectedNumText;

    /// <summary>The layout on <paramref name="gameOver"/>'s card, where the score stands outside the challenges.</summary>
    public static ChallengeGameOverLayout AttachTo(GameOverUIController gameOver)
    {
        ArgumentNullException.ThrowIfNull(gameOver);
        // Without a card the layout hangs on the game over's own scene object.
        var card = gameOver.Card ?? gameOver.SceneObject;
        // Laid out in the card's own coordinates, in the room the score takes outside the challenges.
        var root = UiBuilder.AddDisplay<UiElement>(card, "ChallengeLayout", Vector2.Zero, new Vector2(880f, 1300f));
        var layout = root.SceneObject.AddComponent<ChallengeGameOverLayout>();
        var r = root.SceneObject;
        layout.KeysCollectedText = UiBuilder.AddTermText(r, "KeysCollectedText", new Vector2(-130f, -440f), new Vector2(560f, 64f), KEYS_COLLECTED_KEY, 46f, UiPalette.Ink);
        // Starts empty; the number is written by SetupDailyChallenge or SetupLiveEvent.
        layout.KeysCollectedNumText = UiBuilder.AddText(r, "KeysCollectedNumText", new Vector2(300f, -440f), new Vector2(240f, 70f), string.Empty, 60f, UiPalette.CardEdge);

        var terrain = UiBuilder.AddDisplay<UiElement>(r, "TerrainContainer", new Vector2(0f, -100f), new Vector2(GroundTiles * GroundTileSize, 2f * GroundTileSize));
        layout.TerrainContainer = terrain.SceneObject;
        for (var i = 0; i < GroundTiles; i++)
        {
            // Centres the row on the container: with nine tiles of 90, tile 0 stands at -360, tile
            // 4 at 0 and tile 8 at 360, so the ground reaches from -405 to 405.
            var x = (i - (GroundTiles - 1) * 0.5f) * GroundTileSize;
            // Y grows downwards here, so the negative offset puts grass in the upper row and the
            // positive one puts dirt in the lower.
            var grass = UiBuilder.AddDisplay<UiImage>(terrain.SceneObject, "GrassTerrain" + i, new Vector2(x, -GroundTileSize * 0.5f), new Vector2(GroundTileSize, GroundTileSize));
            grass.Color = UiPalette.C(UiPalette.Leaf);
            layout.GrassTerrain.Add(grass);
            var dirt = UiBuilder.AddDisplay<UiImage>(terrain.SceneObject, "DirtTerrain" + i, new Vector2(x, GroundTileSize * 0.5f), new Vector2(GroundTileSize, GroundTileSize));
            dirt.Color = UiPalette.C(0x8B5A2B);
            layout.DirtTerrain.Add(dirt);
        }

        // The king and the cages stand on the ground's top.
        const float GroundTop = -100f - GroundTileSize;
        // GroundTop is -190: the terrain's centre at -100 less one tile. The king is 180 high and
        // centred 90 above that line, so his feet rest on it. Moving the terrain means changing
        // the -100 in GroundTop as well.
        layout.SpikyKing = EventScreenParts.AddSkinImage(r, "SpikyKing", new Vector2(-320f, GroundTop - 90f), 180f);
        // At 170 high and centred 85 above GroundTop, the cages stand on the same line as the
        // king.
        var cages = UiBuilder.AddDisplay<UiElement>(r, "CagedLockedItemsContainer", new Vector2(110f, GroundTop - 85f), new Vector2(600f, 170f));
        layout.CagedLockedItemsContainer = cages.SceneObject;
        for (var i = 0; i < CageCount; i++)
        {
            // The items stand at -210, 0 and 210 in the container, which is -100, 110 and 320 in
            // the layout, with 40 between neighbours.
            var item = UiBuilder.AddDisplay<UiElement>(cages.SceneObject, "CagedLockedSkinItem" + i, new Vector2(-210f + 210f * i, 0f), new Vector2(170f, 170f));
            var controller = item.SceneObject.AddComponent<CagedLockedSkinItemController>();
            var back = UiBuilder.AddBox(item.SceneObject, "Back", Vector2.Zero, new Vector2(170f, 170f), EventScreenParts.CageBackColor);
            back.RaycastTarget = false;
            controller.SkinImage = EventScreenParts.AddSkinImage(item.SceneObject, "SkinImage", Vector2.Zero, 140f);
            controller.Cage = EventScreenParts.AddCageBars(item.SceneObject, "Cage", Vector2.Zero, 170f);
            layout.CagedLockedSkinItems.Add(controller);
        }
        // After a daily challenge only the first cage stands: the king's taunt takes the others' room.
        var bubble = UiBuilder.AddBox(r, "SpikyKingSpeechBubble", new Vector2(250f, GroundTop - 110f), new Vector2(340f, 110f), StoryArt.FaceColor);
        // The bubble reaches from x 80 to 420, over the second cage (25 to 195) and the third (235
        // to 405), but clear of the first, which ends at -15. SetupDailyChallenge therefore hides
        // those two when it shows the bubble.
        bubble.RaycastTarget = false;
        bubble.Sprite = Graphics.Atlas?.Get(StoryArt.BubbleLeft);
        layout.SpikyKingSpeechBubble = bubble.SceneObject;
        layout.SpikyKingGameOverSpeechText = UiBuilder.AddTermText(bubble.SceneObject, "SpikyKingGameOverSpeechText", new Vector2(10f, 0f), new Vector2(290f, 90f), SPIKY_KING_GAMEOVER_SPEECH_KEY, 34f, UiPalette.Ink);
        return layout;
    }

    private static bool IsChallengeMode => GameStateManager.CurrentGameType is GameType.DailyChallenge or GameType.LiveEventChallenge;

    protected override void OnEnable() => Setup();

    /// <summary>The layout for the run that just ended.</summary>
    public void Setup()
    {
        var type = GameStateManager.CurrentGameType;
        var challenge = IsChallengeMode;
        // The same elements serve run after run, so each is set both ways here; switching them on
        // alone would leave them standing after a later ordinary run.
        KeysCollectedText?.SceneObject.SetActive(challenge);
        KeysCollectedNumText?.SceneObject.SetActive(challenge);
        TerrainContainer?.SetActive(challenge);
        CagedLockedItemsContainer?.SetActive(challenge);
        SpikyKing?.SceneObject.SetActive(challenge);
        // Hidden for every mode first; SetupDailyChallenge is the one place that turns it back on,
        // so a live-event run shows no taunt.
        SpikyKingSpeechBubble?.SetActive(false);
        if (!challenge)
        {
            return;
        }
        SetupKeysLabel(type);
        SetupGround();
        EventScreenParts.ShowSkin(SpikyKing, KING_SPIKY_SKIN_ID);
        if (type == GameType.DailyChallenge)
        {
            SetupDailyChallenge();
        }
        else
        {
            SetupLiveEvent();
        }
    }

    private void SetupKeysLabel(GameType type)
    {
        // A live-event mission other than key collecting is described by its own text, with the
        // required progress as the format argument. A key mission, a daily challenge and an event
        // run without an active mission fall through to the keys label.
        if (type == GameType.LiveEventChallenge && LiveEventMissionManager.CurrentActiveMission() is { } mission
            && mission.MissionType != LiveEventMissionType.CollectBuddyRescueKey)
        {
            KeysCollectedText?.SetLocalisedTextFormat(ObjectDescription.GetDescription(mission.MissionType), mission.ProgressObject.RequiredProgress);
            return;
        }
        KeysCollectedText?.SetLocalisedTextFormat(KEYS_COLLECTED_KEY);
    }

    // The run's own ground under the king and the cages: the theme's dirt and grass, a tile at a time.
    private void SetupGround()
    {
        var dirt = LevelThemeManager.GetSpriteWithThemedSpriteType(ThemedSpriteType.Dirt);
        var grass = LevelThemeManager.GetSpriteWithThemedSpriteType(ThemedSpriteType.Grass);
        foreach (var tile in DirtTerrain)
        {
            tile.Sprite = dirt;
            // White shows the tile art untinted. If the theme has no sprite, the tile falls back
            // to the plain colour AttachTo gave it, so the two places should keep the same colour.
            tile.Color = dirt != null ? Color32.White : UiPalette.C(0x8B5A2B);
        }
        foreach (var tile in GrassTerrain)
        {
            tile.Sprite = grass;
            tile.Color = grass != null ? Color32.White : UiPalette.C(UiPalette.Leaf);
        }
    }

    private void SetupDailyChallenge()
    {
        SpikyKingSpeechBubble?.SetActive(true);
        if (KeysCollectedNumText != null)
        {
            // The invariant culture keeps the digits the same in every language: 3 keys of 5 read
            // "3/5". The live-event branch puts spaces round the slash.
            KeysCollectedNumText.Text = LocalUser.NumberOfKeysCollected.ToString(CultureInfo.InvariantCulture) + "/" + LocalUser.NumberOfKeysRequired.ToString(CultureInfo.InvariantCulture);
        }
        // Starts at 1 to spare the first cage, which holds the challenge's skin.
        for (var i = 1; i < CagedLockedSkinItems.Count; i++)
        {
            CagedLockedSkinItems[i].SceneObject.SetActive(false);
        }
        if (CagedLockedSkinItems.Count == 0)
        {
            return;
        }
        // The current daily challenge's skin ID is used as the ID of an unlock rule. If no rule
        // has it, the first cage is left as it is and a verbose line is logged.
        var rule = SkinUnlockRuleDatabaseManager.FindRuleWithID(LocalUser.CurrentDailyChallengeSkinID);
        if (rule == null)
        {
            RuntimeLog.Verbose("SKIN NOT FOUND!");
            return;
        }
        ShowRule(CagedLockedSkinItems[0], rule);
    }

    private void SetupLiveEvent()
    {
        // The pattern covers a missing event as well as one whose assets are not ready; in either
        // case nothing below is filled in.
        if (!LiveEventManager.IsActive || LiveEventManager.LiveEvent is not { AssetsReady: true } liveEvent)
        {
            return;
        }
        if (LiveEventMissionManager.CurrentActiveMission() is { } mission && KeysCollectedNumText != null)
        {
            KeysCollectedNumText.Text = mission.ProgressObject.CurrentProgress.ToString(CultureInfo.InvariantCulture) + " / "
                + mission.ProgressObject.RequiredProgress.ToString(CultureInfo.InvariantCulture);
        }
        var rules = liveEvent.SkinUnlockRules;
        for (var i = 0; i < CagedLockedSkinItems.Count; i++)
        {
            // Cage i takes rule i: with two rules, cages 0 and 1 are filled and cage 2 is hidden.
            // Rules past the last cage are not shown.
            if (i < rules.Count)
            {
                ShowRule(CagedLockedSkinItems[i], rules[i]);
            }
            else
            {
                // An event with fewer skins than cages: the spare cages stand away, not empty.
                CagedLockedSkinItems[i].SceneObject.SetActive(false);
            }
        }
    }

    private static void ShowRule(CagedLockedSkinItemController item, SkinUnlockRule rule)
    {
        // Has to come first: an earlier run may have hidden this item, and ChangeLockedSkinImage
        // ignores a picture that is not active in the hierarchy.
        item.SceneObject.SetActive(true);
        // Cage and fading both follow the rule's lock, so a skin that is already won stands
        // uncaged at full opacity.
        item.ShowCageLock(!rule.IsUnlocked);
        item.ShowLockedSkinImage(!rule.IsUnlocked);
        item.ChangeLockedSkinImage(EventScreenParts.FirstRewardSkin(rule));
    }
}
