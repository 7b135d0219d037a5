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
}
