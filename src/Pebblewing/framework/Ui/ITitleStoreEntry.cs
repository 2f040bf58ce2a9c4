namespace Pebblewing.Framework;

/// <summary>The title's way into the skin store: its store button and the press of it, for the store to hook onto.</summary>
public interface ITitleStoreEntry
{
    UiButton? SkinStoreButton { get; }

    event Action? SkinStoreButtonPressed;
}
