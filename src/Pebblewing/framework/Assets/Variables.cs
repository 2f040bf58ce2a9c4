using System.Text.Json;

namespace Pebblewing.Framework;

/// <summary>A data asset holding one value.</summary>
public abstract class Variable<T>
{
    public T Value = default!;

    public override string ToString() => Convert.ToString(Value, CultureInfo.InvariantCulture) ?? string.Empty;
}

public sealed class FloatVariable : Variable<float>
{
}

public sealed class Int32Variable : Variable<int>
{
}

public sealed class StringVariable : Variable<string>
{
    public StringVariable()
    {
        Value = string.Empty;
    }

    public override string ToString() => Value ?? string.Empty;
}

/// <summary>Holds any object (in practice a dictionary of text keys, or a text); prints as JSON.</summary>
public sealed class ObjectVariable : Variable<object?>
{
    public override string ToString()
    {
        if (Value == null)
        {
            return "{}";
        }

        try
        {
            return JsonSerializer.Serialize(Value, Value.GetType());
        }
        catch (NotSupportedException)
        {
            return "{}";
        }
    }
}

/// <summary>A field that takes either a constant or a variable asset.</summary>
public abstract class VariableReference<T, TVariable> where TVariable : Variable<T>
{
    public bool UseConstant = true;

    public T ConstantValue = default!;

    public TVariable? Variable;

    /// <summary>
    /// Reads the constant or the variable. Writing always sets the constant, and the variable too when
    /// one is assigned, whatever <see cref="UseConstant"/> says.
    /// </summary>
    public T Value
    {
        get => UseConstant || Variable == null ? ConstantValue : Variable.Value;
        set
        {
            ConstantValue = value;
            if (Variable != null)
            {
                Variable.Value = value;
            }
        }
    }

    public override string ToString() => Convert.ToString(Value, CultureInfo.InvariantCulture) ?? string.Empty;
}

public sealed class FloatReference : VariableReference<float, FloatVariable>
{
    public static implicit operator float(FloatReference reference) => reference?.Value ?? 0f;
}

public sealed class Int32Reference : VariableReference<int, Int32Variable>
{
    public static implicit operator int(Int32Reference reference) => reference?.Value ?? 0;
}

public sealed class StringReference : VariableReference<string, StringVariable>
{
    public StringReference()
    {
        ConstantValue = string.Empty;
    }

    public static implicit operator string(StringReference reference) => reference?.Value ?? string.Empty;
}

public sealed class ObjectReference : VariableReference<object?, ObjectVariable>
{
}
