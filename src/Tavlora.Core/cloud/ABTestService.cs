using System.Globalization;
using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Cloud;

/// <summary>
/// The device's A/B test groups: one capital letter per built-in test, drawn the first time the test is met and kept in
/// the settings store as a number ("abTest" + test id: 0 for "A"); a cloud definition can narrow the letters allowed.
/// </summary>
public sealed class ABTestService : AppBaseSystem<ABTestService>
{
    public const string kABTestPrefix = "abTest";
    public const string kABTestSurveyOnboarding = "surveyOnboarding";

    private static readonly List<string> Tests = [kABTestSurveyOnboarding];

    /// <summary>The built-in tests.</summary>
    public static List<string> GetABTestList() => [.. Tests];

    /// <summary>The stored group letter; "A" for a test never set up.</summary>
    public static string GetABTest(string testId) => GetCharFromNumber(ReadGroup(testId));

    /// <summary>True when the settings store holds a group for the test.</summary>
    public static bool IsInABTest(string testId) => PlayerPrefsService.Store.HasKey(kABTestPrefix + testId);

    /// <summary>Stores the group of the first character of <paramref name="value"/>.</summary>
    public static void SetABTest(string testId, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(value);
        PlayerPrefsService.Store.SetInt(kABTestPrefix + testId, GetNumberFromChar(value[0]));
    }

    /// <summary>Draws a group for a test the device has none of: "A" when a uniform draw is above 0.5, else "B".</summary>
    public static void SetupABTestIfNotExists(string testId)
    {
        if (IsInABTest(testId))
            return;
        SetABTest(testId, RandomUtil.GetFloat() > 0.5f ? "A" : "B");
    }

    /// <summary>Reports every built-in test's group as the analytics user property named by the test.</summary>
    public static void SetABTestsOnAnalytics()
    {
        foreach (var test in Tests)
            AppAnalytics.SetUserProperty(test, GetABTest(test));
    }

    public static int GetNumberFromChar(char c) => c - 65;

    public static string GetCharFromNumber(int n) => ((char)(n + 65)).ToString();

    /// <summary>Draws the local groups, then moves a device whose group a cloud definition does not allow.</summary>
    protected override async Task _Load(bool force)
    {
        var definitions = ABTestData.GetAll(null, -1);
        foreach (var test in Tests)
            SetupABTestIfNotExists(test);
        foreach (var definition in (await definitions).OfType<ABTestData>())
        {
            if (definition.id == null || !Tests.Contains(definition.id, StringComparer.Ordinal))
                continue;
            var allowed = definition.possibleValues;
            if (string.IsNullOrEmpty(allowed))
            {
                Log.Warning("The A/B test " + definition.id + " allows no group; the device keeps " + GetABTest(definition.id));
                continue;
            }
            if (!allowed.Contains(GetABTest(definition.id), StringComparison.Ordinal))
                SetABTest(definition.id, RandomUtil.FromString(allowed, 1));
        }
    }

    // Groups were once stored as the number's text; such a value still reads.
    private static int ReadGroup(string testId)
    {
        var store = PlayerPrefsService.Store;
        var key = kABTestPrefix + testId;
        if (store.GetString(key) is { } text)
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        return store.GetInt(key);
    }
}

/// <summary>The cloud definition of one A/B test: the letters allowed for its groups; item pk "ABTest", sk = test id.</summary>
public sealed class ABTestData : BaseDb<ABTestData>
{
    [JsonProperty] public string? id = "";
    [JsonProperty] public string? possibleValues;

    public override string? Id
    {
        get => id;
        set => id = value;
    }

    protected override string PkPrefix => "ABTest";

    protected override string? SkPrefix => null;

    protected override string? PkValue => null;

    protected override string? SkValue => id;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, id);

    public override List<string?> GetAllPath() => ["ABTest"];
}
