namespace Tavlora.Core.GameBox.Model;

/// <summary>A field of a piece presenter filled from the piece's value of the same name.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class PieceFieldAttribute : Attribute
{
}
