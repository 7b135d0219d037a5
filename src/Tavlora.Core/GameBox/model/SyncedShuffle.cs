namespace Tavlora.Core.GameBox.Model;

/// <summary>Shuffles with the room-synchronised generator.</summary>
internal static class SyncedShuffle
{
    public static void Shuffle<T>(List<T> list)
    {
        if (list.Count < 2)
        {
            return;
        }

        throw new NotSupportedException("The room-synchronised generator is not available yet.");
    }
}
