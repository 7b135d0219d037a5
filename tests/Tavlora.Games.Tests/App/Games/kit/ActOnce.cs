using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Games.Tests.App.Games.Kit;

/// <summary>
/// Lets each device's scripted person act once on each match it sees, and again only once its last action came back
/// from the relay. A tap sends two actions of which only the first moves the match, and an action takes frames on its
/// way while others' actions still change the match, so a person acting on every delivered action, or on every match
/// it sees, would act again on a match it already acted on and fill the room with copies the rules refuse (and a
/// node collecting choices takes a choice sent again as taking the first back).
/// </summary>
internal sealed class ActOnce
{
    private readonly Dictionary<int, (string State, int Own)> _acted = [];

    /// <summary>Whether the person <paramref name="player"/> of device <paramref name="device"/> may act on the match it sees as <paramref name="state"/>.</summary>
    public bool May(int device, GameController c, string player, string state) =>
        !_acted.TryGetValue(device, out var last) || (last.State != state && Own(c, player) > last.Own);

    /// <summary>As <see cref="May"/>, and when it may, notes at once that it acted: call it just before the person sends.</summary>
    public bool Take(int device, GameController c, string player, string state)
    {
        if (!May(device, c, player, state))
            return false;
        Acted(device, c, player, state);
        return true;
    }

    /// <summary>Notes that the person acted on the match it saw as <paramref name="state"/>.</summary>
    public void Acted(int device, GameController c, string player, string state) => _acted[device] = (state, Own(c, player));

    // The person's actions the device has applied, refused ones included.
    private static int Own(GameController c, string player) => c.rpcHandler!.GetHistory().Count(a => a?.data?.playerId == player);
}
