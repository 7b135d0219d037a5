namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// A private or read-only field of a definition's record that its stored form holds all the same: an identity the
/// record is made with (an expansion's game and id, say), which code may not change but a stored definition gives back.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class StoredFieldAttribute : Attribute;
