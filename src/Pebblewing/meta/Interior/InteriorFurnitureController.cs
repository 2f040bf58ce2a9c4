using Pebblewing.Engine.Tweens;
using Pebblewing.Platform;

namespace Pebblewing.Meta;

public delegate void FurnitureFullUpgradeHandler(InteriorFurnitureController furniture);

/// <summary>
/// One piece of furniture in a room: its steps done and needed, its look at each step, and its progress badge. A
/// step raises <see cref="FurnitureUpgrading"/> at once; the last step plays the piece's finishing sequence and
/// raises <see cref="FurnitureFullUpgrading"/> at its end, about 0.55 seconds later.
/// </summary>
public sealed class InteriorFurnitureController : Behaviour
{
    /// <summary>From the last step to the badge's burst and the piece's pop.</summary>
    public const float FullUpgradePopDelay = 0.1f;

    /// <summary>From the pop to the end of the sequence.</summary>
    public const float FullUpgradeEndDelay = 0.45f;

    private readonly WaitForSeconds _PopWait = new(FullUpgradePopDelay);
    private readonly WaitForSeconds _EndWait = new(FullUpgradeEndDelay);
    private RoutineHandle? _Sequence;
    private TweenHandle _Pop;

    /// <summary>The piece's id within its room.</summary>
    public int FurnitureID { get; set; }

    /// <summary>The painted piece it looks like (see <see cref="InteriorFurnitureArt"/>).</summary>
    public string FurnitureName { get; set; } = string.Empty;

    public int CurrentUpgradeLevel { get; private set; }

    /// <summary>Steps that complete the piece: the template's value unless the room model has the piece.</summary>
    public int MaxUpgradeLevel { get; set; }

    public bool FullyUpgraded => CurrentUpgradeLevel >= MaxUpgradeLevel;

    public SpriteRenderer? Renderer { get; set; }

    public InteriorFurnitureUIController? UIController { get; set; }

    /// <summary>The look shown (the sprite's name), for tests and the screenshot checks.</summary>
    public string CurrentLook { get; private set; } = string.Empty;

    public event FurnitureFullUpgradeHandler? FurnitureUpgrading;

    public event FurnitureFullUpgradeHandler? FurnitureFullUpgrading;

    /// <summary>
    /// Takes the maximum from the model (when there is one) and the level from the saved record (a level outside
    /// 0 … maximum, from a damaged file, is held inside it), shows both on the badge and sets the look.
    /// </summary>
    public void SetupFurnitureData(InteriorFurnitureModel? model, Framework.InteriorFurnitureData? saved)
    {
        if (model != null)
        {
            MaxUpgradeLevel = model.MaxUpgrade;
        }
        CurrentUpgradeLevel = Math.Clamp(saved?.UpgradeProgress ?? 0, 0, Math.Max(0, MaxUpgradeLevel));
        if (UIController != null)
        {
            UIController.SetMaxUpgrade(MaxUpgradeLevel);
            UIController.SetCurrentUpgrade(CurrentUpgradeLevel, animated: false);
        }
        SetFurnitureVisibility();
    }

    /// <summary>One step: the level rises, the badge moves, the room is told; at the maximum the finishing sequence starts.</summary>
    public void UpgradeFurniture()
    {
        CurrentUpgradeLevel++;
        UIController?.SetCurrentUpgrade(CurrentUpgradeLevel, animated: true);
        FurnitureUpgrading?.Invoke(this);
        // Every step shows at once; the last one's pop follows with the badge's burst.
        SetIdleAnimUpgraded(false);
        if (!FullyUpgraded)
        {
            Pop(0.12f);
            return;
        }
        AnimateFullUpgradeSequence();
    }

    /// <summary>The idle look: the finished piece, or the look of the steps done so far.</summary>
    public void SetIdleAnimUpgraded(bool fullyUpgraded)
    {
        ShowLook(fullyUpgraded ? MaxUpgradeLevel : CurrentUpgradeLevel);
    }

    public void SetFurnitureVisibility() => SetIdleAnimUpgraded(FullyUpgraded);

    public void SetUIVisible(bool visible) => UIController?.SceneObject.SetActive(visible);

    /// <summary>The finished piece pops into place.</summary>
    public void AnimateFullUpgrade()
    {
        ShowLook(MaxUpgradeLevel);
        Pop(0.25f);
    }

    /// <summary>The badge bursts; 0.1 s later the piece pops; 0.45 s after that the room is told the piece is done.</summary>
    public void AnimateFullUpgradeSequence()
    {
        StopRoutine(_Sequence);
        _Sequence = StartRoutine(FullUpgradeSequence());
    }

    /// <summary>Whether the finishing sequence is still running.</summary>
    public bool IsFinishing => _Sequence is { IsRunning: true };

    private IEnumerator FullUpgradeSequence()
    {
        UIController?.AnimateExplode();
        yield return _PopWait;
        AnimateFullUpgrade();
        yield return _EndWait;
        _Sequence = null;
        FurnitureFullUpgrading?.Invoke(this);
    }

    private void ShowLook(int level)
    {
        CurrentLook = InteriorFurnitureArt.SpriteFor(FurnitureName, level, MaxUpgradeLevel);
        if (Renderer != null)
        {
            Renderer.Sprite = Graphics.Atlas?.Get(CurrentLook);
        }
    }

    private void Pop(float strength)
    {
        if (_Pop.IsActive)
        {
            _Pop.Complete();
        }
        Transform.LocalScale = Vector2.One;
        _Pop = Tweening.PunchScale(Transform, new Vector2(strength, strength), 0.3f, vibrato: 4);
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        if (_Pop.IsActive)
        {
            _Pop.Kill();
        }
    }
}
