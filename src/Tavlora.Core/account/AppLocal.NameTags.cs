using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Account;

/// <summary>The local user's name tags: claimed with a name, moved with a guest into the account it signs into.</summary>
public sealed partial class AppLocal
{
    /// <summary>
    /// Passes the guest's name tag to the account it signed into, with its code, proved by the guest's session that the
    /// sign-in replaced: the account's clean tag, or none. Offline, without that session (the application was closed
    /// since the sign-in) or when the records service refuses, nothing moves and the account claims a tag of its own;
    /// a service that cannot be reached ends the load, which moves everything again when next asked.
    /// </summary>
    private static async Task<string?> MoveNameTag(User guest, string guestId)
    {
        if (!Cloud.AppAws.Instance.HasBackEnd || string.IsNullOrEmpty(guest.nickname))
            return null;
        var sessions = AppAuth.HasService ? AppAuth.Instance.Service : null;
        if (sessions?.ReplacedGuestToken(guestId) is not { } proof)
        {
            Log.Info("The guest's session is gone: its name tag stays with it");
            return null;
        }
        try
        {
            var moved = await UserTag.MoveFromGuest(guest.nickname, proof);
            sessions.ForgetReplacedGuest();
            return moved;
        }
        catch (Cloud.RecordsRefusedException e)
        {
            Log.Warning("The guest's name tag cannot move to the account: " + e.Message);
            sessions.ForgetReplacedGuest();
            return null;
        }
    }

    private static void ForgetReplacedGuest()
    {
        if (AppAuth.HasService)
            AppAuth.Instance.Service?.ForgetReplacedGuest();
    }

    /// <summary>
    /// Claims the name tag of the user's nickname and gives up that of <paramref name="previous"/>, when it had one
    /// (offline it is claimed with the next rename or start).
    /// </summary>
    private static async Task ClaimNameTag(User user, Profile profile, string? previous)
    {
        if (!Cloud.AppAws.Instance.HasBackEnd)
            return;
        var tag = await UserTag.GetUserTag(user);
        if (!string.IsNullOrEmpty(previous))
            await UserTag.ReleaseTag(user.id, previous);
        // The old name's tag is given up: the user's next save has nothing left to release.
        user.oldNickname = user.nickname;
        profile.RememberTag(tag.CleanTag);
    }
}
