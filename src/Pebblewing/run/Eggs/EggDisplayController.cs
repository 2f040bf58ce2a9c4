using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The egg's look and its break effect: the shell sprite, and a short burst of shell pieces that fly apart and fade.
/// <see cref="EggBreakPartclesStopped"/> is raised once when the burst has ended.
/// </summary>
public sealed class EggDisplayController : Behaviour
{
    /// <summary>Seconds the break burst lasts.</summary>
    public const float BreakDuration = 0.35f;

    private static readonly Vector2[] _ShardVelocities =
    [
        new(-2.2f, 3.2f),
        new(2.4f, 3.6f),
        new(-1.2f, 4.4f),
        new(1.4f, 2.6f),
    ];

    private const float ShardGravity = -18f;

    /// <summary>The egg's shell sprite.</summary>
    public SpriteRenderer? MainDisplay;

    /// <summary>The pieces of the burst, hidden while the egg is whole.</summary>
    public SpriteRenderer[] Shards = [];

    private bool _IsBreaking;

    private float _BreakTime;

    /// <summary>Raised once when the break burst has stopped; every subscriber is then dropped.</summary>
    public event Action? EggBreakPartclesStopped;

    /// <summary>True while the break burst plays.</summary>
    public bool IsBreaking => _IsBreaking;

    protected override void OnEnable()
    {
        if (MainDisplay != null)
        {
            MainDisplay.Enabled = true;
        }
    }

    /// <summary>Shows <paramref name="look"/> on the shell and its pieces.</summary>
    public void ShowLook(EggLook look)
    {
        var sprite = Graphics.Atlas?.Get(look.SpriteName);
        if (MainDisplay != null)
        {
            MainDisplay.Sprite = sprite;
            MainDisplay.Color = look.Tint;
        }
        foreach (var shard in Shards)
        {
            shard.Color = look.Tint;
        }
    }

    /// <summary>Shows or hides the shell sprite.</summary>
    public void EnableMainDisplay(bool show)
    {
        if (MainDisplay != null)
        {
            MainDisplay.Enabled = show;
        }
        if (show)
        {
            StopBurst();
        }
    }

    /// <summary>Hides the shell and plays the burst.</summary>
    public void PlayEggBreakParticles()
    {
        if (MainDisplay != null)
        {
            MainDisplay.Enabled = false;
        }
        _IsBreaking = true;
        _BreakTime = 0f;
        for (var i = 0; i < Shards.Length; i++)
        {
            Shards[i].Enabled = true;
            Shards[i].Transform.LocalPosition = Vector2.Zero;
        }
    }

    protected override void Update()
    {
        if (!_IsBreaking)
        {
            return;
        }
        _BreakTime += GameTime.DeltaTime;
        var t = MathF.Min(_BreakTime, BreakDuration);
        for (var i = 0; i < Shards.Length; i++)
        {
            var v = _ShardVelocities[i % _ShardVelocities.Length];
            Shards[i].Transform.LocalPosition = new Vector2(v.X * t, (v.Y * t) + (0.5f * ShardGravity * t * t));
        }
        if (_BreakTime < BreakDuration)
        {
            return;
        }
        StopBurst();
        var stopped = EggBreakPartclesStopped;
        EggBreakPartclesStopped = null;
        stopped?.Invoke();
    }

    private void StopBurst()
    {
        _IsBreaking = false;
        foreach (var shard in Shards)
        {
            shard.Enabled = false;
        }
    }
}
