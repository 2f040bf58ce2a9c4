using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Meta;

public delegate void RoomCompletedHandler(InteriorRoomController room);

/// <summary>Bus event: a furniture step was bought in a room; the coin label and the room's progress bar follow it.</summary>
public sealed class InteriorFurnitureUpgradedEvent : BasicObservable<InteriorFurnitureUpgradedEvent>
{
    public InteriorRoomController? Room { get; set; }
}

/// <summary>
/// One room of the interior: its pieces in upgrade order, worked on one at a time. A build request raises the
/// current piece by one step: the step and its price are saved in one write. When the last piece has finished its
/// sequence the room's completion is handled (reward skin, next reward, house tier, the handled mark: one write, see
/// <see cref="InteriorPersistenceManager.HandleRoomCompletion"/>) and <see cref="RoomCompleted"/> is raised once, so
/// its listeners open the next room and show the popup; they must not raise the tier again.
/// </summary>
public sealed class InteriorRoomController : Behaviour
{
    private readonly List<InteriorFurnitureController> _FurnitureList = new();
    private List<int> _FurnitureCosts = new();
    private FurnitureFullUpgradeHandler? _OnUpgrading;
    private FurnitureFullUpgradeHandler? _OnFullUpgrading;
    private bool _IsSetUp;
    private bool _StepIsFree;

    public int RoomID { get; set; }

    /// <summary>The room's pieces in upgrade order.</summary>
    public IReadOnlyList<InteriorFurnitureController> FurnitureList => _FurnitureList;

    /// <summary>The room's default step cost, copied from its model at set-up.</summary>
    public int FurnitureUpgradeCost { get; private set; }

    /// <summary>The per-piece step costs read at set-up.</summary>
    public IReadOnlyList<int> FurnitureCosts => _FurnitureCosts;

    /// <summary>The lock shade drawn over the room while it is locked.</summary>
    public SceneObject? Shader { get; set; }

    /// <summary>The floor between this room and the room above.</summary>
    public SceneObject? RoomDivider { get; set; }

    public RoomCharacterController? RoomCharacter { get; set; }

    /// <summary>The current piece's place in the list; -1 once the room is complete.</summary>
    public int CurrentFurnitureIndex { get; private set; } = -1;

    public bool IsSetUp => _IsSetUp;

    public event RoomCompletedHandler? RoomCompleted;

    public void AddFurniture(InteriorFurnitureController piece) => _FurnitureList.Add(piece);

    protected override void Start() => SetupRoom();

    /// <summary>Reads the room's model and saved record, sets up every piece and shows them; once per room.</summary>
    public void SetupRoom()
    {
        if (_IsSetUp)
        {
            return;
        }
        _IsSetUp = true;
        var model = InteriorManager.GetRoomModelWithID(RoomID);
        var saved = InteriorPersistenceManager.GetRoomSaveDataWithRoomID(RoomID);
        FurnitureUpgradeCost = Math.Max(0, model?.FurnitureUpgradeCost ?? 0);
        _FurnitureCosts = InteriorCostList.Parse(model?.FurnitureUpgradeCostList);
        _OnUpgrading ??= DidFurnitureUpgrade;
        _OnFullUpgrading ??= DidFurnitureFullyUpgrade;
        CurrentFurnitureIndex = -1;
        for (var i = 0; i < _FurnitureList.Count; i++)
        {
            var piece = _FurnitureList[i];
            piece.SetupFurnitureData(model?.FindFurnitureModel(piece.FurnitureID), saved?.FindFurnitureData(piece.FurnitureID));
            piece.FurnitureUpgrading += _OnUpgrading;
            piece.FurnitureFullUpgrading += _OnFullUpgrading;
            if (CurrentFurnitureIndex < 0 && !piece.FullyUpgraded)
            {
                CurrentFurnitureIndex = i;
            }
        }
        ShowFurnitures();
    }

    /// <summary>The step cost of the piece at that place: its listed cost, the last listed one past the end, else the default.</summary>
    public int GetUpgradeCostOfFurniture(int furnitureIndex) => InteriorCostList.CostAt(_FurnitureCosts, furnitureIndex, FurnitureUpgradeCost);

    public int GetUpgradeCostOfCurrentFurniture() => GetUpgradeCostOfFurniture(CurrentFurnitureIndex);

