/*
 * Keeps the open player actions of the waiting nodes as two lists in one GameData store: a record
 * per node title, and a flat list of joined action and player pairs. Publishing a node adds to
 * both lists, and withdrawing it uses the record to find the pairs to take out, so the two must
 * change together. The query methods read only the flat list. Views learn of changes through the
 * two event triggers.
 */
using Tavlora.Core.Net;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Tells the views which player actions are open right now, and for which players.</summary>
/// <remarks>It decides nothing in the rules: the waiting nodes themselves accept or refuse actions.</remarks>
public sealed class GameTurnListener
{
    public const string kActiveActionContexts = "kActiveActionContexts";
    public const string kActiveActions = "kActiveActions";
    public const string kJoiningChar = "__";

    public readonly GameController? controller;
    public readonly GameData data = new();
    public readonly EventTrigger OnDataChanged = new();
    public readonly EventTrigger OnUpdatePAC = new();

    public GameTurnListener(GameController? controller) => this.controller = controller;

    public List<ActionListenerStruct> activeActionContexts
    {
        get => data.GetValue(kActiveActionContexts, new List<ActionListenerStruct>())!;
        set => data.SetValue(kActiveActionContexts, value);
    }

    /// <summary>
    /// Publishing and withdrawing change the returned list in place without calling the setter, so
    /// they rely on GetValue handing back the list that the store holds.
    /// </summary>
    public List<string> activeActions
    {
        get => data.GetValue(kActiveActions, new List<string>())!;
        set => data.SetValue(kActiveActions, value);
    }

    /// <summary>
    /// Publishing, withdrawing and the exact-pair queries build their strings here, so a change of
    /// format must also be matched in Split.
    /// </summary>
    public static string convertActionOwner(string actionId, string ownerId) =>
        DataUtils.joinEscaped([actionId, ownerId], kJoiningChar);

    /// <summary>
    /// A missing part becomes an empty string: an entry with one part yields that part as the
    /// action and an empty player.
    /// </summary>
    private static (string action, string player) Split(string entry)
    {
        var parts = DataUtils.splitEscaped(entry, kJoiningChar);
        return (parts.Length > 0 ? parts[0] ?? string.Empty : string.Empty, parts.Length > 1 ? parts[1] ?? string.Empty : string.Empty);
    }

    /// <summary>Publishes a node's open actions, replacing its earlier publication.</summary>
    public void UpdateListenerFromActionContext(string title, IDictionary<string, List<string>> playersPerAction)
    {
        // Withdraw is called directly because it raises no event, so a republished node triggers
        // OnDataChanged once, after the new pairs are in.
        if (activeActionContexts.Any(e => e.title == title))
            Withdraw(title);
        var actions = activeActions;
        foreach (var (actionId, players) in playersPerAction)
        foreach (var player in players)
            actions.Add(convertActionOwner(actionId, player));
        activeActionContexts.Add(new ActionListenerStruct(title, playersPerAction));
        OnUpdatePAC.Trigger();
        OnDataChanged.Trigger();
    }

    /// <summary>Withdraws a node's open actions; one removal per pair, so pairs opened by another node stay.</summary>
    public void CleanListenerFromActionContext(string title)
    {
        // An unknown title changes nothing and raises no event; OnUpdatePAC is raised only on
        // publishing.
        if (Withdraw(title))
            OnDataChanged.Trigger();
    }

    private bool Withdraw(string title)
    {
        var contexts = activeActionContexts;
        var index = contexts.FindIndex(e => e.title == title);
        if (index < 0)
            return false;
        var actions = activeActions;
        // Remove drops one match per call: if two nodes opened the same pair, the list goes from
        // two entries to one and the pair still counts as open.
        foreach (var (actionId, players) in contexts[index].playersPerAction)
        foreach (var player in players)
            actions.Remove(convertActionOwner(actionId, player));
        contexts.RemoveAt(index);
        return true;
    }

    public bool IsWaitingForPlayer(string player) =>
        activeActions.Count != 0 && activeActions.Any(e => Split(e).player == player);

    public bool IsWaitingForAction(string actionId) =>
        activeActions.Count != 0 && activeActions.Any(e => Split(e).action == actionId);

    public bool IsWaitingForTeam(string teamId)
    {
        // An unknown team, or no controller, counts as not waiting.
        if (activeActions.Count == 0 || controller?.GetTeam(teamId) is not { } team)
            return false;
        return activeActions.Any(e => team.playerIds.Contains(Split(e).player));
    }

    public bool IsWaitingForActionAndPlayer(string actionId, string player) =>
        activeActions.Count != 0 && activeActions.Contains(convertActionOwner(actionId, player));

    public bool IsWaitingForActionAndTeam(string actionId, string teamId)
    {
        if (activeActions.Count == 0 || controller?.GetTeam(teamId) is not { } team)
            return false;
        var actions = activeActions;
        return team.playerIds.Any(id => actions.Contains(convertActionOwner(actionId, id)));
    }

    /// <summary>The players for whom the action is open, duplicates kept; none when nothing is open.</summary>
    public List<string>? GetPlayersForAction(string actionId)
    {
        var actions = activeActions;
        // Null means no action is open at all; if only other actions are open, the result is an
        // empty list.
        if (actions.Count == 0)
            return null;
        return actions.Select(Split).Where(p => p.action == actionId).Select(p => p.player).ToList();
    }

    public void Cleanup() => data.Reset();
}
