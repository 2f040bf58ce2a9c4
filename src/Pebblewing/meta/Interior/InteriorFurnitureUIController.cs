using Pebblewing.Engine.Tweens;

namespace Pebblewing.Meta;

/// <summary>
/// A piece's progress badge: "done/needed" over a round plate with a bar that fills with the steps. When the piece
/// is finished the badge bursts and goes.
/// </summary>
public sealed class InteriorFurnitureUIController : Behaviour
{
    public static float FURNITURE_PROGRESS_ANIM_DURATION => 0.3f;

    /// <summary>Width of the filler bar at full, in world units.</summary>
    public const float FillerWidth = 0.9f;

    private readonly WaitForSeconds _FillWait = new(0.3f);
    private readonly WaitForSeconds _BurstWait = new(0.2f);
    private readonly WaitForSeconds _GoneWait = new(0.72f);
    private TweenHandle _ProgressAnimSequence;
    private TweenHandle _Burst;
    private RoutineHandle? _ExplodeRoutine;
    private Action<float>? _SetFill;
    private float _FillAmount;

    public int CurrentProgress { get; private set; }

    public int MaxProgress { get; private set; }

    public bool ProgressCompleted => CurrentProgress >= MaxProgress;

    public TextRenderer? ProgressText { get; set; }

    /// <summary>The bar; its width shows <see cref="FillAmount"/>.</summary>
    public ShapeRenderer? ProgressFiller { get; set; }

    public SpriteRenderer? CircleImage { get; set; }

    /// <summary>The burst shown when the piece is finished; hidden until then.</summary>
    public ShapeRenderer? ExplodeObject { get; set; }

    /// <summary>0 … 1: how full the bar is.</summary>
    public float FillAmount
    {
        get => _FillAmount;
        private set
        {
            _FillAmount = Math.Clamp(value, 0f, 1f);
            if (ProgressFiller != null)
            {
                ProgressFiller.Size = new Vector2(FillerWidth * _FillAmount, ProgressFiller.Size.Y);
            }
        }
    }

    private float TargetFill => MaxProgress <= 0 ? 0f : (float)CurrentProgress / MaxProgress;

    public void SetCurrentUpgrade(int value, bool animated)
    {
        CurrentProgress = value;
        if (animated)
        {
            AnimateProgress();
        }
        else
        {
            UpdateUI();
        }
    }

    public void SetMaxUpgrade(int value)
    {
        MaxProgress = value;
        UpdateUI();
    }

    public void UpdateUI()
    {
        ShowText();
        FillAmount = TargetFill;
    }

    /// <summary>The numbers at once; the bar moves to its new fill over 0.3 s (a running move is finished first).</summary>
    public void AnimateProgress()
    {
        ShowText();
        if (_ProgressAnimSequence.IsActive)
        {
            _ProgressAnimSequence.Complete();
        }
        _SetFill ??= value => FillAmount = value;
        _ProgressAnimSequence = Tweening.Float(FillAmount, TargetFill, FURNITURE_PROGRESS_ANIM_DURATION, _SetFill).SetTarget(SceneObject);
    }

    /// <summary>Once the bar is full: the burst, then the plate, numbers and bar go, then the badge.</summary>
    public void AnimateExplode()
    {
        StopRoutine(_ExplodeRoutine);
        _ExplodeRoutine = StartRoutine(Explode());
    }

    private IEnumerator Explode()
    {
        yield return _FillWait;
        if (ExplodeObject != null)
        {
            ExplodeObject.SceneObject.SetActive(true);
        }
        yield return WaitForEndOfFrame.Instance;
        if (ExplodeObject != null)
        {
            ExplodeObject.Transform.LocalScale = new Vector2(0.4f, 0.4f);
            ExplodeObject.Color = ExplodeObject.Color.WithAlpha(255);
            _Burst = Tweening.Scale(ExplodeObject.Transform, 1.6f, 0.35f).SetTarget(ExplodeObject.SceneObject);
            Tweening.Fade(ExplodeObject, 0f, 0.35f);
        }
        yield return _BurstWait;
        SetPartsVisible(false);
        yield return _GoneWait;
        SceneObject.SetActive(false);
        _ExplodeRoutine = null;
    }

    /// <summary>Shows the plate, the numbers and the bar again (for a badge shown anew), and hides the burst.</summary>
    public void ResetLook()
    {
        SetPartsVisible(true);
        ExplodeObject?.SceneObject.SetActive(false);
    }

    private void SetPartsVisible(bool visible)
    {
        ProgressText?.SceneObject.SetActive(visible);
        ProgressFiller?.SceneObject.SetActive(visible);
        CircleImage?.SceneObject.SetActive(visible);
    }

    private void ShowText()
    {
        if (ProgressText != null)
        {
            ProgressText.Text = CurrentProgress.ToString(CultureInfo.InvariantCulture) + "/" + MaxProgress.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        if (_ProgressAnimSequence.IsActive)
        {
            _ProgressAnimSequence.Kill();
        }
        if (_Burst.IsActive)
        {
            _Burst.Kill();
        }
    }
}
