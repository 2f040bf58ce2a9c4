using Pebblewing.Framework;

namespace Pebblewing.Meta;

/// <summary>
/// One room template, found by its name under "InteriorRooms/": it makes a copy of the room (walls, furniture,
/// character slot and the room's controller) under the given parent.
/// </summary>
public sealed class InteriorRoomResourceObject : TamarackAsset
{
    private Func<SceneObject, InteriorRoomController?>? _Template;

    public InteriorRoomResourceObject(Func<SceneObject, InteriorRoomController?>? template) => _Template = template;

    /// <summary>Whether the template can make a room.</summary>
    public bool HasTemplate => _Template != null;

    /// <summary>A new copy of the room under <paramref name="parent"/>; none without a template.</summary>
    public InteriorRoomController? Instantiate(SceneObject parent) => _Template?.Invoke(parent);
}
