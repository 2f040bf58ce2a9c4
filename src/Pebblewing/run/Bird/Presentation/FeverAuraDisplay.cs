using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Run;

/// <summary>
/// The glow around the bird while tiered fever runs, in place of its trail: one look per tier (entry k - 1 belongs
/// to tier k), loaded when fever starts at that tier. It breathes a little while shown; nothing is made per frame.
/// </summary>
public sealed class FeverAuraDisplay : Behaviour
{
    /// <summary>How much the glow swells and how fast, in breaths per second.</summary>
    public const float PulseScale = 0.08f;
    public const float PulseRate = 2.5f;

    /// <summary>The glow's size around the bird's body, world units.</summary>
    public static readonly Vector2 Size = new(1.5f, 1.5f);

    private readonly List<string> _Templates = [];
    private SpriteRenderer? _Renderer;
    private float _Elapsed;

    /// <summary>The tiers' looks, by sprite name; a tier beyond the list keeps the look already loaded.</summary>
    public List<string> Templates => _Templates;

    /// <summary>The look loaded, or none.</summary>
    public string? CurrentTemplate { get; private set; }

    /// <summary>Shown around the bird now.</summary>
    public bool IsShown => SceneObject.ActiveSelf && CurrentTemplate != null;

    /// <summary>An aura under <paramref name="bird"/> at its body's centre, drawn just behind it, hidden, with the game's tier looks.</summary>
    public static FeverAuraDisplay Create(SceneObject bird, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(bird);
        var obj = new SceneObject("FeverAura", bird);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Size = Size;
        renderer.OrderInLayer = sortingOrder;
        var aura = obj.AddComponent<FeverAuraDisplay>();
        aura._Renderer = renderer;
        for (var tier = 1; tier <= BirdArt.AuraTiers; tier++)
        {
            aura._Templates.Add(BirdArt.AuraSpriteFor(tier));
        }
        obj.SetActive(false);
        return aura;
    }

    /// <summary>Loads the look of <paramref name="tier"/> when the list has one; false when it has not.</summary>
    public bool LoadTier(int tier)
    {
        if (tier < 1 || tier > _Templates.Count)
        {
            return false;
        }
        CurrentTemplate = _Templates[tier - 1];
        if (_Renderer != null)
        {
            _Renderer.Sprite = Graphics.Atlas?.Get(CurrentTemplate);
        }
        return true;
    }

    /// <summary>Shows the aura when it holds a look; hides it otherwise.</summary>
    public void Show(bool show)
    {
        var visible = show && CurrentTemplate != null;
        if (visible && !SceneObject.ActiveSelf)
        {
            _Elapsed = 0f;
        }
        SceneObject.SetActive(visible);
    }

    protected override void Update()
    {
        _Elapsed += GameTime.DeltaTime;
        var scale = 1f + (PulseScale * MathF.Sin(_Elapsed * PulseRate * MathF.Tau));
        Transform.LocalScale = new Vector2(scale, scale);
    }
}
