using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.Tests.GameBox.Nodes;

/// <summary>
/// The bot graph runs on the host alone: no node kind of the runtime on the allow-list may change there what the
/// other devices hold too, whatever block of the match its settings name.
/// </summary>
public sealed class BotGraphWriteTests
{
    /// <summary>Every registered kind of the runtime and the node library that runs as a step.</summary>
    public static TheoryData<string> StepKinds() => BotGraphWalk.StepKinds(typeof(BaseBlock).Assembly);

    [Theory]
    [MemberData(nameof(StepKinds))]
    public Task No_registered_step_changes_from_a_bot_graph_what_the_devices_share(string kind) => BotGraphWalk.AssertTheDevicesStayAlike(kind);
}
