namespace Tavlora.Core.Table.Presenters;

/// <summary>A component of a composed template: its kind and its settings, in the order they are given.</summary>
public sealed class KitComponent(Type kind, List<(string Name, object? Value)> settings)
{
    public Type kind = kind;
    public List<(string Name, object? Value)> settings = settings;
}