    public bool IsRoomFullyUpgraded()
    {
        foreach (var piece in _FurnitureList)
        {
            if (!piece.FullyUpgraded)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A piece is playing its finishing sequence (about 0.55 s after its last step).</summary>
    public bool IsAnyPieceFinishing()
    {
        foreach (var piece in _FurnitureList)
        {
            if (piece.IsFinishing)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The current piece, or null when there is none (the room complete, or its last piece finishing).</summary>
    public InteriorFurnitureController? CurrentFurniture =>
        CurrentFurnitureIndex >= 0 && CurrentFurnitureIndex < _FurnitureList.Count ? _FurnitureList[CurrentFurnitureIndex] : null;

    /// <summary>
    /// A build request: one step of the current piece for its cost. Nothing without a current piece, while a
    /// finished piece is still playing its sequence, or when the wallet cannot pay for a paid step. A free step (the tutorial's) is given once per player: the mark that it
    /// was used is saved with the step, so reopening the tutorial gives nothing more. True when a step was made.
    /// </summary>
    public bool UpgradeFurniture(bool isFreeUpgrade)
    {
        var piece = CurrentFurniture;
        var save = PersistenceManager.GetCurrentSaveFile();
        if (piece == null || piece.FullyUpgraded || save == null)
        {
            return false;
        }
        // While a finished piece plays its sequence the next one is still hidden: a step now would be made on a
        // hidden piece, whose own finishing sequence could not run, and the room would never report its completion.
        if (!piece.SceneObject.ActiveInHierarchy || IsAnyPieceFinishing())
        {
            return false;
        }
        if (isFreeUpgrade ? save.InteriorData.DidUseTutorialFreeUpgrade : CoinManager.CurrentCoinCount < GetUpgradeCostOfCurrentFurniture())
        {
            return false;
        }
        _StepIsFree = isFreeUpgrade;
        try
        {
            PersistenceManager.InOneWrite(piece.UpgradeFurniture);
        }
        finally
        {
            _StepIsFree = false;
        }
        return true;
    }

    /// <summary>A step was made: the progress and the price (none for the free step, with its mark) go into one write.</summary>
    public void DidFurnitureUpgrade(InteriorFurnitureController piece)
    {
        var cost = GetUpgradeCostOfFurniture(CurrentFurnitureIndex);
        if (piece.FullyUpgraded)
        {
            CurrentFurnitureIndex++;
        }
        PersistenceManager.InOneWrite(() =>
        {
            if (_StepIsFree)
            {
                if (PersistenceManager.GetCurrentSaveFile() is { } save)
                {
                    save.InteriorData.DidUseTutorialFreeUpgrade = true;
                }
            }
            else
            {
                CoinManager.SubtractCoins(cost);
            }
            InteriorPersistenceManager.SaveRoomProgress(RoomID, piece.FurnitureID, piece.CurrentUpgradeLevel);
        });
        using var stepped = new InteriorFurnitureUpgradedEvent { Room = this };
        GlobalObserver.NotifyObservers(stepped);
    }

    /// <summary>A piece finished its sequence: the next piece shows, or the room's completion is handled and announced once.</summary>
    public void DidFurnitureFullyUpgrade(InteriorFurnitureController piece)
    {
        if (IsRoomFullyUpgraded())
        {
            if (CurrentFurnitureIndex == -1)
            {
                return;
            }
            CurrentFurnitureIndex = -1;
            InteriorManager.RecentlyCompletedRoomId = RoomID;
            InteriorPersistenceManager.HandleRoomCompletion(RoomID);
            ShowFurnitures();
            RoomCompleted?.Invoke(this);
            return;
        }
        if (CurrentFurniture is { } next)
        {
            next.SceneObject.SetActive(true);
            next.UIController?.ResetLook();
            next.SetUIVisible(true);
            next.SetFurnitureVisibility();
        }
    }

    /// <summary>
    /// The finished pieces without their badges, the current piece with its badge, the pieces after it hidden; a
    /// complete room shows every piece without a badge.
    /// </summary>
    public void ShowFurnitures()
    {
        for (var i = 0; i < _FurnitureList.Count; i++)
        {
            var piece = _FurnitureList[i];
            var complete = CurrentFurnitureIndex < 0;
            var shown = complete || i <= CurrentFurnitureIndex;
            piece.SceneObject.SetActive(shown);
            if (!shown)
            {
                piece.SetUIVisible(false);
                continue;
            }
            var current = !complete && i == CurrentFurnitureIndex;
            if (current)
            {
                piece.UIController?.ResetLook();
            }
            piece.SetUIVisible(current && !piece.FullyUpgraded);
            piece.SetFurnitureVisibility();
        }
    }

    public void HideFurnitures()
    {
        foreach (var piece in _FurnitureList)
        {
            piece.SceneObject.SetActive(false);
            piece.SetUIVisible(false);
        }
    }

    public void LockRoom()
    {
        Shader?.SetActive(true);
        HideFurnitures();
    }

    public void UnlockRoom()
    {
        Shader?.SetActive(false);
        ShowFurnitures();
    }

    public bool IsLocked => Shader is { ActiveSelf: true };

    public void SetDividerVisible(bool visible) => RoomDivider?.SetActive(visible);

    public void SetRoomCharacterActive(bool active) => RoomCharacter?.SceneObject.SetActive(active);

    public void SetRoomCharacterVisible(bool visible) => RoomCharacter?.SetDisplayActive(visible);

    protected override void OnDestroy()
    {
        foreach (var piece in _FurnitureList)
        {
            piece.FurnitureUpgrading -= _OnUpgrading;
            piece.FurnitureFullUpgrading -= _OnFullUpgrading;
        }
    }
}
