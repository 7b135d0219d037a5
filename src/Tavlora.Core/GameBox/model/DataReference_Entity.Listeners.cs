/*
 * Turns changes on the live table into re-evaluations for one listener. The local functions share
 * the watched piece and its handler: WatchPiece sets both, and Unwatch uses them to unsubscribe
 * and then clears them. The pool is resolved once, when the listener is added.
 */
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.GameBox.Model;

public partial class DataReference_Entity
{
    /// <summary>
    /// Watches the resolved pool's pieces and, for a field of one selected piece, that piece's data;
    /// a change of the pool moves the piece watch to the piece selected now.
    /// </summary>
    public void AddListeners(DataReferenceListener listener, bool addAsArray)
    {
        var pool = poolBlock?.GetPool(listener.context);
        if (pool is null)
        {
            return;
        }

        PieceController? watched = null;
        Action<string, object?>? pieceHandler = null;

        void Unwatch()
        {
            if (watched is not null && pieceHandler is not null)
            {
                watched.OnDataChanged.subscribe -= pieceHandler;
            }

            watched = null;
            pieceHandler = null;
        }

        void WatchPiece()
        {
            if (entityType != EntityTypeEnum.Piece || pieceToReturn == PieceToReturnEnum.All
                || string.Equals(outputType, kPiece, StringComparison.Ordinal))
            {
                return;
            }

            var field = OutputField();
            var piece = GetPieceController(listener.block, listener.context);
            if (field is null || piece is null)
            {
                return;
            }

            // The delegate is kept in a variable because unsubscribing needs this same instance.
            pieceHandler = (changed, _) => listener.OnDataChange(field.name, changed);
            watched = piece;
            piece.OnDataChanged.subscribe += pieceHandler;
        }

        void OnPiecesChanged()
        {
            // Two equal empty names pass the comparison in OnDataChange, so a pool change always
            // causes a callback.
            listener.OnDataChange(string.Empty, string.Empty);
            // The old piece must be released first, since WatchPiece overwrites the variables
            // needed to unsubscribe from it.
            Unwatch();
            WatchPiece();
        }

        pool.OnPiecesChanged.subscribe += OnPiecesChanged;
        WatchPiece();
        listener.unsubscribeAction.subscribe += () =>
        {
            pool.OnPiecesChanged.subscribe -= OnPiecesChanged;
            Unwatch();
        };
    }
}
