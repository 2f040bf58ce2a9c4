using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// One terrain block: its look, its solid body and an optional one-way slide. Breaking it switches the body and
/// every drawing off at once and leaves a burst from the burst pool; the block's object itself stays active, so a
/// piece reset (<see cref="ResetTerrain"/>) makes it whole again.
/// </summary>
public sealed class TerrainController : Behaviour
{
    private TerrainType _TerrainType = TerrainType.Dirt;
    private Vector3 _Difference;
    private Transform? _SlideOrigin;
    private float _TimeToTravel;
    private bool _IsMovable;
    private Behaviour? _MainSprite;
    private readonly List<Behaviour> _ExtraSprites = new();
    private Collider? _Body;

    /// <summary>What the block is made of; chooses its burst colours.</summary>
    public TerrainType TerrainType
    {
        get => _TerrainType;
        set => _TerrainType = value;
    }

    /// <summary>The block's solid body.</summary>
    public Collider? Body
    {
        get => _Body;
        set => _Body = value;
    }

    /// <summary>The block's main drawing (a sprite, or the flat shape drawn when the atlas lacks it).</summary>
    public Behaviour? MainSprite
    {
        get => _MainSprite;
        set => _MainSprite = value;
    }

    /// <summary>Further drawings hidden and shown with the block (the teeth of a spike row).</summary>
    public List<Behaviour> ExtraSprites => _ExtraSprites;

    /// <summary>
    /// Authors the one-way slide: <paramref name="difference"/> from the position of <paramref name="origin"/> (the
    /// block itself when none) over <paramref name="timeToTravel"/> seconds, allowed when <paramref name="isMovable"/>.
    /// </summary>
    public void SetSlide(Vector3 difference, float timeToTravel, bool isMovable, Transform? origin = null)
    {
        _Difference = difference;
        _TimeToTravel = timeToTravel;
        _IsMovable = isMovable;
        _SlideOrigin = origin;
    }

    /// <summary>True from a break until the next <see cref="ResetTerrain"/>.</summary>
    public bool IsBroken { get; private set; }

    /// <summary>Breaks the block: body and drawings off, one burst at the block's place.</summary>
    public void HandleTerrainDestruction()
    {
        IsBroken = true;
        SetWhole(false);
        SpawnDestroyAnimation();
    }

    /// <summary>Makes the block solid and visible again (the piece is reset for reuse).</summary>
    public void ResetTerrain()
    {
        IsBroken = false;
        SetWhole(true);
    }

    /// <summary>Starts the one-way slide when the block may move; offered to the bindings of the piece data.</summary>
    public void TryToMoveTerrain()
    {
        if (!_IsMovable)
        {
            return;
        }
        StartRoutine(Slide());
    }

    /// <summary>Takes a burst from the pool at the block's place and plays it in the block's colours.</summary>
    public void SpawnDestroyAnimation()
    {
        var burst = TerrainDescriptionPoolManager.GetPoolableObject<TerrainDestructionController>(Transform.Position, Transform.Rotation);
        burst?.PlayTerrainDestructionWithGradient(GetTerrainGradientParticleColor());
    }

    /// <summary>The burst colours of this block's kind; none for concrete (the burst is then black).</summary>
    public ColorGradient? GetTerrainGradientParticleColor() => TerrainBurstColors.For(_TerrainType);

    private void SetWhole(bool whole)
    {
        if (_Body != null)
        {
            _Body.Enabled = whole;
        }
        if (_MainSprite != null)
        {
            _MainSprite.Enabled = whole;
        }
        for (var i = 0; i < _ExtraSprites.Count; i++)
        {
            _ExtraSprites[i].Enabled = whole;
        }
    }

    private IEnumerator Slide()
    {
        var origin = _SlideOrigin ?? Transform;
        var start = origin.Position;
        var end = start + new Vector2(_Difference.X, _Difference.Y);
        var progress = 0f;
        while (progress < 1f)
        {
            // A travel time shorter than a frame (or none) lands on the end in the first frame.
            progress = _TimeToTravel > 0f ? progress + (GameTime.DeltaTime / _TimeToTravel) : 1f;
            Transform.Position = Vector2.Lerp(start, end, Math.Clamp(progress, 0f, 1f));
            yield return null;
        }
    }
}

/// <summary>
/// The burst colours of the terrain kinds in the game's one look, until level themes recolour them: crumbs of
/// dirt, of grass and of spike. Concrete has none, so its burst is black.
/// </summary>
public static class TerrainBurstColors
{
    private static TerrainBurstPalette Service => GameServices.Service<TerrainBurstPalette>();

    /// <summary>The level themes hand over the current world's burst colours as each level loads (none: the game's own look).</summary>
    public static void Recolour(ColorGradient? dirt, ColorGradient? top, ColorGradient? spike) => Service.Recolour(dirt, top, spike);

    /// <summary>The gradient of <paramref name="type"/> in the current world's colours; none for concrete and unknown kinds.</summary>
    public static ColorGradient? For(TerrainType type) => Service.For(type);
}

/// <summary>The current world's burst colours on one host, as the level themes hand them over; the game's own look for none.</summary>
public sealed class TerrainBurstPalette
{
    private static readonly ColorGradient _OwnDirt = Pair(0xB07A45, 0x7A5230);
    private static readonly ColorGradient _OwnTop = Pair(0x5DBB63, 0x8B5E34);
    private static readonly ColorGradient _OwnSpike = Pair(0xE04848, 0xF2F2F2);

    private ColorGradient? _Dirt;
    private ColorGradient? _Top;
    private ColorGradient? _Spike;

    /// <inheritdoc cref="TerrainBurstColors.Recolour"/>
    public void Recolour(ColorGradient? dirt, ColorGradient? top, ColorGradient? spike)
    {
        _Dirt = dirt;
        _Top = top;
        _Spike = spike;
    }

    /// <inheritdoc cref="TerrainBurstColors.For"/>
    public ColorGradient? For(TerrainType type) => type switch
    {
        TerrainType.Dirt => _Dirt ?? _OwnDirt,
        TerrainType.Grass => _Top ?? _OwnTop,
        TerrainType.Spike => _Spike ?? _OwnSpike,
        _ => null,
    };

    private static ColorGradient Pair(uint from, uint to) => new(
        new[] { new GradientColorKey(Color32.FromHex(from), 0f), new GradientColorKey(Color32.FromHex(to), 1f) },
        new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
}
