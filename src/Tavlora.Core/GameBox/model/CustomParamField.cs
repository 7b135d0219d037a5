namespace Tavlora.Core.GameBox.Model;

/// <summary>A standalone typed parameter: a name, a value type and the tagged encoding of its value.</summary>
public sealed class CustomParamField
{
    public string? paramName;
    public Type? paramType;
    public byte[]? paramValue;

    /// <summary>A parameter holding the type's default value (none for reference types).</summary>
    public CustomParamField(string? paramName, Type paramType)
        : this(paramName, paramType, DefaultOf(paramType))
    {
    }

    public CustomParamField(string? paramName, Type paramType, object? value)
    {
        this.paramName = paramName;
        this.paramType = paramType;
        paramValue = ModelCodec.Encode(value, null);
    }

    public CustomParamField(string? paramName, Type paramType, byte[]? bytes)
    {
        this.paramName = paramName;
        this.paramType = paramType;
        paramValue = bytes;
    }

    public CustomFieldType fieldType => new(paramType);

    public object? GetValue() => fieldType.Deserialize(paramValue);

    private static object? DefaultOf(Type type) =>
        type == typeof(int) || type == typeof(bool) || type == typeof(long) || type == typeof(float) || type == typeof(double) || type == typeof(byte)
            ? Activator.CreateInstance(type)
            : null;
}
