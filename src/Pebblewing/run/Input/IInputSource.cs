namespace Pebblewing.Run;

/// <summary>Tracks the one primary press that plays the run.</summary>
public interface IInputSource
{
    /// <summary>Per-frame tracking; called once per frame by the input component.</summary>
    void Update();

    /// <summary>Drops the engaged state: a finger still down no longer counts until it presses again.</summary>
    void ResetInput();

    bool DidEngagePrimaryThisFrame();

    bool IsPrimaryEngaged();

    bool DidReleasePrimaryThisFrame();

    /// <summary>A release was seen since the last time this was asked (the flag is read once).</summary>
    bool DidReleasePrimaryInPreviousFrames();
}
