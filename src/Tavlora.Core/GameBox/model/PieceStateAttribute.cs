namespace Tavlora.Core.GameBox.Model;

/// <summary>A boolean field of a piece presenter that is one of the piece's named states.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class PieceStateAttribute : Attribute
{
}
