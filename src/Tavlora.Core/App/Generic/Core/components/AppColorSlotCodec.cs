using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// Slots declared as <see cref="AppColor"/> travel as the colour they stand for, four floats red, green, blue,
/// alpha; an engine colour in such a slot is taken as that colour. Reading gives the colour back (a palette
/// entry when it equals one), and anything other than four floats the palette white.
/// </summary>
internal sealed class AppColorSlotCodec : IValueSlotCodec
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The slot rule must be in place before any definition is read.")]
    internal static void Register() => SerializerExtension.RegisterSlotCodec(new AppColorSlotCodec());

    public bool Handles(Type declaredType) => declaredType == typeof(AppColor);

    public byte[]? Write(object value, Type declaredType)
    {
        var color = value switch
        {
            AppColor appColor => appColor.color,
            Color engine => new AppColor(engine).color,
            _ => throw new InvalidCastException($"A {value.GetType().Name} in a slot of {nameof(AppColor)}."),
        };
        return NrbfCodec.Write(new[] { color.R, color.G, color.B, color.A });
    }

    public object? Read(object decoded, Type declaredType) => decoded is float[] { Length: >= 4 } c
        ? new AppColor(new Color(c[0], c[1], c[2], c[3]))
        : new AppColor(AppColorsEnum.white100);
}
