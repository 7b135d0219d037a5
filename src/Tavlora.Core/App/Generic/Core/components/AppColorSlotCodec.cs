using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// Slots declared as <see cref="AppColor"/> travel as the colour they stand for, four floats red, green, blue,
/// alpha; an engine colour in such a slot is taken as that colour. Reading gives a custom colour of the four
/// channels back, and anything other than four floats the palette white.
/// </summary>
internal sealed class AppColorSlotCodec : IValueSlotCodec
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The slot rule must be in place before any definition is read.")]
    internal static void Register()
    {
        SerializerExtension.RegisterSlotCodec(new AppColorSlotCodec());
        // A property of an engine colour takes the colour a palette value stands for, and a palette property a
        // custom colour of an engine colour's four channels.
        TypeCastExtensions.RegisterConversion(typeof(Color), typeof(AppColor), value => ((AppColor)value).color);
        TypeCastExtensions.RegisterConversion(typeof(AppColor), typeof(Color), value => AppColor.Custom((Color)value));
    }

    public bool Handles(Type declaredType) => declaredType == typeof(AppColor);

    public byte[]? Write(object value, Type declaredType)
    {
        var color = value switch
        {
            AppColor appColor => appColor.color,
            Color engine => engine,
            _ => throw new InvalidCastException($"A {value.GetType().Name} in a slot of {nameof(AppColor)}."),
        };
        return NrbfCodec.Write(new[] { color.R, color.G, color.B, color.A });
    }

    public object? Read(object decoded, Type declaredType) => decoded is float[] { Length: >= 4 } c
        ? AppColor.Custom(new Color(c[0], c[1], c[2], c[3]))
        : new AppColor(AppColorsEnum.white100);
}
