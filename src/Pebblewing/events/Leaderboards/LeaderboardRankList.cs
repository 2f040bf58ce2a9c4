using Pebblewing.Framework;

namespace Pebblewing.Events;

/// <summary>
/// The ranked list: the first row in its own top slot, the others in row slots made on first use (at most
/// <see cref="MaxLeaderboardEntries"/>) and reused, in a scroll area that a drag, the wheel or Up and Down move.
/// Rows outside the area are switched off, so scrolling only moves rows and switches them: nothing is made a frame.
/// </summary>
public sealed class LeaderboardRankListUIController : Behaviour
{
    public const float RowPitch = 128f;
    public const float WheelStep = 2f * RowPitch;

    private readonly WaitForEndOfFrame _EndOfFrame = WaitForEndOfFrame.Instance;
    private LeaderboardItemUIController?[]? _Items;
    private UiElement?[]? _Elements;
    private UiAlphaGroup? _FadeGroup;
    private SceneObject? _RankListContent;
    private UiElement? _ScrollView;
    private LeaderboardItemUIController? _TopItem;
    private LeaderboardPlayerRankItemUIController? _PlayerItem;
    private int _MaxLeaderboardEntries;
    private int _Count;
    private float _Offset;
    private float _AppliedOffset = float.NaN;
    private ListScrollInput _Scroll;

    /// <summary>The row limit: the configured one, kept from its first use (100 without a configuration).</summary>
    public int MaxLeaderboardEntries
    {
        get
        {
            if (_MaxLeaderboardEntries <= 0)
            {
                _MaxLeaderboardEntries = SharedAppConfig.LocalConfig?.GameConfig?.MaxLeaderboardEntries ?? 100;
            }
            return _MaxLeaderboardEntries;
        }
        set => _MaxLeaderboardEntries = value;
    }

    public LeaderboardItemUIController? TopItem => _TopItem;

    public LeaderboardPlayerRankItemUIController? PlayerItem => _PlayerItem;

    /// <summary>Rows shown now in the list (the top slot's included).</summary>
    public int RowCount => _Count;

    public float ScrollOffset => _Offset;

    public float MaxScrollOffset => _ScrollView == null ? 0f : MathF.Max(0f, (Math.Max(0, _Count - 1) * RowPitch) - _ScrollView.SizeDelta.Y + 8f);

    /// <summary>The row slot <paramref name="k"/> (0 is the top slot), when it has been made.</summary>
    public LeaderboardItemUIController? Item(int k) => _Items != null && k >= 0 && k < _Items.Length ? _Items[k] : null;

    public bool IsShown => _FadeGroup == null || _FadeGroup.Alpha > 0f;

    public static LeaderboardRankListUIController Create(SceneObject parent, Vector2 topSlot, Vector2 listCentre, Vector2 listSize)
    {
        var root = new SceneObject("RankList", parent);
        root.AddComponent<UiElement>().StretchToParent();
        root.GetComponent<UiElement>()!.RaycastTarget = false;
        var list = root.AddComponent<LeaderboardRankListUIController>();
        list._FadeGroup = root.AddComponent<UiAlphaGroup>();
        var view = UiBuilder.AddElement<UiElement>(root, "ScrollView", listCentre, listSize);
        list._ScrollView = view;
        list._RankListContent = new SceneObject("RankListContent", view.SceneObject);
        list._RankListContent.AddComponent<UiElement>().StretchToParent();
        list._RankListContent.GetComponent<UiElement>()!.RaycastTarget = false;
        list._TopItem = LeaderboardItemUIController.Build<LeaderboardItemUIController>(root, "TopItem", topSlot, LeaderboardItemUIController.TopRowSize, UiPalette.Sun, 62f);
        return list;
    }

    /// <summary>The pinned row lives outside the scroll area; the screen hands it over.</summary>
    public void UsePlayerItem(LeaderboardPlayerRankItemUIController item) => _PlayerItem = item;

    public void ShowRankList() => SetAlpha(1f);

