using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Screens;

namespace Pebblewing.Services;

/// <summary>
/// The share card: the player's bird on a stack of its eggs on the current theme's ground, the player's name and the
/// best score (or a leaderboard score and rank); or, for a finished room of the house, the room's picture under
/// "{room} complete!" in place of the bird and the scores. Once it has been photographed, the desktop's share sheet comes over it: where the picture was saved,
/// the three networks (the player posts the picture there), done, and cancel. A card whose sheet gets no answer
/// closes by itself after <see cref="ReportTimeoutSeconds"/>, so it can never be left standing over the game.
/// </summary>
public sealed class ShareUIController : BaseUIController
{
    public const string TITLE_KEY = "share.title";
    public const string BEST_SCORE_KEY = "share.best_score";
    public const string DEFAULT_NAME_KEY = "share.default_name";
    public const string SAVED_KEY = "share.saved_to";
    public const string NOT_SAVED_KEY = "share.not_saved";
    public const string DONE_KEY = "share.done";
    public const string CANCEL_KEY = "share.cancel";
    public const string LEADERBOARD_SCORE_KEY = "share.leaderboard_score";
    public const string RANK_KEY = "share.rank";
    public const string ROOM_COMPLETE_POPUP_HEADER = "interiorrooms.room_complete_header";

    /// <summary>The method the sheet reports for "done": the picture kept in its folder.</summary>
    public const string FolderMethod = "Folder";

    /// <summary>Eggs in the card's stack.</summary>
    public const int EggCount = 3;

    /// <summary>Ground tiles across the card.</summary>
    public const int GroundTiles = 6;

    public const float ShareDelaySeconds = 1f;

    /// <summary>Real seconds the sheet waits for an answer before the card closes on its own.</summary>
    public const float ReportTimeoutSeconds = 90f;

    private static readonly Vector2 _EggSize = new(120f, 150f);
    private static readonly Vector2 _BirdSize = new(230f, 230f);
    private static readonly Vector2 _TileSize = new(150f, 150f);

    private readonly List<UiImage> _EggImages = [];
    private readonly List<UiImage> _DirtImages = [];
    private readonly List<UiImage> _GrassImages = [];
    private readonly List<string> _RoomCompleteSprites = [];
    private UiImage? _PlayerSkinDisplay;
    private SceneObject? _PlayerStackContainer;
    private SceneObject? _TitleText;
    private UiElement? _RoomImageContainer;
    private UiImage? _RoomImage;
    private UiText? _RoomCompleteText;
    private UiText? _PlayerNameText;
    private UiText? _BestScoreText;
    private UiText? _LeaderboardScoreText;
    private UiText? _RankText;
    private UiElement? _Sheet;
    private UiText? _SavedText;
    private UiText? _CaptionText;
    private UiButton? _CloseButton;
    private RoutineHandle? _Timeout;
    private bool _IsSharing;

    /// <summary>The card of the active game scene, when it has one.</summary>
    public static ShareUIController? Current => GameServices.Service<ShareCardSlot>().Current.Get();

    public UiImage? PlayerSkinDisplay => _PlayerSkinDisplay;

    public IReadOnlyList<UiImage> EggImages => _EggImages;

    public IReadOnlyList<UiImage> GrassImages => _GrassImages;

    public IReadOnlyList<UiImage> DirtImages => _DirtImages;

    public UiText? PlayerNameText => _PlayerNameText;

    public UiText? BestScoreText => _BestScoreText;

    public UiText? LeaderboardScoreText => _LeaderboardScoreText;

    public UiText? RankText => _RankText;

    public UiText? SavedText => _SavedText;

    /// <summary>The bird and its eggs, shown on the score cards.</summary>
    public SceneObject? PlayerStackContainer => _PlayerStackContainer;

    /// <summary>The finished room's picture and frame, shown on the room card.</summary>
    public UiElement? RoomImageContainer => _RoomImageContainer;

    public UiImage? RoomImage => _RoomImage;

    public UiText? RoomCompleteText => _RoomCompleteText;

    /// <summary>The room pictures in room-id order: room n's is the n-th.</summary>
    public List<string> RoomCompleteSprites => _RoomCompleteSprites;

    public UiButton? CloseButton => _CloseButton;

