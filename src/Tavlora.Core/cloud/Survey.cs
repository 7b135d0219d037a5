using System.Globalization;
using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;

namespace Tavlora.Core.Cloud;

/// <summary>An in-app survey: its texts, answers, priority and who may see it; item pk "surveys", sk = survey id.</summary>
public sealed class Survey : BaseDb<Survey>
{
    [JsonProperty] public bool oneTimeOnly = true;
    [JsonProperty] public int priority;
    [JsonProperty] public string id = "";
    [JsonProperty] public string title = "";
    [JsonProperty] public string question = "";
    [JsonProperty] public string image = "";
    [JsonProperty] public List<string> awnsers = [];
    [JsonProperty] public Condition condition = new();

    public override string? Id
    {
        get => id;
        set => id = value ?? "";
    }

    protected override string PkPrefix => "surveys";

    protected override string? SkPrefix => null;

    protected override string? PkValue => null;

    protected override string? SkValue => id;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, id);

    public override List<string?> GetAllPath() => ["surveys"];

    /// <summary>The survey's condition holds for the user.</summary>
    public bool Check(User user) => condition.Check(user);

    /// <summary>Who may see a survey; a field left at its default is not tested.</summary>
    public sealed class Condition
    {
        [JsonProperty] public DateRange installDate = new();
        [JsonProperty] public Range dsi = new();
        [JsonProperty] public GamesPlayedCount gamesPlayedCount = new();
        [JsonProperty] public Range totalMatchesEnded = new();
        [JsonProperty] public Range totalMatchesPlayed = new();
        [JsonProperty] public string lastPlayedGameId = "";
        [JsonProperty] public Range nTimesOpenedApp = new();
        [JsonProperty] public OptionalBool hasRatedUs;
        [JsonProperty] public OptionalBool doneOnboarding;
        [JsonProperty] public MatchResultEnum lastMatchResult = MatchResultEnum.Ignore;
        [JsonProperty] public List<Condition>? either;

        /// <summary>Every test passes, in order: install date and days since install, counts, flags, last match, last game, alternatives.</summary>
        /// <exception cref="FormatException">A date bound that is not a date.</exception>
        public bool Check(User user)
        {
            ArgumentNullException.ThrowIfNull(user);
            if (AppAuth.GetInstallDate() is { } installed)
            {
                if (!installDate.Check(installed))
                    return false;
                if (!dsi.Check((int)(AppTime.DeviceNow.ToUniversalTime() - installed.ToUniversalTime()).TotalDays))
                    return false;
            }
            else if (installDate.IsDefined() || dsi.min != -1 || dsi.max != -1)
            {
                return false;
            }
            if (!totalMatchesEnded.Check(user.totalMatchesEnded) || !totalMatchesPlayed.Check(user.totalMatchesPlayed) || !nTimesOpenedApp.Check(user.nTimesOpenedApp))
                return false;
            var counts = user.gamesPlayedCount;
            var played = string.IsNullOrEmpty(gamesPlayedCount.gameId)
                ? counts is { Count: > 0 } ? counts.Values.Max() : 0
                : counts?.GetValueOrDefault(gamesPlayedCount.gameId) ?? 0;
            if (!gamesPlayedCount.Check(played))
                return false;
            // "Yes" asks for a user who has not rated yet: stored surveys rely on this sense.
            if ((hasRatedUs == OptionalBool.Yes && user.hasRatedUs) || (hasRatedUs == OptionalBool.No && !user.hasRatedUs))
                return false;
            if ((doneOnboarding == OptionalBool.Yes && !user.doneOnboarding) || (doneOnboarding == OptionalBool.No && user.doneOnboarding))
                return false;
            if (lastMatchResult != MatchResultEnum.Ignore && (int)lastMatchResult != user.lastMatchResult)
                return false;
            if (lastPlayedGameId.Length > 0 && !string.Equals(lastPlayedGameId, user.playingGame, StringComparison.Ordinal))
                return false;
            return either is not { Count: > 0 } || either.Any(c => c.Check(user));
        }
    }

    /// <summary>A range of whole numbers; a bound below 0 is not applied.</summary>
    public class Range
    {
        [JsonProperty] public int min = -1;
        [JsonProperty] public int max = -1;

        public bool IsDefined() => min != -1 || max != -1;

        public bool Check(int value) => !(min >= 0 && value < min) && !(max >= 0 && value > max);
    }

    /// <summary>A range of the matches played of one game, or of the most played game when no game is named.</summary>
    public sealed class GamesPlayedCount : Range
    {
        [JsonProperty] public string gameId = "";
    }

    /// <summary>A range of dates, each end an optional date (ISO 8601, or the device's own date format); an empty end is no bound.</summary>
    public sealed class DateRange
    {
        [JsonProperty] public string min = "";
        [JsonProperty] public string max = "";

        public bool IsDefined() => min.Length > 0 || max.Length > 0;

        /// <summary>Whole days from <c>min</c> are not negative and whole days past <c>max</c> are below 1 (a day of grace at both ends).</summary>
        /// <exception cref="FormatException">An end that is not a date.</exception>
        public bool Check(DateTime date)
        {
            if (min.Length > 0 && (int)(date - ParseDate(min)).TotalDays < 0)
                return false;
            if (max.Length > 0 && (int)(date - ParseDate(max)).TotalDays >= 1)
                return false;
            return true;
        }

        private static DateTime ParseDate(string text)
        {
            if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var date)
                || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out date))
                return date;
            throw new FormatException("The survey date \"" + text + "\" is not a date.");
        }
    }

    /// <summary>A yes-or-no test that may be left out.</summary>
    public enum OptionalBool
    {
        Ignore = 0,
        Yes = 1,
        No = 2,
    }

    /// <summary>The last match result a condition asks for.</summary>
    public enum MatchResultEnum
    {
        Ignore = -1,
        Win = 0,
        Lost = 1,
        Tie = 2,
        LeftEarly = 3,
        DidNotFinish = 4,
    }
}
