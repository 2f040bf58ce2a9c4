namespace Pebblewing.Run;

/// <summary>The kind of egg a skin lays; each kind has its own pool.</summary>
public enum EggType
{
    Normal = 0,
    OrderedEgg = 1,
    SpecialEgg = 2,
}
