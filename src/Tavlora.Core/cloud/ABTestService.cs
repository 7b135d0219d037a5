using System.Globalization;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Cloud;

/// <summary>The A/B test groups (current minimal form: the groups stored on the device; its load fetches nothing).</summary>
public sealed class ABTestService : AppBaseSystem<ABTestService>
{
    /// <summary>The group letter stored for <paramref name="testId"/> (setting "abTest" + id, 0 = "A"); "A" when none is stored.</summary>
    public static string GetABTest(string testId)
    {
        var stored = PlayerPrefsService.Store.GetString("abTest" + testId);
        var index = int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n is >= 0 and < 26 ? n : 0;
        return ((char)('A' + index)).ToString();
    }
}
