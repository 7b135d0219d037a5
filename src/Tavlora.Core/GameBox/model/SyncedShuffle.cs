using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Model;

/// <summary>Shuffles in place with the room-synchronised generator, the same way on every device.</summary>
internal static class SyncedShuffle
{
    public static void Shuffle<T>(List<T> list)
    {
        for (var n = list.Count; n >= 2; n--)
        {
            var k = RandomUtil.GetSyncedInt(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }
}
