namespace Tavlora.Core.GameBox.Model;

/// <summary>How values of a declared slot type that another module owns (blocks, engines, value sources,
/// colours, localised texts …) turn into encoded values and back.</summary>
/// <remarks>Registered with <see cref="SerializerExtension.RegisterSlotCodec"/>; consulted after the encoding's
/// own rules for sequences, exact decimals, vectors and listeners, in registration order.</remarks>
public interface IValueSlotCodec
{
    /// <summary>True when this codec decides values in slots of <paramref name="declaredType"/>.</summary>
    bool Handles(Type declaredType);

    /// <summary>The encoded value of a present value (absent for kinds that do not travel).</summary>
    byte[]? Write(object value, Type declaredType);

    /// <summary>The value for the slot, from what the base read gave (type tags and field maps resolved).</summary>
    object? Read(object decoded, Type declaredType);
}
