using Pebblewing.Framework;

namespace Pebblewing.Events;

/// <summary>
/// One row of the eggs tab: the rank ("1" as the top rank's text), the bird of the player's skin, the name through
/// the word filter and the eggs laid. The player's own row shows the saved name and the equipped skin.
/// </summary>
public class CommunityEventParticipationItemUIController : LeaderboardItemUIController
{
    /// <summary>The eggs after the count ("{0} Eggs"), in the language shown.</summary>
    public const string EGGS_TEXT_FORMAT = "communityevent.ui.eggs";

    private SimpleTextComponent? _ScoreText;
    private GlobalLeaderboardObject? _PlayerData;

    public GlobalLeaderboardObject? PlayerData => _PlayerData;

    /// <summary>Lays a row out on <paramref name="parent"/>, its score following the language.</summary>
    public static T BuildRow<T>(SceneObject parent, string name, Vector2 offset, Vector2 size, uint face, float fontSize)
        where T : CommunityEventParticipationItemUIController, new()
    {
        var item = Build<T>(parent, name, offset, size, face, fontSize);
        foreach (var child in item.SceneObject.Children)
        {
            if (child.Name == "PlayerScore" && child.GetComponent<UiText>() is { } label)
            {
                item._ScoreText = UiBuilder.Localised(label, string.Empty);
            }
        }
        return item;
    }

    /// <summary>Shows <paramref name="row"/>; none changes nothing.</summary>
    public virtual void SetPlayerData(GlobalLeaderboardObject? row)
    {
        if (row == null)
        {
            return;
        }
        _PlayerData = row;
        PlayerRank = row.Rank == "1" ? UiLocalisation.Localise(TOP_RANK_TEXT_FORMAT, [row.Rank]) : row.Rank;
        if (row.IsPlayer)
        {
            PlayerSkinKey = LocalUser.CurrentPlayerSkinKey;
            PlayerName = LocalUser.PlayerName;
        }
        else
        {
            PlayerSkinKey = row.Skin;
            PlayerName = row.Name;
        }
        SetScore(EGGS_TEXT_FORMAT, row.Score);
    }

    /// <summary>The score label shows <paramref name="term"/> with the count (a row built without a localised score: the count alone).</summary>
    protected void SetScore(string term, string? score)
    {
        if (_ScoreText == null)
        {
            PlayerScore = score ?? string.Empty;
        }
        else
        {
            _ScoreText.SetLocalisedTextFormat(term, score ?? string.Empty);
        }
    }
}

/// <summary>The player's own row, pinned under the list: the saved name, the equipped skin, the bare count and the rank as it came.</summary>
public sealed class CommunityEventParticipationPlayerItemUIController : CommunityEventParticipationItemUIController
{
    public override void SetPlayerData(GlobalLeaderboardObject? row)
    {
        if (row == null)
        {
            return;
        }
        base.SetPlayerData(row);
        PlayerName = LocalUser.PlayerName;
        PlayerSkinKey = LocalUser.CurrentPlayerSkinKey;
        PlayerScore = row.Score;
        PlayerRank = row.Rank;
    }
}

/// <summary>Holds the pinned row of the player.</summary>
public sealed class CommunityEventParticipationPlayerItemController : Behaviour
{
    private CommunityEventParticipationPlayerItemUIController? _Item;

    public CommunityEventParticipationPlayerItemUIController? Item => _Item;

    public static CommunityEventParticipationPlayerItemController Create(SceneObject parent, Vector2 offset, Vector2 size)
    {
        // Built without the localised score: the pinned row shows the bare count.
        var item = LeaderboardItemUIController.Build<CommunityEventParticipationPlayerItemUIController>(parent, "PlayerItem", offset, size, UiPalette.Sun, 54f);
        item.ShowSpinnerOnStart = false;
        var holder = item.SceneObject.AddComponent<CommunityEventParticipationPlayerItemController>();
        holder._Item = item;
        return holder;
    }

    public void SetPlayerData(GlobalLeaderboardObject row) => _Item?.SetPlayerData(row);

    public void ShowPlayerItem() => SceneObject.SetActive(true);

    public void HidePlayerItem() => SceneObject.SetActive(false);

    public IEnumerator LoadPlayerSkinDisplay()
    {
        if (_Item != null)
        {
            yield return _Item.LoadSkinDisplay();
        }
    }
}

/// <summary>
/// The eggs tab's list: the first rank in its own top slot, the rest in rows made on first use (at most
/// <see cref="MaxItems"/>) and reused, in a scroll area that a drag, the wheel or Up and Down move. Rows outside the
/// area are switched off, so scrolling only moves rows and switches them: nothing is made a frame.
/// </summary>
public sealed class CommunityEventParticipationListUIController : Behaviour
{
    public const int MaxItems = 100;
    public const float RowPitch = 128f;

    public static readonly Vector2 RowSize = new(960f, 116f);
    public static readonly Vector2 TopRowSize = new(960f, 150f);

    private readonly CommunityEventParticipationItemUIController?[] _Items = new CommunityEventParticipationItemUIController?[MaxItems];
    private readonly UiElement?[] _Elements = new UiElement?[MaxItems];
    private UiAlphaGroup? _Opacity;
    private SceneObject? _ListContent;
    private UiElement? _ScrollView;
    private CommunityEventParticipationItemUIController? _TopItem;
    private CommunityEventParticipationPlayerItemController? _PlayerItem;
    private int _Count;
    private float _Offset;
    private float _AppliedOffset = float.NaN;
    private ListScrollInput _Scroll;

    public CommunityEventParticipationItemUIController? TopItem => _TopItem;

    public CommunityEventParticipationPlayerItemController? PlayerItem => _PlayerItem;

