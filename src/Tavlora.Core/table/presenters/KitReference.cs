namespace Tavlora.Core.Table.Presenters;

/// <summary>A setting's reference to a part of its template: the path of the object from the root ("" for the root itself, "A/B" below it) and, when the setting's type does not say, the kind of component.</summary>
public sealed record KitReference(string path, Type? kind = null);
