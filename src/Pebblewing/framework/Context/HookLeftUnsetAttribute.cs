namespace Pebblewing.Framework;

/// <summary>
/// Marks a hook slot that the composition root leaves unset on purpose, with the reason: a slot set only by a
/// developer option or by a caller other than the root, or one whose neutral answer is what the game wants.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Method, AllowMultiple = false)]
public sealed class HookLeftUnsetAttribute(string reason) : Attribute
{
    /// <summary>Why nothing is set here at start-up.</summary>
    public string Reason { get; } = reason;
}
