using Tavlora.Core.GameBox.Nodes.Bot;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Nodes;

/// <summary>The bot graph of a game definition: it plays for the match's computer players, on the room's host alone.</summary>
/// <remarks>Its nodes resolve game variables and enumerations as the flow graph does, and keep their own memory in
/// the bot variables of <see cref="TuringBox.botDataRepo"/>.</remarks>
public class BotBox : TuringBox
{
    public BotStartNode? botStartNode;

    public override string engineName => "bot";

    /// <inheritdoc/>
    public override bool runsOnHostAlone => true;

    /// <inheritdoc/>
    public override StartNode? graphFirstNode => botStartNode;

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        var scope = graphs?.scopeEngine;
        if (scope != null)
        {
            dataRepoBlock = scope.dataRepoBlock;
            customEnums = scope.customEnums;
        }
        botStartNode ??= GetNodesOfType<BotStartNode>().FirstOrDefault();
        botDataRepo ??= GetNodesOfType<BotDataRepo>().FirstOrDefault();
    }

    public void UpdateFileName()
    {
    }

    /// <summary>Gives every bot variable its default where the match holds none yet.</summary>
    public void CreateBots() => botDataRepo?.CreateVariables();
}
