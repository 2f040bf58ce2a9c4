using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Levels;

/// <summary>
/// One background layer: its centre sprite slides left at the common speed times the layer's own factor, and once it
/// has gone more than half its length from where it started it jumps back by one length. The picture repeats
/// sideways (copies of it ride either side of the centre sprite), so the jump does not show.
/// </summary>
public sealed class ParallaxBackgroundComponent : Behaviour
{
    /// <summary>Local depth a wrapped sprite is put back at (kept for the layer order; the engine draws by order).</summary>
    public const float WrapDepth = 20f;

    public float ParallaxEffectMultiplier;
    public SceneObject? CenterSprite;
    public FloatVariable? Speed;

    private float _CenterSpriteLength;
    private float _StartPosition;
    private bool _Enable;
    private bool _Measured;

    public float CenterSpriteLength => _CenterSpriteLength;

    public float StartPosition => _StartPosition;

    public bool IsEnabled => _Enable;

    protected override void Start() => Measure();

    /// <summary>Takes the centre sprite's start position and drawn length (done at start, or at once when asked).</summary>
    public void Measure()
    {
        if (CenterSprite == null)
        {
            return;
        }
        _StartPosition = CenterSprite.Transform.LocalPosition.X;
        _CenterSpriteLength = CenterSprite.GetComponent<SpriteRenderer>()?.WorldSize.X ?? 0f;
        _Measured = true;
    }

    protected override void Update() => UpdateParallaxBackground(GameTime.DeltaTime);

    /// <summary>The layer scrolls when <paramref name="enable"/> and the quality preset allows it.</summary>
    public void EnableParallaxEffect(bool enable) => _Enable = enable && UseParallaxBackground();

    public static bool UseParallaxBackground() => QualityManager.UseParallaxBackground;

    /// <summary>One frame of scrolling over <paramref name="deltaTime"/> seconds.</summary>
    public void UpdateParallaxBackground(float deltaTime)
    {
        if (!_Enable || CenterSprite == null)
        {
            return;
        }
        if (!_Measured)
        {
            Measure();
        }
        var x = CenterSprite.Transform.LocalPosition.X;
        var half = _CenterSpriteLength * 0.5f;
        if (x > _StartPosition + half || x < _StartPosition - half)
        {
            ResetParallax();
            return;
        }
        var speed = Speed?.Value ?? 0f;
        CenterSprite.Transform.LocalPosition = new Vector2(x - (speed * deltaTime * ParallaxEffectMultiplier), Transform.LocalPosition.Y);
    }

    /// <summary>Wraps a sprite that is beyond its bounds to the other bound; one within them stays where it is.</summary>
    public void ResetParallax()
    {
        if (CenterSprite == null)
        {
            return;
        }
        var x = CenterSprite.Transform.LocalPosition.X;
        var half = _CenterSpriteLength * 0.5f;
        if (x > _StartPosition + half)
        {
            CenterSprite.Transform.LocalPosition = new Vector2(_StartPosition - half, 0f);
        }
        else if (x < _StartPosition - half)
        {
            CenterSprite.Transform.LocalPosition = new Vector2(_StartPosition + half, 0f);
        }
    }
}
