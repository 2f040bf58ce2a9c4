using Pebblewing.Framework;
using Pebblewing.Screens;

namespace Pebblewing.Services;

/// <summary>
/// The title's way to the community page: a button under the settings button that shows the page's popup. It hangs
/// in the title's button group, so it shows and hides with the other menu buttons, and only while the page is on.
/// </summary>
public sealed class CommunityTitleButton : Behaviour
{
    public static readonly Vector2 ButtonOffset = new(390f, -670f);

    public static readonly Vector2 ButtonSize = new(240f, 120f);

    private TitleUIController? _Title;
    private UiButton? _Button;

    public UiButton? Button => _Button;

    /// <summary>Puts the button into the title of <paramref name="scene"/>'s manager.</summary>
    public static CommunityTitleButton? AttachToTitle(BaseSceneManager scene)
    {
        if (scene?.TitleScreenUIController is not TitleUIController title || title.ButtonsGroup is not { } group)
        {
            return null;
        }
        var root = new SceneObject("CommunityEntry", group);
        root.SetActive(false);
        root.AddComponent<UiElement>().StretchToParent();
        root.GetComponent<UiElement>()!.RaycastTarget = false;
        var entry = root.AddComponent<CommunityTitleButton>();
        entry._Title = title;
        entry._Button = UiBuilder.AddTermButton(root, "CommunityButton", ButtonOffset, ButtonSize, UiPalette.Sky,
            "settings.community", entry.HandleCommunityButtonTapped, out var label);
        if (label.TextComponent != null)
        {
            label.TextComponent.FontSize = 40f;
        }
        root.SetActive(true);
        title.CommunityPageToggled += entry.Refresh;
        return entry;
    }

    /// <summary>The page is on in the configuration and the player has not switched its button off in the settings.</summary>
    public static bool ShouldShowCommunityPage => CommunityPage.IsAvailable && (PersistenceManager.GetCurrentSaveFile()?.SettingsData.CommunityPageToggled ?? true);

    protected override void OnEnable() => Refresh();

    private void Refresh() => _Button?.SceneObject.SetActive(ShouldShowCommunityPage);

    public void HandleCommunityButtonTapped()
    {
        if (_Title is not { IsInteractable: true, IsShowAnimationDone: true } || PopupLayer.IsBlockingInput || GameStateManager.CurrentGameState != GameState.Idle)
        {
            return;
        }
        CommunityPage.ShowPanel();
    }
}
