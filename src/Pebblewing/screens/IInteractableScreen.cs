namespace Pebblewing.Screens;

/// <summary>A screen whose controls can be told to accept taps or not (the title while a level settles).</summary>
public interface IInteractableScreen
{
    bool IsInteractable { get; set; }
}
