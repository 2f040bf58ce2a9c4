using System.Reflection;
using System.Reflection.Emit;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

/// <summary>
/// Every hook slot of the game holds something once the composition root has installed the game. The slots are
/// found by reading the game's types, not from a list kept by hand: a settable static delegate property or field,
/// and every field a public static <c>UseX</c> method writes. A slot the root leaves unset on purpose says why with
/// <see cref="HookLeftUnsetAttribute"/> where it is declared.
/// </summary>
public sealed class HookSlotTests
{
    private static readonly Assembly _Game = typeof(PebblewingGame).Assembly;

    [Fact]
    public void After_install_every_hook_slot_is_filled()
    {
        using var harness = new GameHarness();
        var slots = Slots();
        // The finder reads the game's own slots of each kind: a property, and a field a UseX method writes.
        Assert.Contains(slots, s => s.Name == "Pebblewing.Meta.DailyHooks.ShowSkinStoreAction");
        Assert.Contains(slots, s => s.Name.StartsWith("Pebblewing.Services.RateMePopupManager.UseHub ", StringComparison.Ordinal));
        var unset = slots.Where(s => !s.IsFilled()).Select(s => s.Name).ToList();
        Assert.True(unset.Count == 0, "hook slots the composition root left unset:\n" + string.Join("\n", unset));
    }

    [Fact]
    public void Each_slot_taken_back_to_its_start_reads_as_unset()
    {
        using var harness = new GameHarness();
        foreach (var slot in Slots())
        {
            var kept = slot.Take();
            Assert.False(slot.IsFilled(), slot.Name + " still reads as set once its value is taken out");
            slot.Put(kept);
            Assert.True(slot.IsFilled(), slot.Name);
        }
    }

    /// <summary>One slot: its name, whether it holds what the root gave, and a way to take its value out and back.</summary>
    internal sealed record Slot(string Name, Func<bool> IsFilled, Func<object?> Take, Action<object?> Put);

    /// <summary>Every hook slot of the game's types, as "Type.Member" (a UseX slot with the field it writes).</summary>
    internal static List<Slot> Slots()
    {
        var slots = new List<Slot>();
        foreach (var type in _Game.GetTypes())
        {
            if (type == typeof(PebblewingGame) || type.ContainsGenericParameters || type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
            {
                continue;
            }
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (IsDelegate(property.PropertyType) && property.GetMethod is { IsPublic: true } && property.SetMethod is { IsPublic: true } && !IsLeftUnset(property))
                {
                    // A property that falls back to a neutral answer when given nothing starts with that answer.
                    var kept = property.GetValue(null);
                    property.SetValue(null, null);
                    var start = property.GetValue(null);
                    property.SetValue(null, kept);
                    slots.Add(new(type.FullName + "." + property.Name, () => property.GetValue(null) is { } v && (start == null || Differs(v, start)),
                        () => Swap(() => property.GetValue(null), v => property.SetValue(null, v), null), v => property.SetValue(null, v)));
                }
            }
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (IsDelegate(field.FieldType) && !field.IsInitOnly && !IsLeftUnset(field))
                {
                    slots.Add(new(type.FullName + "." + field.Name, () => field.GetValue(null) != null,
                        () => Swap(() => field.GetValue(null), v => field.SetValue(null, v), null), v => field.SetValue(null, v)));
                }
            }
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (!IsUseSlot(method) || IsLeftUnset(method))
                {
                    continue;
                }
                foreach (var field in FieldsWritten(method))
                {
                    slots.Add(new($"{type.FullName}.{method.Name} ({field.DeclaringType!.Name}.{field.Name})", () => IsFilled(field),
                        () => Swap(() => Owner(field) is var o ? field.GetValue(o) : null, v => field.SetValue(Owner(field), v), Fresh(field)),
                        v => field.SetValue(Owner(field), v)));
                }
            }
        }
        return slots;
    }

    private static object? Swap(Func<object?> read, Action<object?> write, object? start)
    {
        var kept = read();
        write(start);
        return kept;
    }

    private static object? Owner(FieldInfo field) => field.IsStatic ? null : LiveState(field.DeclaringType!);

    private static object? Fresh(FieldInfo field) => field.IsStatic ? null : field.GetValue(Activator.CreateInstance(field.DeclaringType!, nonPublic: true));

    private static bool IsDelegate(Type type) => typeof(Delegate).IsAssignableFrom(type);

    private static bool IsLeftUnset(MemberInfo member) => member.GetCustomAttribute<HookLeftUnsetAttribute>() != null;

    private static bool IsUseSlot(MethodInfo method) =>
        method.Name.Length > 3 && method.Name.StartsWith("Use", StringComparison.Ordinal) && char.IsUpper(method.Name[3])
        && !method.IsSpecialName && method.GetParameters().Any(p => p.ParameterType != typeof(string) && !p.ParameterType.IsValueType);

    /// <summary>
    /// A written field holds what the root gave when its value is not what a fresh state object holds: not null, and
    /// not the default the state starts with (a slot that falls back to a default when given nothing).
    /// </summary>
    private static bool IsFilled(FieldInfo field)
    {
        if (field.IsStatic)
        {
            return field.GetValue(null) != null;
        }
        var live = field.GetValue(LiveState(field.DeclaringType!));
        var fresh = Fresh(field);
        return live != null && (fresh == null || Differs(live, fresh));
    }

    /// <summary>
    /// The live host's object of a state type: through its facade's own accessor where it has one (a public static
    /// method without parameters that returns it), else the host's services.
    /// </summary>
    private static object LiveState(Type owner)
    {
        var accessor = owner.GetMethods(BindingFlags.Public | BindingFlags.Static).FirstOrDefault(m => m.ReturnType == owner && m.GetParameters().Length == 0);
        return accessor != null
            ? accessor.Invoke(null, null)!
            : typeof(GameServices).GetMethod(nameof(GameServices.Get))!.MakeGenericMethod(owner).Invoke(GameServices.Current, null)!;
    }

    /// <summary>A delegate to another method, an object of another type, or one of the same type with other contents.</summary>
    private static bool Differs(object live, object fresh, int depth = 0)
    {
        if (live is Delegate d && fresh is Delegate f)
        {
            return d.Method != f.Method;
        }
        if (live.GetType() != fresh.GetType())
        {
            return true;
        }
        if (live is System.Collections.ICollection a && fresh is System.Collections.ICollection b)
        {
            return a.Count != b.Count;
        }
        if (depth > 0 || live.GetType().IsValueType || live is string)
        {
            return !Equals(live, fresh);
        }
        foreach (var inner in live.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var x = inner.GetValue(live);
            var y = inner.GetValue(fresh);
            if (x != null && (y == null || Differs(x, y, depth + 1)))
            {
                return true;
            }
        }
        return false;
    }

    private static readonly Dictionary<short, OpCode> _OpCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The fields <paramref name="method"/>'s body stores to (stfld, stsfld), read from its IL.</summary>
    internal static List<FieldInfo> FieldsWritten(MethodInfo method)
    {
        var found = new List<FieldInfo>();
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null)
        {
            return found;
        }
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            if (value == 0xFE)
            {
                value = (short)(0xFE00 | il[i++]);
            }
            var op = _OpCodes[value];
            var operandSize = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, i)),
                _ => 4,
            };
            if (op == OpCodes.Stfld || op == OpCodes.Stsfld)
            {
                var field = method.Module.ResolveField(BitConverter.ToInt32(il, i), method.DeclaringType?.GetGenericArguments(), null);
                if (field != null && !found.Contains(field))
                {
                    found.Add(field);
                }
            }
            i += operandSize;
        }
        return found;
    }
}
