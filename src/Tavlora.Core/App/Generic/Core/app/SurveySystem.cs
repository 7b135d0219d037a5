using Tavlora.Core.Account;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>Decides which stored survey to show, opens it on the phone and records the answer or the refusal.</summary>
/// <remarks>The menu module sets <see cref="OpenPopup"/> to open its survey popup; without it no survey opens.</remarks>
public static class SurveySystem
{
    /// <summary>The answer recorded when the user closes a survey without answering.</summary>
    public const string Rejected = "REJECTED";

    /// <summary>Opens the survey popup on the phone with the survey to show.</summary>
    public static Func<Survey, Task>? OpenPopup
    {
        get => SurveyStateOf.OpenPopup;
        set => SurveyStateOf.OpenPopup = value;
    }

    /// <summary>Opens the eligible survey of lowest priority; false when there is none.</summary>
    public static async Task<bool> Show()
    {
        var surveys = (await Survey.GetAll(null, -1)).OfType<Survey>().ToList();
        if (surveys.Count == 0 || OpenPopup == null)
            return false;
        var user = AppLocal.Instance.LocalUser;
        if (user == null)
            return false;
        var answered = user.surveyResponses;
        var chosen = surveys
            .Where(s => MayShow(s, user) && !(s.oneTimeOnly && answered != null && answered.ContainsKey(s.id)))
            .OrderBy(s => s.priority)
            .FirstOrDefault();
        if (chosen == null)
            return false;
        await OpenPopup(chosen);
        return true;
    }

    // A survey whose condition cannot be read is left out; the others are still considered.
    private static bool MayShow(Survey survey, User user)
    {
        try
        {
            return survey.Check(user);
        }
        catch (FormatException e)
        {
            Log.Warning("Survey " + survey.id + " not shown: " + e.Message);
            return false;
        }
    }

    /// <summary>Records <paramref name="option"/> as the answer to the survey <paramref name="id"/>, replacing an earlier one.</summary>
    public static void SendSurveyResponse(string id, string option)
    {
        var user = AppLocal.Instance.LocalUser;
        if (user == null)
            return;
        user.surveyResponses ??= new Dictionary<string, string>(StringComparer.Ordinal);
        user.surveyResponses[id] = option;
        user.ScheduleToSave();
        AppAnalytics.SentSurveyResponse(id, option);
    }

    /// <summary>Records the refusal of the survey <paramref name="id"/>, unless it has an answer already.</summary>
    public static void SendRejectResponse(string id)
    {
        var user = AppLocal.Instance.LocalUser;
        if (user == null)
            return;
        user.surveyResponses ??= new Dictionary<string, string>(StringComparer.Ordinal);
        if (user.surveyResponses.ContainsKey(id))
            return;
        user.surveyResponses[id] = Rejected;
        user.ScheduleToSave();
        AppAnalytics.SentSurveyResponse(id, Rejected);
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static SurveyState SurveyStateOf => AppDevice.Current.Scoped<SurveyState>();

    private sealed class SurveyState
    {
        public Func<Survey, Task>? OpenPopup;
    }
}
