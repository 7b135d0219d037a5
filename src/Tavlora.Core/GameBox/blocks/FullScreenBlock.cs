using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// A full-screen animation block (current minimal form: one animation per display and key, a countdown when
/// <see cref="isCountdown"/> is set; the values injected from the flow are kept by name).
/// </summary>
public class FullScreenBlock : ScopeBlock
{
    private readonly Dictionary<(GameDisplayController display, string key), FullscreenGameCountdown> _running = new();

    /// <summary>The port names of the values the animation accepts from the flow, in order.</summary>
    public List<string> flowFieldDefinitions = new();

    /// <summary>The values given by the flow, by definition name.</summary>
    public readonly Dictionary<string, object?> flowValues = new(StringComparer.Ordinal);

    /// <summary>The animation is a countdown that can be frozen and restarted.</summary>
    public bool isCountdown = true;

    /// <summary>Creates the animation on the display under the node id; one already there is cleaned up first.</summary>
    public FullscreenGameCountdown SetupAnimation(GameDisplayController display, string? subtitleText, string nodeId)
    {
        CleanupAnimation(display, nodeId);
        var animation = new FullscreenGameCountdown();
        _running[(display, nodeId)] = animation;
        return animation;
    }

    /// <summary>Completes when the animation under that key has played; at once when there is none.</summary>
    public Task PlayAnimation(GameDisplayController display, string nodeId) =>
        _running.TryGetValue((display, nodeId), out var animation) ? animation.Played : Task.CompletedTask;

    public void CleanupAnimation(GameDisplayController display, string nodeId) => _running.Remove((display, nodeId));

    /// <summary>The animation running under that key, or none.</summary>
    public FullscreenGameCountdown? GetAnimation(GameDisplayController display, string nodeId) =>
        _running.TryGetValue((display, nodeId), out var animation) ? animation : null;
}
