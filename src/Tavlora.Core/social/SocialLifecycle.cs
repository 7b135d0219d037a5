using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;

namespace Tavlora.Core.Social;

/// <summary>Hands the application's pause and resume to the broker connection and voice, once per device.</summary>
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
        AppCore.ResumeHooks.Add(static () => AppVoiceChat.Instance.ResumeApplication());
    }

    private sealed class Registered
    {
        public bool Done;
    }
}
