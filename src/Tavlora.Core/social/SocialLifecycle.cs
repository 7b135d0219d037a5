using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;

namespace Tavlora.Core.Social;

/// <summary>
/// Hands the application's pause and resume to the broker connection and voice, once per device: a pause leaves
/// the voice channels and keeps the broker connection, only a closing application leaves the broker.
/// </summary>
public static class SocialLifecycle
{
    public static void Register()
    {
        var state = AppDevice.Current.Scoped<Registered>();
        if (state.Done)
            return;
        state.Done = true;
        AppCore.ResumeHooks.Add(static () => AppMqtt.Instance.ResumeApplication());
        AppCore.LeaveHooks.Add(static _ => AppVoiceChat.Instance.LeaveApplication());
        AppCore.LeaveHooks.Add(static closingApp =>
        {
            if (closingApp && AppMqtt.HasInstance)
                AppMqtt.Instance.Stop().LogAndForget();
        });
        AppCore.ResumeHooks.Add(static () => AppVoiceChat.Instance.ResumeApplication());
        // A player entering or leaving the room is shown with their avatar, which fills in once its picture is ready.
        Net.AppRoom.PlayerNotices = static (text, avatar) =>
        {
            AppNotifications.ShowNotification(text, AvatarPictures.Get(avatar), true);
            return Task.CompletedTask;
        };
    }

    private sealed class Registered
    {
        public bool Done;
    }
}
