using Tavlora.Core.Utils;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.Utils;

/// <summary>A pooled behaviour that writes every pool hook, with its active state, to a shared journal.</summary>
internal sealed class PooledView : Behaviour, IPoolingObject
{
    private static int _next;

    public int Id { get; } = Interlocked.Increment(ref _next);
    public List<string> Journal { get; set; } = [];
    public List<string> Hooks { get; } = [];

    public void OnPoolCreate() => Record("Create");
    public void OnPoolGet() => Record("Get");
    public void OnPoolRelease() => Record("Release");
    public void OnPoolDestroy() => Record("Destroy");

    private void Record(string hook)
    {
        var entry = $"{hook}{(SceneObject.ActiveSelf ? "+" : "-")}";
        Hooks.Add(entry);
        Journal.Add($"{Id}:{entry}");
    }
}
