using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Games.Tests.App.Games.Kit;

/// <summary>
/// Keeps the scripted people of a relay match from acting twice on one match: a person acts on a state of the match it
/// has not acted on yet, and only once an action of its player has come back from the relay since it last acted.
/// </summary>
/// <remarks>
/// A delivered action is no sign of a new match: a tap sends two actions and only the first moves the match, and a
/// refused action leaves the match as it was. A person woken by either would send its move again, every copy refused,
/// and on a loaded machine the room would fill with them and the match end only once they drained. And while a
/// person's action is on its way another player's may arrive and change the match; the person would then send its
/// move a second time, which a node collecting choices takes as taking the first back.
/// </remarks>
internal sealed class OncePerState
{
    private readonly Dictionary<int, (string State, int Delivered)> _acted = [];

    /// <summary>
    /// True when the person of device <paramref name="device"/>, playing <paramref name="player"/>, may act on the
    /// match <paramref name="state"/> describes; it is then taken to have acted, so call this only just before it sends.
    /// </summary>
    public bool Take(int device, GameController c, string player, string state)
    {
        var delivered = c.rpcHandler!.GetHistory().Count(a => a?.data?.playerId == player);
        if (_acted.TryGetValue(device, out var last) && (last.State == state || last.Delivered == delivered))
            return false;
        _acted[device] = (state, delivered);
        return true;
    }
}
