using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// The new-skin badge on the title's store button: on while a skin the player has not looked at waits in the
/// store. It is read each time the title comes back (after a run, after the store), not every frame.
/// </summary>
public sealed class TitleStoreBadge : Behaviour
{
    private SceneObject? _Badge;

    public bool IsShown => _Badge is { ActiveSelf: true };

    public static TitleStoreBadge Create(UiButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var size = button.SizeDelta;
        var dot = UiBuilder.AddBox(button.SceneObject, "NewSkinBadge", new Vector2(size.X * 0.5f - 12f, -size.Y * 0.5f + 12f), new Vector2(44f, 44f), UiPalette.Badge);
        dot.RaycastTarget = false;
        var badge = button.SceneObject.AddComponent<TitleStoreBadge>();
        badge._Badge = dot.SceneObject;
        badge.Refresh();
        return badge;
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Shows the badge exactly while the badge list holds a skin.</summary>
    public void Refresh() => _Badge?.SetActive(CurrentUnlockedSkinsHandler.CurrentUnlockedSkinIDs is { Count: > 0 });
}
