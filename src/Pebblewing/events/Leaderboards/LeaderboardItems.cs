using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Events;

/// <summary>
/// One row of the leaderboard list: the rank, the bird of the player's skin, the name (through the word filter) and
/// the score. The player's own device (letter case aside) shows the player's current name and skin.
/// </summary>
public class LeaderboardItemUIController : Behaviour
{
    public const string TOP_RANK_TEXT_FORMAT = "leaderboard.player_rank";

    public static readonly Vector2 RowSize = new(960f, 116f);
    public static readonly Vector2 TopRowSize = new(960f, 170f);

    private UiText? _PlayerRankNumberLabel;
    private UiText? _PlayerNameLabel;
    private UiText? _PlayerScoreLabel;
    private UiImage? _SkinPreview;
    private UiImage? _Spinner;
    private string _PlayerSkinKey = string.Empty;
    private LeaderboardRankData? _RankData;

    public bool ShowSpinnerOnStart = true;

    public string PlayerRank
    {
        get => _PlayerRankNumberLabel?.Text ?? string.Empty;
        set => SetText(_PlayerRankNumberLabel, value);
    }

    /// <summary>The shown name: a missing, empty or forbidden one reads "Player".</summary>
    public string PlayerName
    {
        get => _PlayerNameLabel?.Text ?? string.Empty;
        set => SetText(_PlayerNameLabel, NameChangePopupManager.ShownName(value));
    }

    public string PlayerScore
    {
        get => _PlayerScoreLabel?.Text ?? string.Empty;
        set => SetText(_PlayerScoreLabel, value);
    }

    public string PlayerSkinKey
    {
        get => _PlayerSkinKey;
        set => _PlayerSkinKey = value ?? string.Empty;
    }

    public LeaderboardRankData? RankData => _RankData;

    public UiImage? SkinPreview => _SkinPreview;

    /// <summary>Lays a row out on <paramref name="parent"/>: its face, then the rank, the bird, the name and the score.</summary>
    public static T Build<T>(SceneObject parent, string name, Vector2 offset, Vector2 size, uint face, float fontSize)
        where T : LeaderboardItemUIController, new()
    {
        var root = UiBuilder.AddDisplay<UiElement>(parent, name, offset, size);
        UiBuilder.AddBox(root.SceneObject, name + "Edge", Vector2.Zero, size, UiPalette.Outline, 60).RaycastTarget = false;
        UiBuilder.AddBox(root.SceneObject, name + "Face", new Vector2(0f, -3f), size - new Vector2(8f, 10f), face).RaycastTarget = false;
        var item = root.SceneObject.AddComponent<T>();
        var left = -size.X * 0.5f;
        // Left to right: the rank, the bird, the name (whatever width is left) and the score at the right end.
        var bird = MathF.Min(size.Y - 24f, 120f);
        var birdX = left + 180f + (bird * 0.5f);
        item._PlayerRankNumberLabel = UiBuilder.AddText(root.SceneObject, "PlayerRank", new Vector2(left + 92f, 0f), new Vector2(160f, size.Y - 20f), string.Empty, fontSize, UiPalette.Ink);
        item._SkinPreview = UiBuilder.AddDisplay<UiImage>(root.SceneObject, "SkinPreview", new Vector2(birdX, 0f), new Vector2(bird, bird));
        item._Spinner = UiBuilder.AddBox(root.SceneObject, "Spinner", new Vector2(birdX, 0f), new Vector2(36f, 36f), UiPalette.CardEdge);
        item._Spinner.RaycastTarget = false;
        var nameLeft = left + 200f + bird;
        var nameWidth = (-left - 270f) - nameLeft;
        item._PlayerNameLabel = UiBuilder.AddText(root.SceneObject, "PlayerName", new Vector2(nameLeft + (nameWidth * 0.5f), 0f), new Vector2(nameWidth, size.Y - 20f), string.Empty, fontSize, UiPalette.Ink);
        item._PlayerNameLabel.Alignment = TextAlignment.Left;
        item._PlayerScoreLabel = UiBuilder.AddText(root.SceneObject, "PlayerScore", new Vector2(-left - 135f, 0f), new Vector2(250f, size.Y - 20f), string.Empty, fontSize, UiPalette.Ink);
        item._PlayerScoreLabel.Alignment = TextAlignment.Right;
        item.ResetDisplay();
        return item;
    }

    /// <summary>The bird hidden and the spinner on, as before its skin has loaded.</summary>
    public void ResetDisplay()
    {
        _SkinPreview?.SceneObject.SetActive(false);
        _Spinner?.SceneObject.SetActive(ShowSpinnerOnStart);
    }

    protected override void Update()
    {
        if (_Spinner is { SceneObject.ActiveSelf: true } spinner)
        {
            spinner.SceneObject.Transform.LocalRotation += 360f * GameTime.UnscaledDeltaTime;
        }
    }