    /// <summary>Rows filled by the last update (the top slot's included).</summary>
    public int RowCount => _Count;

    public float ScrollOffset => _Offset;

    public float MaxScrollOffset => _ScrollView == null ? 0f : MathF.Max(0f, (Math.Max(0, _Count - 1) * RowPitch) - _ScrollView.SizeDelta.Y + 8f);

    public float Opacity => _Opacity?.Alpha ?? 1f;

    /// <summary>The list entry <paramref name="i"/> (0 is the top slot), when it has been made.</summary>
    public CommunityEventParticipationItemUIController? Item(int i) => i >= 0 && i < MaxItems ? _Items[i] : null;

    public static CommunityEventParticipationListUIController Create(SceneObject parent, Vector2 topSlot, Vector2 listCentre, Vector2 listSize, CommunityEventParticipationPlayerItemController? playerItem)
    {
        var root = new SceneObject("ParticipationList", parent);
        root.AddComponent<UiElement>().StretchToParent();
        root.GetComponent<UiElement>()!.RaycastTarget = false;
        var list = root.AddComponent<CommunityEventParticipationListUIController>();
        list._Opacity = root.AddComponent<UiAlphaGroup>();
        list._ScrollView = UiBuilder.AddElement<UiElement>(root, "ScrollView", listCentre, listSize);
        list._ListContent = new SceneObject("ListContent", list._ScrollView.SceneObject);
        list._ListContent.AddComponent<UiElement>().StretchToParent();
        list._ListContent.GetComponent<UiElement>()!.RaycastTarget = false;
        list._TopItem = CommunityEventParticipationItemUIController.BuildRow<CommunityEventParticipationItemUIController>(root, "TopItem", topSlot, TopRowSize, UiPalette.Sun, 60f);
        list._TopItem.SceneObject.SetActive(false);
        list._PlayerItem = playerItem;
        return list;
    }

    public void ShowList() => SetOpacity(1f);

    public void HideList() => SetOpacity(0f);

    /// <summary>Every entry reset (bird hidden, spinner on) and hidden, the pinned row too.</summary>
    public void UnloadAllItemDisplays()
    {
        _PlayerItem?.HidePlayerItem();
        foreach (var item in _Items)
        {
            if (item != null)
            {
                item.ResetDisplay();
                item.SceneObject.SetActive(false);
            }
        }
        _Count = 0;
    }

    /// <summary>Fills the pinned row and up to <see cref="MaxItems"/> entries from <paramref name="rows"/>, then waits for the frame's end.</summary>
    public IEnumerator UpdateListWithPlayerDataList(IReadOnlyList<GlobalLeaderboardObject>? rows)
    {
        UnloadAllItemDisplays();
        if (rows != null && rows.Count > 0)
        {
            UpdatePlayerDataItem(rows);
            UpdateItemsWithPlayerDataList(rows);
        }
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>The player's first row, wherever it ranks, also goes to the pinned row.</summary>
    public void UpdatePlayerDataItem(IReadOnlyList<GlobalLeaderboardObject> rows)
    {
        if (_PlayerItem == null)
        {
            return;
        }
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i] is { IsPlayer: true } row)
            {
                _PlayerItem.SetPlayerData(row);
                _PlayerItem.ShowPlayerItem();
                return;
            }
        }
    }

    public void UpdateItemsWithPlayerDataList(IReadOnlyList<GlobalLeaderboardObject> rows)
    {
        if (_TopItem == null || _ListContent == null)
        {
            return;
        }
        _Count = Math.Min(rows.Count, MaxItems);
        for (var i = 0; i < _Count; i++)
        {
            var item = _Items[i];
            if (item == null)
            {
                item = i == 0
                    ? _TopItem
                    : CommunityEventParticipationItemUIController.BuildRow<CommunityEventParticipationItemUIController>(_ListContent, "Item_" + i, RowPosition(i, 0f),
                        RowSize, i % 2 == 0 ? UiPalette.Cream : UiPalette.White, 52f);
                _Items[i] = item;
                _Elements[i] = item.SceneObject.GetComponent<UiElement>();
            }
            item.SetPlayerData(rows[i]);
            item.SceneObject.SetActive(true);
        }
        _Offset = 0f;
        _AppliedOffset = float.NaN;
        ApplyScroll();
    }

    /// <summary>The pinned row's bird first, then each entry's in list order, each to its end before the next.</summary>
    public IEnumerator LoadPlayerAvatars()
    {
        if (_PlayerItem == null)
        {
            yield break;
        }
        yield return _PlayerItem.LoadPlayerSkinDisplay();
        for (var i = 0; i < _Count; i++)
        {
            if (_Items[i] is { } item)
            {
                yield return item.LoadSkinDisplay();
            }
        }
    }

    public void ScrollTo(float offset)
    {
        _Offset = Math.Clamp(offset, 0f, MaxScrollOffset);
        ApplyScroll();
    }

    protected override void Update()
    {
        if (_Scroll.Moved(_ScrollView, Opacity > 0f, _Count, _Offset, RowPitch, out var offset))
        {
            ScrollTo(offset);
        }
    }

    private Vector2 RowPosition(int i, float offset) => ListScrollInput.RowPosition(_ScrollView!, i, offset, RowPitch);

    private void ApplyScroll()
    {
        if (_ScrollView == null || _Offset == _AppliedOffset)
        {
            return;
        }
        _AppliedOffset = _Offset;
        ListScrollInput.PlaceRows(_ScrollView, _Offset, RowPitch, RowSize.Y, _Count, _Elements);
    }

    private void SetOpacity(float alpha)
    {
        if (_Opacity != null)
        {
            _Opacity.Alpha = alpha;
        }
        _ListContent?.SetActive(alpha > 0f);
    }
}
