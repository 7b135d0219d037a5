using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Table.Pieces;

public partial class PieceController
{
    /// <summary>The piece is a die: its view is a die thrown in a dice tray.</summary>
    public bool IsDie => presenterType != null && typeof(DicePresenter).IsAssignableFrom(presenterType);

    /// <summary>Whether a player action naming this piece is a roll of it: its tray's "PoolAction" with a face.</summary>
    public bool IsRoll(string actionName, GameRpcData? data) =>
        IsDie && string.Equals(actionName, BasePoolActionWidget.kPoolAction, StringComparison.Ordinal) && data is IntValueRpcData;

    /// <summary>
    /// Whether the rules may take a player action naming this piece: a die's roll (its tray's "PoolAction") carries
    /// a face from 1 to 6. Every device decides alike, from the game's definition and the payload alone.
    /// </summary>
    public bool AcceptsAction(string actionName, GameRpcData? data)
    {
        if (!IsRoll(actionName, data) || data is not IntValueRpcData roll)
            return true;
        if (roll.value is >= 1 and <= 6)
            return true;
        Log.Warning("Refused the roll of the die " + uniqueId + " by " + roll.playerId + ": the face "
            + roll.value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not 1 to 6");
        return false;
    }

    /// <summary>
    /// Whether an action of a rules node is the roll of a dice tray: the "PoolAction" of an action widget of a pool
    /// whose pieces are dice. Decided from the definition alone, so that a roll whose payload names no die (or one
    /// not in the match) is still checked for its face on every device.
    /// </summary>
    public static bool IsTrayRoll(GameBox.Model.ScopeEngine? scope, GameBox.Blocks.VisualBlock? block, string actionName) =>
        block is GameBox.Blocks.HUDBlock widget && string.Equals(actionName, BasePoolActionWidget.kPoolAction, StringComparison.Ordinal)
        && scope?.pools is { } pools
        && pools.Any(p => Array.IndexOf(p.actionWidgetsBlocks, widget) >= 0 && p.pieceType?.template.getBehaviourType() is { } kind
            && typeof(DicePresenter).IsAssignableFrom(kind));

    /// <summary>Whether a tray roll's payload carries a face from 1 to 6; a refusal is logged with the taking node's name.</summary>
    public static bool FaceOnDie(GameRpcData? data, string taker)
    {
        if (data is not IntValueRpcData roll || roll.value is >= 1 and <= 6)
            return true;
        Log.Warning("Refused a roll of " + taker + " by " + roll.playerId + " naming no die of the match: the face "
            + roll.value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not 1 to 6");
        return false;
    }
}
