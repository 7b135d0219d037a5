using Tavlora.Core.Net.Tavnet;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Net.Tavnet;

internal static class ScriptedRelayMessages
{
    /// <summary>Hands the device one room message, in the envelope the room links send.</summary>
    public static Task DeliverAsync(this ScriptedRelay.Link link, byte[] message) =>
        link.SendAsync(new ToClient_ReceiveMessage(Lz4Envelope.Wrap(message)));
}
