using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Account;

/// <summary>The signed-in user's record (current minimal form: its id, avatar, onboarding flag and survey answers, saved on the device).</summary>
public sealed class User
{
    public string id = Guid.NewGuid().ToString("D");
    public string? avatarImageName;
    public bool doneOnboarding;
    public Dictionary<string, string>? surveyResponses;

    /// <summary>Raised when the record is scheduled to be saved.</summary>
    public static event Action<User>? Saved
    {
        add => UserEventsOf.Saved += value;
        remove => UserEventsOf.Saved -= value;
    }

    /// <summary>Saves the record on the device (the cloud copy comes with the account layer).</summary>
    public void ScheduleToSave()
    {
        PlayerPrefsService.SavePersistentData(this);
        UserEventsOf.Saved?.Invoke(this);
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static UserEvents UserEventsOf => AppDevice.Current.Scoped<UserEvents>();

    private sealed class UserEvents
    {
        public Action<User>? Saved;
    }
}