    /// <summary>Shows the row: the rank ("1" as the top rank's text), the player's own name and skin on the player's device.</summary>
    public virtual void SetRankData(LeaderboardRankData? row)
    {
        if (row == null)
        {
            return;
        }
        _RankData = row;
        PlayerRank = row.PlayerRank == "1" ? UiLocalisation.Localise(TOP_RANK_TEXT_FORMAT, [row.PlayerRank]) : row.PlayerRank;
        if (Players?.Udid is { Length: > 0 } udid && string.Equals(row.PlayerUdid, udid, StringComparison.OrdinalIgnoreCase))
        {
            PlayerSkinKey = Players.SkinKey;
            PlayerName = Players.SavedName;
        }
        else
        {
            PlayerSkinKey = row.PlayerSkinKey;
            PlayerName = row.PlayerName;
        }
        PlayerScore = row.PlayerScore;
    }

    /// <summary>Shows the bird of the row's skin (the plain bird for a skin this game does not have), then waits a frame.</summary>
    public IEnumerator LoadSkinDisplay()
    {
        if (_SkinPreview != null)
        {
            var atlas = Graphics.Atlas;
            _SkinPreview.Sprite = atlas?.Get(PlayerSkinArt.BirdSpriteFor(_PlayerSkinKey)) ?? atlas?.Get(PlayerSkinArt.BirdSpriteFor(PlayerSkinArt.DefaultSkinKey));
            _SkinPreview.SceneObject.SetActive(true);
        }
        _Spinner?.SceneObject.SetActive(false);
        yield return null;
    }

    protected static ILeaderboardPlayer? Players => EngineHost.Current?.Find<LeaderboardManagerService>()?.Player;

    private static void SetText(UiText? label, string? text)
    {
        if (label != null && !string.Equals(label.Text, text, StringComparison.Ordinal))
        {
            label.Text = text ?? string.Empty;
        }
    }
}

/// <summary>
/// The player's own row, pinned under the list with its share button. Without a row of the player's in the list it
/// shows what is known: on Daily the day's best, on All the classic best, each ranked "500+"; on Weekly "-".
/// </summary>
public sealed class LeaderboardPlayerRankItemUIController : LeaderboardItemUIController
{
    public const string SHARE_BUTTON_TEXT_FORMAT = "leaderboard.share_text";
    public const string RANK_NOT_AVAILABLE_TEXT = "500+";

    public UiButton? ShareButton { get; private set; }

    public static LeaderboardPlayerRankItemUIController Create(SceneObject parent, Vector2 offset)
    {
        // The row leaves the right of the screen's width to its share button.
        var size = new Vector2(780f, 150f);
        var item = Build<LeaderboardPlayerRankItemUIController>(parent, "PlayerRankItem", offset + new Vector2(-100f, 0f), size, UiPalette.Sun, 54f);
        item.ShareButton = UiBuilder.AddTermButton(item.SceneObject, "ShareButton", new Vector2(size.X * 0.5f + 105f, 0f), new Vector2(190f, 130f), UiPalette.Sky,
            SHARE_BUTTON_TEXT_FORMAT, item.OnShareButtonTap, out var label);
        if (label.TextComponent is { } text)
        {
            text.FontSize = 44f;
            text.SizeDelta = new Vector2(170f, 90f);
        }
        return item;
    }

    /// <summary>The player's row, or (with none in the list) one made from the stored bests for <paramref name="type"/>.</summary>
    public void SetRankData(LeaderboardRankData? row, Leaderboard.LeaderboardType type)
    {
        row ??= GetRankAndScore(type);
        PlayerName = Players?.DisplayName ?? PlayerNames.DefaultName;
        PlayerSkinKey = Players?.SkinKey ?? string.Empty;
        PlayerScore = row.PlayerScore;
        PlayerRank = row.PlayerRank;
    }

    public override void SetRankData(LeaderboardRankData? row) => SetRankData(row, LeaderboardManager.GetCurrentLeaderboardType());

    public static LeaderboardRankData GetRankAndScore(Leaderboard.LeaderboardType type)
    {
        var player = Players;
        var row = LeaderboardRankData.Default(player?.DisplayName ?? PlayerNames.DefaultName, player?.SkinKey ?? string.Empty, player?.Udid ?? string.Empty);
        switch (type)
        {
            case Leaderboard.LeaderboardType.All:
                row.PlayerScore = (player?.ClassicHighScore ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
                row.PlayerRank = RANK_NOT_AVAILABLE_TEXT;
                break;
            case Leaderboard.LeaderboardType.Daily:
                row.PlayerScore = LeaderboardManager.GetPlayerDailyHighScore().ToString(System.Globalization.CultureInfo.InvariantCulture);
                row.PlayerRank = RANK_NOT_AVAILABLE_TEXT;
                break;
        }
        return row;
    }

    /// <summary>Asks the screen's owner to share the shown score and rank.</summary>
    public event Action<string, string>? ShareRequested;

    public void OnShareButtonTap() => ShareRequested?.Invoke(PlayerScore, PlayerRank);
}