    /// <summary>The sheet is up (the picture taken), waiting for the player's pick.</summary>
    public bool IsSheetShown => _Sheet is { SceneObject.ActiveSelf: true } && SceneObject.ActiveInHierarchy;

    /// <summary>The sheet's button for a target ("Facebook", "Twitter", "Instagram", "Done", "Cancel").</summary>
    public UiButton? SheetButton(string name)
    {
        var buttons = new List<UiButton>();
        _Sheet?.SceneObject.GetComponentsInChildren(buttons, includeInactive: true);
        return buttons.Find(b => b.Name == "Share_" + name);
    }

    /// <summary>Adds the card to the game scene's screens, hidden, and registers it as the scene's share screen.</summary>
    public static void AttachTo(BaseSceneManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (manager.TitleScreenUIController?.SceneObject.Parent is SceneObject canvas)
        {
            AttachTo(manager, canvas, []);
        }
    }

    /// <summary>
    /// Adds the card to <paramref name="canvas"/>, hidden, as the scene's share screen, with the pictures of the
    /// house's rooms in room-id order (the interior shares its finished rooms). Nothing when the scene has one.
    /// </summary>
    public static ShareUIController? AttachTo(BaseSceneManager manager, SceneObject canvas, IEnumerable<string> roomPictures)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(canvas);
        if (manager.ShareUIController is ShareUIController { IsDestroyed: false })
        {
            return null;
        }
        var card = Create(canvas);
        card._RoomCompleteSprites.AddRange(roomPictures);
        card.SceneObject.SetActive(false);
        manager.ShareUIController = card;
        GameServices.Service<ShareCardSlot>().Current.Set(card);
        return card;
    }

    public static ShareUIController Create(SceneObject canvas)
    {
        var screen = UiBuilder.AddScreen<ShareUIController>(canvas, "ShareCard");
        var root = screen.SceneObject;
        var sky = new SceneObject("Sky", root).AddComponent<UiImage>();
        sky.StretchToParent();
        sky.Color = UiPalette.C(UiPalette.StoreBackdrop);
        var card = UiBuilder.AddCard(root, "Card", new Vector2(0f, -90f), new Vector2(920f, 1420f)).SceneObject;
        screen._TitleText = UiBuilder.AddTermText(card, "Title", new Vector2(0f, -600f), new Vector2(760f, 110f), TITLE_KEY, 80f, UiPalette.CardEdge).SceneObject;
        screen._PlayerNameText = UiBuilder.AddText(card, "PlayerName", new Vector2(0f, -490f), new Vector2(760f, 90f), string.Empty, 64f, UiPalette.Ink);
        screen._BestScoreText = UiBuilder.AddText(card, "BestScore", new Vector2(0f, -380f), new Vector2(800f, 110f), string.Empty, 84f, UiPalette.Ink);
        screen._LeaderboardScoreText = UiBuilder.AddText(card, "LeaderboardScore", new Vector2(0f, -395f), new Vector2(800f, 90f), string.Empty, 72f, UiPalette.Ink);
        screen._RankText = UiBuilder.AddText(card, "Rank", new Vector2(0f, -305f), new Vector2(800f, 80f), string.Empty, 64f, UiPalette.CardEdge);
        screen._LeaderboardScoreText.SceneObject.SetActive(false);
        screen._RankText.SceneObject.SetActive(false);

        // The ground: a row of grass over a row of dirt, tiled across the card's foot.
        const float grassY = 450f;
        for (var i = 0; i < GroundTiles; i++)
        {
            var x = (i - (GroundTiles - 1) * 0.5f) * _TileSize.X;
            screen._GrassImages.Add(UiBuilder.AddImage(card, "Grass_" + i, new Vector2(x, grassY), _TileSize, string.Empty, Color32.White));
            screen._DirtImages.Add(UiBuilder.AddImage(card, "Dirt_" + i, new Vector2(x, grassY + _TileSize.Y), _TileSize, string.Empty, Color32.White));
        }
        // The stack stands on the grass, the bird on top of it.
        var stack = UiBuilder.AddDisplay<UiElement>(card, "PlayerStack", Vector2.Zero, new Vector2(920f, 1420f)).SceneObject;
        screen._PlayerStackContainer = stack;
        var eggBottom = grassY - (_TileSize.Y * 0.5f);
        for (var i = 0; i < EggCount; i++)
        {
            var y = eggBottom - (_EggSize.Y * (i + 0.5f)) + (i * 12f);
            screen._EggImages.Add(UiBuilder.AddImage(stack, "Egg_" + i, new Vector2(0f, y), _EggSize, string.Empty, Color32.White));
        }
        var stackTop = eggBottom - (_EggSize.Y * EggCount) + ((EggCount - 1) * 12f);
        screen._PlayerSkinDisplay = UiBuilder.AddImage(stack, "PlayerSkin", new Vector2(0f, stackTop - (_BirdSize.Y * 0.42f)), _BirdSize, string.Empty, Color32.White);
        AddRoomContainer(screen, card, grassY - (_TileSize.Y * 0.5f));

        screen._Sheet = BuildSheet(screen, root);
        screen._CloseButton = UiBuilder.AddButtonFace(root, "CloseButton", new Vector2(440f, -860f), new Vector2(120f, 120f), UiPalette.Stone, out var cross, shadow: false, fontSize: 70f);
        cross.Text = "X";
        screen._CloseButton.Clicked += screen.Cancel;
        return screen;
    }

    // The finished room: its header over its picture in a wooden frame, standing on the grass as the stack does.
    private static void AddRoomContainer(ShareUIController screen, SceneObject card, float groundTop)
    {
        var size = new Vector2(720f, 630f);
        var container = UiBuilder.AddDisplay<UiElement>(card, "RoomContainer", new Vector2(0f, groundTop - (size.Y * 0.5f) - 30f), size);
        screen._RoomImageContainer = container;
        var frame = UiBuilder.AddBox(container.SceneObject, "RoomFrame", Vector2.Zero, size, RoomFrameColor);
        frame.RaycastTarget = false;
        screen._RoomImage = UiBuilder.AddImage(frame.SceneObject, "RoomImage", Vector2.Zero, size - new Vector2(40f, 40f), string.Empty, Color32.White);
        UiBuilder.AddImage(frame.SceneObject, "Window", new Vector2(-170f, -70f), new Vector2(160f, 200f), InteriorShellArt.Window, Color32.White);
        screen._RoomCompleteText = UiBuilder.AddText(card, "RoomComplete", new Vector2(0f, -400f), new Vector2(820f, 150f), string.Empty, 84f, UiPalette.Ink);
        container.SceneObject.SetActive(false);
        screen._RoomCompleteText.SceneObject.SetActive(false);
    }

    /// <summary>The wood of the room picture's frame: the house's beams.</summary>
    public const uint RoomFrameColor = InteriorShellArt.BeamColor;

    private static UiElement BuildSheet(ShareUIController screen, SceneObject root)
    {
        var sheet = UiBuilder.AddBox(root, "ShareSheet", new Vector2(0f, 700f), new Vector2(1080f, 520f), UiPalette.Ink, 235);
        var panel = sheet.SceneObject;
        screen._SavedText = UiBuilder.AddText(panel, "SavedTo", new Vector2(0f, -190f), new Vector2(1020f, 70f), string.Empty, 40f, UiPalette.White);
        screen._CaptionText = UiBuilder.AddText(panel, "Caption", new Vector2(0f, -120f), new Vector2(1020f, 60f), string.Empty, 36f, UiPalette.Stone);
        string[] networks = [SocialShareRewardHandler.RewardedMethodFacebook, SocialShareRewardHandler.RewardedMethodTwitter, SocialShareRewardHandler.RewardedMethodInstagram];
        for (var i = 0; i < networks.Length; i++)
        {
            var method = networks[i];
            var button = UiBuilder.AddButtonFace(panel, "Share_" + method, new Vector2((i - 1) * 340f, -10f), new Vector2(310f, 120f), UiPalette.Sky, out var label, shadow: false, fontSize: 50f);
            label.Text = method;
            button.Clicked += () => screen.Report(method);
        }
        var done = UiBuilder.AddTermButton(panel, "Share_Done", new Vector2(-250f, 150f), new Vector2(440f, 120f), UiPalette.Leaf, DONE_KEY, () => screen.Report(FolderMethod), out _);
        _ = done;
        UiBuilder.AddTermButton(panel, "Share_Cancel", new Vector2(250f, 150f), new Vector2(440f, 120f), UiPalette.Stone, CANCEL_KEY, screen.Cancel, out _);
        panel.SetActive(false);
        return sheet;
    }

    /// <summary>The best-score card: the label and the score.</summary>
    public void ConfigureBestScoreShareData(int bestScore)
    {
        ShowPlayerStack(true);
        _LeaderboardScoreText?.SceneObject.SetActive(false);
        _RankText?.SceneObject.SetActive(false);
        if (_BestScoreText != null)
        {
            _BestScoreText.SceneObject.SetActive(true);
            _BestScoreText.Text = LocalisationManager.Localise(BEST_SCORE_KEY) + ": " + bestScore.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The leaderboard card: the player's leaderboard score and rank, each after its label.</summary>
    public void ConfigureLeaderboardShareData(string score, string rank)
    {
        ShowPlayerStack(true);
        _BestScoreText?.SceneObject.SetActive(false);
        if (_LeaderboardScoreText != null)
        {
            _LeaderboardScoreText.SceneObject.SetActive(true);
            _LeaderboardScoreText.Text = LocalisationManager.Localise(LEADERBOARD_SCORE_KEY) + ": " + score;
        }
        if (_RankText != null)
        {
            _RankText.SceneObject.SetActive(true);
            _RankText.Text = LocalisationManager.Localise(RANK_KEY) + ": " + rank;
        }
    }

    /// <summary>
    /// The room card: no scores and no bird, the picture of room <paramref name="roomId"/> (a room without one keeps
    /// the picture shown before) under "{room} complete!" with the room's name.
    /// </summary>
    public void ConfigureRoomCompleteShareData(int roomId, string roomNameKey)
    {
        ShowPlayerStack(false);
        _BestScoreText?.SceneObject.SetActive(false);
        _LeaderboardScoreText?.SceneObject.SetActive(false);
        _RankText?.SceneObject.SetActive(false);
        var position = roomId - 1;
        if (_RoomImage != null && position >= 0 && position < _RoomCompleteSprites.Count)
        {
            _RoomImage.Sprite = Graphics.Atlas?.Get(_RoomCompleteSprites[position]);
        }
        if (_RoomCompleteText != null)
        {
            _RoomCompleteText.Text = LocalisationManager.Localise(ROOM_COMPLETE_POPUP_HEADER, LocalisationManager.Localise(roomNameKey ?? string.Empty));
        }
    }

    // The score cards show the bird on its eggs under the title; the room card shows the room in their place.
    private void ShowPlayerStack(bool show)
    {
        _PlayerStackContainer?.SetActive(show);
        _TitleText?.SetActive(show);
        _RoomImageContainer?.SceneObject.SetActive(!show);
        _RoomCompleteText?.SceneObject.SetActive(!show);
    }

    /// <summary>
    /// Fills the card a step a frame (the bird, the eggs, the ground, the name), then photographs it a moment later
    /// and offers the sheet.
    /// </summary>
    public IEnumerator SetupUI()
    {
        _IsSharing = true;
        ListenToBack(true);
        _Sheet?.SceneObject.SetActive(false);
        _CloseButton?.SceneObject.SetActive(false);
        var atlas = Graphics.Atlas;
        var skin = LocalUser.CurrentPlayerSkinKey;
        if (_PlayerSkinDisplay != null)
        {
            _PlayerSkinDisplay.Sprite = atlas?.Get(PlayerSkinArt.BirdSpriteFor(skin)) ?? atlas?.Get("bird");
        }
        yield return null;
        for (var i = 0; i < _EggImages.Count; i++)
        {
            _EggImages[i].Sprite = atlas?.Get(PlayerSkinArt.EggSpriteFor(skin, i)) ?? atlas?.Get(PlayerSkinArt.EggSpriteFor(skin, 0)) ?? atlas?.Get("egg");
            yield return null;
        }
        var dirt = LevelThemeManager.GetSpriteWithThemedSpriteType(ThemedSpriteType.Dirt);
        foreach (var image in _DirtImages)
        {
            image.Sprite = dirt;
            yield return null;
        }
        var grass = LevelThemeManager.GetSpriteWithThemedSpriteType(ThemedSpriteType.Grass);
        foreach (var image in _GrassImages)
        {
            image.Sprite = grass;
            yield return null;
        }
        if (_PlayerNameText != null)
        {
            _PlayerNameText.Text = ShownName(LocalUser.PlayerName);
        }
        ShareCurrentView(ShareDelaySeconds);
    }

    /// <summary>Photographs the card after <paramref name="delay"/> seconds, with the classic high score for the caption.</summary>
    public void ShareCurrentView(float delay) => StartRoutine(SocialShareManager.Share(this, delay, LocalUser.ClassicScoreData.HighScore));

    /// <summary>The picture is taken (or could not be): the sheet shows where it is and waits for a pick.</summary>
    public void OfferShareSheet(string caption, string? savedPath)
    {
        if (!_IsSharing || IsDestroyed)
        {
            return;
        }
        Caption = caption;
        SavedPath = savedPath;
        if (_SavedText != null)
        {
            _SavedText.Text = savedPath != null ? LocalisationManager.Localise(SAVED_KEY, ShownFileName(savedPath)) : LocalisationManager.Localise(NOT_SAVED_KEY);
        }
        if (_CaptionText != null)
        {
            _CaptionText.Text = caption;
        }
        _Sheet?.SceneObject.SetActive(true);
        _CloseButton?.SceneObject.SetActive(true);
        StopRoutine(_Timeout);
        _Timeout = StartRoutine(CloseWithoutReport());
    }

    /// <summary>
    /// The name on the card: the player's own, or the game's friendly default while the player has none or still
    /// has the save's placeholder.
    /// </summary>
    public static string ShownName(string? name) =>
        string.IsNullOrWhiteSpace(name) || string.Equals(name.Trim(), PlayerData.DEFAULT_PLAYER_NAME, StringComparison.Ordinal)
            ? LocalisationManager.Localise(DEFAULT_NAME_KEY)
            : name;

    /// <summary>
    /// The picture's file name as the sheet shows it: the data folder's path (the account's name, the machine's
    /// folders) is the player's own business and says nothing on a card.
    /// </summary>
    public static string ShownFileName(string savedPath) => Path.GetFileName(savedPath);

    /// <summary>The caption offered with the last picture.</summary>
    public string Caption { get; private set; } = string.Empty;

    /// <summary>Where the last picture was written; none when it was not.</summary>
    public string? SavedPath { get; private set; }

    private IEnumerator CloseWithoutReport()
    {
        yield return new WaitForSecondsRealtime(ReportTimeoutSeconds);
        if (_IsSharing)
        {
            RuntimeLog.Warning("ShareUIController: no answer from the share sheet; the card closes");
            SocialShareManager.CloseShareUI();
        }
    }

    // The sheet's answer, as a phone's share sheet reports it.
    private void Report(string method)
    {
        if (!_IsSharing || !IsSheetShown)
        {
            return;
        }
        _IsSharing = false;
        SocialShareManager.OnShareComplete("{\"Method\":\"" + method + "\",\"Completed\":true}");
    }

    /// <summary>Cancelling (the sheet's cancel, the close control or the back key): the card closes with nothing shared.</summary>
    public void Cancel()
    {
        if (!_IsSharing && !SceneObject.ActiveSelf)
        {
            return;
        }
        _IsSharing = false;
        SocialShareManager.CloseShareUI();
    }

    /// <summary>The card goes out of sight and stops waiting.</summary>
    public void HandleShareUIClosing()
    {
        _IsSharing = false;
        ListenToBack(false);
        StopRoutine(_Timeout);
        _Timeout = null;
        _Sheet?.SceneObject.SetActive(false);
        SceneObject.SetActive(false);
    }

    private Action? _Back;

    private void ListenToBack(bool listen)
    {
        _Back ??= Cancel;
        DeviceManager.RemoveBackButtonHandler(_Back);
        if (listen)
        {
            DeviceManager.AddBackButtonHandler(_Back);
        }
    }

    protected override void OnDestroy() => ListenToBack(false);
}

/// <summary>The share card of the host's active game scene, when it has one.</summary>
public sealed class ShareCardSlot
{
    public ComponentSlot<ShareUIController> Current { get; } = new();
}
