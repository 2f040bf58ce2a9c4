using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Screens;

namespace Pebblewing.Skins;

/// <summary>
/// The skin store's button on the title, in the top left corner (the settings sit top right; the start control and
/// the play point are in the middle and low). It opens the store on the press itself, so the title's own start
/// control, which answers the release, is already hidden when the finger lifts: a tap here never starts a run.
/// </summary>
public sealed class TitleStoreButton : TamarackBehaviour
{
    public static readonly Vector2 Offset = new(-400f, -820f);
    public static readonly Vector2 Size = new(180f, 140f);

    private BaseUIController? _Title;
    private UiElement? _Area;

    public UiElement? Area => _Area;

    /// <summary>The button on <paramref name="title"/>; the title's parent is the canvas the store goes on.</summary>
    public static TitleStoreButton Create(BaseUIController title)
    {
        ArgumentNullException.ThrowIfNull(title);
        var area = PlainUi.AddElement<UiElement>(title.SceneObject, "StoreButton", Offset, Size);
        PlainUi.AddBox(area.SceneObject, "StoreButtonFace", Vector2.Zero, Size, PlainUi.ButtonColor).RaycastTarget = false;
        var label = PlainUi.AddText(area.SceneObject, "StoreButtonLabel", Vector2.Zero, string.Empty, 44f, PlainUi.ButtonTextColor);
        label.SizeDelta = Size;
        var term = label.SceneObject.AddComponent<SimpleTextComponent>();
        term.LocaliseOnStart = false;
        term.TextComponent = label;
        term.SetLocalisedTextFormat("skinstore.title");
        var button = area.SceneObject.AddComponent<TitleStoreButton>();
        button._Title = title;
        button._Area = area;
        return button;
    }

    protected override void Update()
    {
        if (_Area == null || _Title == null || !Input.PointerDown || !_Area.GetScreenRect().Contains(Input.PointerPosition))
        {
            return;
        }
        if (_Title is IInteractableScreen { IsInteractable: false } || PopupLayer.IsBlockingInput)
        {
            return;
        }
        PlayerSkinStore.Open();
    }
}
