namespace Pebblewing.Meta;

/// <summary>
/// The puff of smoke over a room being opened: on <see cref="Explode"/> it swells from small to full size and
/// fades out, then hides until the next one.
/// </summary>
public sealed class InteriorSmokePuff : Behaviour
{
    /// <summary>Seconds from the burst to the smoke gone.</summary>
    public const float Duration = 0.6f;

    private float _Elapsed = Duration;

    public SpriteRenderer? Renderer;

    /// <summary>Times the smoke has burst in this scene.</summary>
    public int Explosions { get; private set; }

    public bool IsPlaying => _Elapsed < Duration;

    public void Explode()
    {
        _Elapsed = 0f;
        Explosions++;
        SceneObject.SetActive(true);
        Apply();
    }

    protected override void Update()
    {
        if (_Elapsed >= Duration)
        {
            return;
        }
        _Elapsed += GameTime.DeltaTime;
        if (_Elapsed >= Duration)
        {
            SceneObject.SetActive(false);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        var t = _Elapsed / Duration;
        var grow = 1f - (1f - t) * (1f - t);
        var scale = 0.4f + 1.1f * grow;
        Transform.LocalScale = new Vector2(scale, scale);
        if (Renderer != null)
        {
            Renderer.Color = Color32.White.WithAlpha((byte)(255f * Math.Clamp(1.6f * (1f - t), 0f, 1f)));
        }
    }
}
