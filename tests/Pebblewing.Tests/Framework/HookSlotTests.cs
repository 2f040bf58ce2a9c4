using System.Reflection;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Framework;

/// <summary>
/// The game hands each subsystem its collaborators when it builds it: no subsystem waits in a static slot for the
/// composition root to write something into it, where a slot nobody writes silently does nothing. The slots are
/// found by reading the game's types, not from a list kept by hand: a settable public static delegate (property
/// or field) and a public static <c>UseX</c> setter.
/// </summary>
public sealed class HookSlotTests
{
    private static readonly Assembly _Game = typeof(PebblewingGame).Assembly;

    [Fact]
    public void No_hook_slot_is_left_in_the_game()
    {
        var left = Slots(_Game.GetTypes()).ToList();
        Assert.True(left.Count == 0, "hook slots left in the game (hand what they carry to the object's constructor instead):\n" + string.Join("\n", left));
    }

    [Fact]
    public void The_finder_sees_each_kind_of_slot_and_nothing_else()
    {
        Assert.Equal(
            [
                $"{typeof(Fixture).FullName}.Field",
                $"{typeof(Fixture).FullName}.OwnDelegate",
                $"{typeof(Fixture).FullName}.Property",
                $"{typeof(Fixture).FullName}.UseClock",
                $"{typeof(Fixture).FullName}.UseServer",
            ],
            Slots([typeof(Fixture)]).Order(StringComparer.Ordinal));
    }

    /// <summary>Every hook slot of <paramref name="types"/>, as "Type.Member".</summary>
    internal static List<string> Slots(IEnumerable<Type> types)
    {
        var slots = new List<string>();
        foreach (var type in types)
        {
            if (type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
            {
                continue;
            }
            const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var property in type.GetProperties(statics))
            {
                if (IsDelegate(property.PropertyType) && property.SetMethod is { IsPublic: true })
                {
                    slots.Add(type.FullName + "." + property.Name);
                }
            }
            foreach (var field in type.GetFields(statics))
            {
                if (IsDelegate(field.FieldType) && !field.IsInitOnly && !field.IsLiteral)
                {
                    slots.Add(type.FullName + "." + field.Name);
                }
            }
            foreach (var method in type.GetMethods(statics))
            {
                // A setter: a question named so (UseParallaxBackground answers whether to) writes nothing.
                if (method.ReturnType == typeof(void) && method.Name.Length > 3 && method.Name.StartsWith("Use", StringComparison.Ordinal)
                    && char.IsUpper(method.Name[3]) && !method.IsSpecialName)
                {
                    slots.Add(type.FullName + "." + method.Name);
                }
            }
        }
        return slots.Distinct(StringComparer.Ordinal).ToList();
    }

    private static bool IsDelegate(Type type) => typeof(Delegate).IsAssignableFrom(type);

    /// <summary>One slot of each kind, and members that look alike but are none.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2211", Justification = "The fixture is the fault the finder looks for.")]
    public static class Fixture
    {
        public delegate void Notify(int value);

        public static Action? Field;

        public static readonly Action Fixed = static () => { };

        public static Func<bool>? Property { get; set; }

        public static Notify? OwnDelegate { get; set; }

        public static Func<bool> ReadOnly => static () => true;

        public static Func<bool>? PrivatelySet { get; private set; }

        public static int Count { get; set; }

        public static void UseClock()
        {
        }

        public static void UseServer(string scheme, string host)
        {
            _ = scheme + host;
        }

        public static void User()
        {
        }

        public static bool UseBackground() => Count > 0;

        public static void Used(Action action) => action();
    }
}
