using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// The type of a custom value, held as a type-name text: a built-in type name or the title of a
/// custom enumeration.
/// </summary>
[Serializable]
public sealed class CustomFieldType : IEquatable<CustomFieldType>
{
    /// <summary>A list of values, the value type of "List".</summary>
    public static readonly Type ListType = typeof(List<object?>);

    private static readonly Dictionary<CustomFieldTypeEnum, Type> ValueTypes = new()
    {
        [CustomFieldTypeEnum.Int] = typeof(int),
        [CustomFieldTypeEnum.FixedPoint] = typeof(FixedPoint),
        [CustomFieldTypeEnum.String] = typeof(string),
        [CustomFieldTypeEnum.Bool] = typeof(bool),
        [CustomFieldTypeEnum.Image] = typeof(Sprite),
        [CustomFieldTypeEnum.Template] = typeof(Template),
        [CustomFieldTypeEnum.LocalizedString] = typeof(LocalizedString),
        [CustomFieldTypeEnum.Color] = typeof(Color),
        [CustomFieldTypeEnum.EntityController] = typeof(EntityController),
        [CustomFieldTypeEnum.Id] = typeof(string),
        [CustomFieldTypeEnum.FontAsset] = typeof(FontFace),
        [CustomFieldTypeEnum.List] = ListType,
        [CustomFieldTypeEnum.Function] = typeof(FunctionHeaderNode),
        [CustomFieldTypeEnum.Vector2] = typeof(Vector2),
    };

    private static readonly object Gate = new();

    /// <summary>The type-name text.</summary>
    public string? data;

    public CustomFieldType()
    {
    }

    public CustomFieldType(CustomFieldTypeEnum type)
    {
        data = type.ToString();
    }

    public CustomFieldType(string? text)
    {
        data = text;
    }

    /// <summary>The type-name text of a value type.</summary>
    public CustomFieldType(Type? valueType)
    {
        data = NameOf(valueType);
    }

    /// <summary>Where images named by "Image" values are loaded and released.</summary>
    public static IGameplayAssetLoader? AssetLoader
    {
        get => FieldTypeStateOf.AssetLoader;
        set => FieldTypeStateOf.AssetLoader = value;
    }

    /// <summary>Gives a built-in type whose value class lives in another subsystem its value class.</summary>
    public static void RegisterValueType(CustomFieldTypeEnum type, Type valueType)
    {
        lock (Gate)
        {
            ValueTypes[type] = valueType;
        }
    }

    public static implicit operator CustomFieldType(string? text) => new(text);

    public static implicit operator string?(CustomFieldType? type) => type?.data;

    public static implicit operator CustomFieldType(CustomFieldTypeEnum type) => new(type);

    public static implicit operator CustomFieldType(Type? valueType) => new(valueType);

    public static implicit operator Type?(CustomFieldType? type) => type?.GetFieldType();

    public static bool operator ==(CustomFieldType? type, CustomFieldTypeEnum value) =>
        type?.BuiltIn is { } builtIn && builtIn == value;

    public static bool operator !=(CustomFieldType? type, CustomFieldTypeEnum value) => !(type == value);

    /// <summary>The enumerator the text names exactly, or none for a custom enumeration.</summary>
    public CustomFieldTypeEnum? BuiltIn =>
        data is not null && Enum.TryParse<CustomFieldTypeEnum>(data, false, out var value)
            && Enum.IsDefined(value) && string.Equals(value.ToString(), data, StringComparison.Ordinal)
            ? value
            : null;

    /// <summary>The value type the text stands for; a custom enumeration's values are its block type.</summary>
    public Type GetFieldType()
    {
        if (BuiltIn is not { } builtIn)
        {
            return typeof(CustomEnumBlock);
        }

        lock (Gate)
        {
            return ValueTypes[builtIn];
        }
    }

    /// <summary>Zero for integers, false for booleans, none for every other type.</summary>
    public object? GetDefault() => BuiltIn switch
    {
        CustomFieldTypeEnum.Int => 0,
        CustomFieldTypeEnum.Bool => false,
        _ => null,
    };

    /// <summary>Reads a text as a value of this type; never raises, giving the default for unreadable text.</summary>
    public object? Parse(string? text)
    {
        try
        {
            return ParseOrThrow(text);
        }
        catch (Exception)
        {
            return GetDefault();
        }
    }

    /// <summary>The binary value encoding of a value with this type as the declared type.</summary>
    public byte[]? Serialize(object? value) => ModelCodec.Encode(value, GetFieldType());

    /// <summary>Decodes stored bytes by this type; none or empty bytes give none.</summary>
    public object? Deserialize(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            return null;
        }

