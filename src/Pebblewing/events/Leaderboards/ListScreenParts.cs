using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Screens;

namespace Pebblewing.Events;

/// <summary>
/// The parts the ranked-list screens (the leaderboard and the community event's eggs) build alike: the backdrop with
/// the title and Back, the spinner shown while rows are fetched, the error box with Retry, and the device's Back key.
/// </summary>
internal static class ListScreenParts
{
    /// <summary>The backdrop, the title and the Back button (its words a size down to fit); answers the Back button.</summary>
    public static UiButton AddBackdropTitleAndBack(SceneObject root, Vector2 titleOffset, Vector2 titleSize, string titleTerm, float titleFontSize,
        string backTerm, Action back)
    {
        UiBuilder.AddBox(root, "Background", Vector2.Zero, new Vector2(1080f, 1920f), UiPalette.StoreBackdrop);
        UiBuilder.AddTermText(root, "Title", titleOffset, titleSize, titleTerm, titleFontSize, UiPalette.Ink);
        var button = UiBuilder.AddTermButton(root, "BackButton", new Vector2(-410f, -830f), new Vector2(220f, 120f), UiPalette.Sun, backTerm, back, out var label);
        if (label.TextComponent is { } backText)
        {
            backText.FontSize = 44f;
            backText.SizeDelta = new Vector2(200f, 100f);
        }
        return button;
    }

    /// <summary>A turning square in the list's middle; it takes no taps.</summary>
    public static SceneObject AddSpinner(SceneObject parent, Vector2 centre)
    {
        var spinner = UiBuilder.AddBox(parent, "LoadingSpinner", centre, new Vector2(120f, 120f), UiPalette.CardEdge);
        spinner.RaycastTarget = false;
        UiBuilder.AddBox(spinner.SceneObject, "LoadingSpinnerNotch", new Vector2(0f, -40f), new Vector2(40f, 40f), UiPalette.Cream).RaycastTarget = false;
        spinner.SceneObject.AddComponent<SpinnerTurn>();
        return spinner.SceneObject;
    }

    /// <summary>The card saying the rows could not be fetched, with its Retry button.</summary>
    public static SceneObject AddFetchError(SceneObject parent, Vector2 centre, Action retry, out UiButton retryButton)
    {
        var error = UiBuilder.AddCard(parent, "ErrorPopup", centre, new Vector2(860f, 460f));
        UiBuilder.AddTermText(error.SceneObject, "FetchErrorMessageText", new Vector2(0f, -70f), new Vector2(760f, 180f), LeaderboardLocalizationComponent.FETCH_ERROR_TEXT_FORMAT, 56f, UiPalette.Ink);
        retryButton = UiBuilder.AddTermButton(error.SceneObject, "RetryButton", new Vector2(0f, 110f), new Vector2(420f, 130f), UiPalette.Leaf,
            LeaderboardLocalizationComponent.RETRY_BUTTON_TEXT_FORMAT, retry, out _);
        return error.SceneObject;
    }

    /// <summary>The device's Back key does what the Back button does.</summary>
    public static DeviceButtonComponent AddBackKey(SceneObject root, Action back)
    {
        var key = root.AddComponent<DeviceButtonComponent>();
        key.BackButtonPressedEvent = back;
        return key;
    }

    /// <summary>Turns the spinner; nothing is made a frame.</summary>
    private sealed class SpinnerTurn : Behaviour
    {
        protected override void Update() => SceneObject.Transform.LocalRotation += 270f * GameTime.UnscaledDeltaTime;
    }
}
