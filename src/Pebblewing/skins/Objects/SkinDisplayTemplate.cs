using Pebblewing.Engine.Animation;
using Pebblewing.Run;

namespace Pebblewing.Skins;

/// <summary>
/// What a display slot copies to show a skin: one sprite of the game's atlas with its tint, drawn size, offset from
/// the slot and drawing order. <see cref="Instantiate"/> makes the scene object; a template is never changed once
/// a skin holds it, so two slots showing it share nothing but the description.
/// </summary>
public sealed class SkinDisplayTemplate
{
    private EggLook? _EggLook;

    public SkinDisplayTemplate(string name, string spriteName, Vector2 size, Vector2 offset = default, int sortingOrder = 0, Color32? tint = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(spriteName);
        Name = name;
        SpriteName = spriteName;
        Size = size;
        Offset = offset;
        SortingOrder = sortingOrder;
        Tint = tint ?? Color32.White;
    }

    /// <summary>The template's name (lower case: the skin key, with a suffix for eggs and bullets).</summary>
    public string Name { get; }

    /// <summary>The sprite of the game's atlas it draws.</summary>
    public string SpriteName { get; }

    public Vector2 Size { get; }

    /// <summary>Where the sprite sits under the slot, in world units.</summary>
    public Vector2 Offset { get; }

    public int SortingOrder { get; }

    public Color32 Tint { get; }

    /// <summary>
    /// A bird's look: its display carries the bird's animator, playing the skin's own frames, and its sprite is the
    /// object the poses move. The run's animation handler is given that animator whenever the look is loaded.
    /// </summary>
    public bool IsAnimatedBird { get; init; }

    /// <summary>This template as a bird's animated look (see <see cref="IsAnimatedBird"/>).</summary>
    public SkinDisplayTemplate AsAnimatedBird() =>
        IsAnimatedBird ? this : new SkinDisplayTemplate(Name, SpriteName, Size, Offset, SortingOrder, Tint) { IsAnimatedBird = true };

    /// <summary>
    /// Builds the display under the given parent instead of the single sprite, for a look made of many parts (a house
    /// with a set of parts per tier); it returns the display's root object.
    /// </summary>
    public Func<SkinDisplayTemplate, SceneObject, SceneObject>? Composer { get; init; }

    /// <summary>The template as an egg's look, made once.</summary>
    public EggLook EggLook => _EggLook ??= new EggLook(SpriteName, Tint);

    /// <summary>
    /// A new display object under <paramref name="parent"/>: a holder at the slot's origin carrying the
    /// <see cref="SkinnableComponent2D"/>, and under it the sprite at <see cref="Offset"/>.
    /// </summary>
    /// <remarks>A <paramref name="sortingOrder"/> draws this copy at another order (a ghost behind the bird).</remarks>
    public SceneObject Instantiate(SceneObject parent, int? sortingOrder = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (Composer != null)
        {
            return Composer(this, parent);
        }
        var display = new SceneObject(Name, parent);
        var controller = IsAnimatedBird ? ChickenLook.ControllerFor(Name, SpriteName, Offset.Y) : null;
        var sprite = new SceneObject(controller != null ? ChickenLook.SpriteObjectName : Name + ".sprite", display);
        sprite.Transform.LocalPosition = Offset;
        var renderer = sprite.AddComponent<SpriteRenderer>();
        renderer.Sprite = Graphics.Atlas?.Get(SpriteName);
        renderer.Size = Size;
        renderer.Color = Tint;
        renderer.OrderInLayer = sortingOrder ?? SortingOrder;
        if (controller != null)
        {
            display.AddComponent<Animator>().Controller = controller;
        }
        var skinnable = display.AddComponent<SkinnableComponent2D>();
        skinnable.MainRenderer = renderer;
        return display;
    }
}