        return ModelCodec.Decode(bytes, DecodingType());
    }

    /// <summary>True when the text contains "FixedPoint" or "Int" anywhere.</summary>
    public bool IsNumeric() =>
        data is not null && (data.Contains("FixedPoint", StringComparison.Ordinal) || data.Contains("Int", StringComparison.Ordinal));

    /// <summary>True when the text names no built-in type.</summary>
    public bool IsCustomEnum() => GetFieldType() == typeof(CustomEnumBlock);

    /// <summary>Starts loading the image an "Image" value names and keeps it loaded.</summary>
    public void OnLoad(byte[]? bytes)
    {
        if (this == CustomFieldTypeEnum.Image && bytes is not null && ModelCodec.TryDecode(bytes, typeof(string)) is string key)
        {
            OnLoad(key);
        }
    }

    public void OnLoad(string? key)
    {
        if (this == CustomFieldTypeEnum.Image && key is not null)
        {
            AssetLoader?.LoadAsset(key, IGameplayAssetLoader.kGameplayGroup);
        }
    }

    /// <summary>Releases the image an "Image" value names.</summary>
    public void OnUnload(byte[]? bytes)
    {
        if (this == CustomFieldTypeEnum.Image && bytes is not null && ModelCodec.TryDecode(bytes, typeof(string)) is string key)
        {
            OnUnload(key);
        }
    }

    public void OnUnload(string? key)
    {
        if (this == CustomFieldTypeEnum.Image && key is not null)
        {
            AssetLoader?.UnloadAsset(key, IGameplayAssetLoader.kGameplayGroup);
        }
    }

    public bool Equals(CustomFieldType? other) => other is not null && string.Equals(data, other.data, StringComparison.Ordinal);

    /// <summary>Accepts an enumerator, a text or another type.</summary>
    public override bool Equals(object? obj) => obj switch
    {
        CustomFieldTypeEnum value => this == value,
        string text => string.Equals(data, text, StringComparison.Ordinal),
        CustomFieldType other => Equals(other),
        _ => ReferenceEquals(this, obj),
    };

    public override int GetHashCode() => data is null ? 0 : StringComparer.Ordinal.GetHashCode(data);

    public override string ToString() => data ?? string.Empty;

    /// <summary>The type-name text of a value type.</summary>
    public static string? NameOf(Type? valueType)
    {
        if (valueType is null)
        {
            return null;
        }

        if (valueType == typeof(FixedPoint)) return nameof(CustomFieldTypeEnum.FixedPoint);
        if (valueType == typeof(int)) return nameof(CustomFieldTypeEnum.Int);
        if (valueType == typeof(bool)) return nameof(CustomFieldTypeEnum.Bool);
        if (valueType == typeof(string)) return nameof(CustomFieldTypeEnum.String);
        if (typeof(EntityController).IsAssignableFrom(valueType)) return nameof(CustomFieldTypeEnum.EntityController);
        if (valueType == ListType) return nameof(CustomFieldTypeEnum.List);
        if (valueType == typeof(Vector2)) return nameof(CustomFieldTypeEnum.Vector2);
        if (valueType == typeof(Color) || valueType == typeof(AppColor)) return nameof(CustomFieldTypeEnum.Color);
        if (valueType == typeof(Sprite)) return nameof(CustomFieldTypeEnum.Image);
        if (valueType == typeof(Template)) return nameof(CustomFieldTypeEnum.Template);

        lock (Gate)
        {
            foreach (var (builtIn, registered) in ValueTypes)
            {
                if (registered != typeof(object) && registered == valueType && builtIn != CustomFieldTypeEnum.Id)
                {
                    return builtIn.ToString();
                }
            }
        }

        return valueType.FullName;
    }

    private Type DecodingType() => BuiltIn switch
    {
        CustomFieldTypeEnum.EntityController or CustomFieldTypeEnum.FontAsset => typeof(string),
        null => typeof(string),
        _ => GetFieldType(),
    };

    private object? ParseOrThrow(string? text)
    {
        switch (BuiltIn)
        {
            case CustomFieldTypeEnum.Int:
                return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 0;
            case CustomFieldTypeEnum.FixedPoint:
                return FixedPoint.Parse(text);
            case CustomFieldTypeEnum.Bool:
                return bool.TryParse(text?.Trim(), out var flag) && flag;
            case CustomFieldTypeEnum.Image:
                Log.Info("Isso só roda no game!!!!!!!!!!!! Nao no app open");
                return text is null ? null : AssetLoader?.LoadAssetSync(text, IGameplayAssetLoader.kGameplayGroup);
            case CustomFieldTypeEnum.Template:
            case CustomFieldTypeEnum.EntityController:
                return null;
            case CustomFieldTypeEnum.Color:
                return ColorExtensions.TryGetFromHex(text, out var colour) ? colour : new Color(1f, 1f, 1f, 1f);
            case CustomFieldTypeEnum.FontAsset:
                return text is null ? null : AssetLoader?.GetFont(text);
            case CustomFieldTypeEnum.List:
                return new List<object?>();
            default:
                return text;
        }
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static FieldTypeState FieldTypeStateOf => AppDevice.Current.Scoped<FieldTypeState>();

    private sealed class FieldTypeState
    {
        public IGameplayAssetLoader? AssetLoader;
    }
}
