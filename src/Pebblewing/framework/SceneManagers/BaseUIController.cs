namespace Pebblewing.Framework;

/// <summary>The base of every screen controller; shown and hidden by the scene managers. No behaviour of its own.</summary>
public abstract class BaseUIController : Behaviour
{
}