    public void HideRankList() => SetAlpha(0f);

    /// <summary>Every row hidden and reset, the pinned row too.</summary>
    public void UnloadAllItemDisplays()
    {
        _PlayerItem?.SceneObject.SetActive(false);
        if (_Items == null)
        {
            return;
        }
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

    /// <summary>Fills the pinned row and the list from <paramref name="rows"/>, then (after the frame) scrolls to the top.</summary>
    public IEnumerator LoadRankContents(LeaderboardRankData[]? rows, Leaderboard.LeaderboardType type, string udid)
    {
        UnloadAllItemDisplays();
        if (rows == null)
        {
            yield break;
        }
        SetPlayerLeaderboardRankData(rows, type, udid);
        SetLeaderboardRankDataItemUIs(rows);
        yield return _EndOfFrame;
        ScrollTo(0f);
    }

    public void SetPlayerLeaderboardRankData(LeaderboardRankData[] rows, Leaderboard.LeaderboardType type, string udid)
    {
        if (_PlayerItem == null)
        {
            return;
        }
        _PlayerItem.SetRankData(LeaderboardUtility.FindMyRankData(rows, udid), type);
        _PlayerItem.SceneObject.SetActive(true);
    }

    public void SetLeaderboardRankDataItemUIs(LeaderboardRankData[] rows)
    {
        var max = MaxLeaderboardEntries;
        _Items ??= new LeaderboardItemUIController?[Math.Max(0, max)];
        _Elements ??= new UiElement?[_Items.Length];
        _Count = Math.Min(rows.Length, _Items.Length);
        for (var k = 0; k < _Count; k++)
        {
            if (k == 0)
            {
                _Items[0] = _TopItem;
            }
            var item = _Items[k];
            if (item == null)
            {
                item = LeaderboardItemUIController.Build<LeaderboardItemUIController>(_RankListContent!, "Item_" + k, RowPosition(k, 0f),
                    LeaderboardItemUIController.RowSize, k % 2 == 0 ? UiPalette.Cream : UiPalette.White, 52f);
                _Items[k] = item;
                _Elements![k] = item.SceneObject.GetComponent<UiElement>();
            }
            item.SetRankData(rows[k]);
            item.SceneObject.SetActive(true);
        }
        _AppliedOffset = float.NaN;
        ApplyScroll();
    }

    /// <summary>The pinned row's bird, then each slot's, about a frame apart.</summary>
    public IEnumerator LoadPlayerAvatars()
    {
        if (_PlayerItem != null)
        {
            yield return _PlayerItem.LoadSkinDisplay();
        }
        if (_Items == null)
        {
            yield break;
        }
        for (var k = 0; k < _Items.Length; k++)
        {
            var item = _Items[k];
            if (item == null || k >= _Count)
            {
                yield return null;
                continue;
            }
            yield return item.LoadSkinDisplay();
        }
    }

    public void ScrollTo(float offset)
    {
        _Offset = Math.Clamp(offset, 0f, MaxScrollOffset);
        ApplyScroll();
    }

    protected override void Update()
    {
        if (_Scroll.Moved(_ScrollView, IsShown, _Count, _Offset, RowPitch, out var offset))
        {
            ScrollTo(offset);
        }
    }

    private Vector2 RowPosition(int k, float offset) => ListScrollInput.RowPosition(_ScrollView!, k, offset, RowPitch);

    private void ApplyScroll()
    {
        if (_Elements == null || _ScrollView == null || _Offset == _AppliedOffset)
        {
            return;
        }
        _AppliedOffset = _Offset;
        ListScrollInput.PlaceRows(_ScrollView, _Offset, RowPitch, LeaderboardItemUIController.RowSize.Y, _Count, _Elements);
    }

    private void SetAlpha(float alpha)
    {
        if (_FadeGroup != null)
        {
            _FadeGroup.Alpha = alpha;
        }
        _TopItem?.SceneObject.SetActive(alpha > 0f && _Count > 0);
        _RankListContent?.SetActive(alpha > 0f);
    }
}
