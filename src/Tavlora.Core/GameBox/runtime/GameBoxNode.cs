using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The node kind of game graphs: block name by graph, descriptions and extra ports.</summary>
public abstract class GameBoxNode : NNode
{
    /// <summary>The designer's explanation of this node.</summary>
    public string customNodeExplanation = string.Empty;

    /// <summary>Extra ports kept outside the port map.</summary>
    public List<NNodePort> CustomPorts = new();

    /// <summary>The graph object's name, "#" and the title.</summary>
    public override string BlockName => ((engine as NNodeGraph)?.name ?? string.Empty) + "#" + title;

    /// <summary>The node's size on the editor canvas.</summary>
    public virtual (int width, int height) nodeSize => (200, 100);

    /// <inheritdoc/>
    public override IEnumerable<NNodePort> Ports => ports.Values.Concat(CustomPorts);

    /// <inheritdoc/>
    public override NNodePort? GetPort(string name) =>
        base.GetPort(name) ?? CustomPorts.FirstOrDefault(p => p.fieldName == name);

    /// <inheritdoc/>
    public override bool HasPort(string name) => GetPort(name) != null;

    /// <summary>The output of that name, else the output named "_" and that name.</summary>
    public override NNodePort? GetOutputPort(string name) =>
        GetPort(name) is { IsOutput: true } port ? port
        : GetPort("_" + name) is { IsOutput: true } under ? under : null;

    /// <summary>The explanation, else the kind's default description, else the empty text.</summary>
    public string GetDescription() =>
        !string.IsNullOrEmpty(customNodeExplanation) ? customNodeExplanation : GetDefaultDescription() ?? string.Empty;

    /// <summary>The kind's own description, none in the base.</summary>
    public virtual string? GetDefaultDescription() => null;

    /// <summary>The tooltip of the node kind.</summary>
    public virtual string GetNodeTooltip() =>
        "This node does not have an tooltip.\nPlease write one by overriding SetNodeTooltipText()";

    /// <summary>Whether the node matches an editor search.</summary>
    public override bool IsValidSearch(string? search, StringComparison comparison)
    {
        if (string.IsNullOrWhiteSpace(search))
            return true;
        bool Has(string? text) => !string.IsNullOrWhiteSpace(text) && text.Contains(search, comparison);
        return Has(BlockName) || Has(GetType().Name) || Has(title) || Has(engine?.engineName) || Has(GetDescription());
    }
}
