using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Social;

/// <summary>
/// Voice chat per room: one audio channel of the voice service per room, named by the room code. Joins and leaves
/// (one change at a time), mutes the others, the own microphone or both, leaves every channel when the application
/// goes away and rejoins the room's channel when it returns; the last channel is kept on the device, so a restart
/// in the same room rejoins it. Participant changes are reported to analytics. Without a configured service
/// (<see cref="Configure"/>) there is no voice and nothing happens.
/// </summary>
public sealed class AppVoiceChat : AppBaseSystem<AppVoiceChat>
{
    private IVoiceService? _service;
    private bool _handlersAttached;
    private bool _rejoining;

    /// <summary>The last leave started by the room or the application going away (its failure is logged where it started).</summary>
    private Task _leaving = Task.CompletedTask;

    /// <summary>The join or leave that <see cref="ChangeConnection"/> started; none when no change is under way.</summary>
    public UniTracker? connectingTracker { get; private set; }

    /// <summary>The voice service was initialised by this system.</summary>
    public bool hasInitialized { get; private set; }

    /// <summary>How long a failed initialisation or sign-in waits before the next load, in milliseconds.</summary>
    public int RetryMs { get; set; } = 1000;

    /// <summary>
    /// Sets the voice service (taking effect at the next load) and follows the room: voice loads once a second
    /// device's player is in the lobby, and every channel is left when the device is alone again or leaves the room.
    /// </summary>
    protected override void KeepSetUp(AppVoiceChat previous)
    {
        RetryMs = previous.RetryMs;
        if (previous._service is { } service)
            Configure(service);
    }

    public void Configure(IVoiceService service)
    {
        var first = _service == null;
        _service = service ?? throw new ArgumentNullException(nameof(service));
        if (!first)
            return;
        AppRoom.OnChangeSetup.subscribe += static () => Instance.FollowRoom();
        AppRoom.OnChangeRoom.subscribe += static () => Instance.FollowRoom();
    }

    private void FollowRoom()
    {
        if (_service == null)
            return;
        var inRoom = AppRoom.IsInRoom && AppRoom.HasInstance;
        if (inRoom && HasCompany())
        {
            if (!isLoaded)
                Load().LogAndForget();
            else
                RejoinRoomChannel().LogAndForget();
        }
        else if (voiceChatEnabled)
            (_leaving = inRoom ? LeaveKeepingRoomChannel(AppRoom.Instance.Lobby.roomCode, true) : LeaveAllChannels()).LogAndForget();
    }

    /// <summary>Another device's player is in the lobby.</summary>
    private static bool HasCompany() => AppRoom.Instance.Lobby.MainDeviceUsers.Count > 1;

    /// <summary>
    /// Every channel is left while the device stays in the room (the others have all gone, or the application goes
    /// away), and the room's channel stays the last one when the device was in it, so the voice comes back on with
    /// the next device that comes in or when the application returns. With <paramref name="rejoinWithCompany"/>
    /// the channel is joined again at once when someone came back while it was being left.
    /// </summary>
    private async Task LeaveKeepingRoomChannel(string? code, bool rejoinWithCompany)
    {
        var wasIn = IsInChannel(code);
        await LeaveAllChannels();
        if (wasIn && AppRoom.IsInRoom && string.Equals(AppRoom.Instance.Lobby.roomCode, code, StringComparison.Ordinal))
        {
            PlayerPrefsService.SetLastAudioChannel(code!);
            if (rejoinWithCompany && HasCompany())
                await RejoinRoomChannel();
        }
        OnChange.Trigger();
    }

    /// <summary>
    /// Joins the room's channel again when it is the last channel (voice was on when the others went) and no join
    /// or leave is under way; otherwise nothing.
    /// </summary>
    private async Task RejoinRoomChannel()
    {
        var code = AppRoom.Instance.Lobby.roomCode;
        if (_rejoining || string.IsNullOrEmpty(code) || IsInChannel(code) || !connectingTracker.ShouldStart()
            || !string.Equals(PlayerPrefsService.GetLastAudioChannel(), code, StringComparison.Ordinal))
            return;
        _rejoining = true;
        try
        {
            await JoinChannel(code);
        }
        finally
        {
            _rejoining = false;
        }
        OnChange.Trigger();
    }

    /// <summary>Raised on the main loop when the voice joined or left a channel by itself, following the room.</summary>
    public EventTrigger OnChange { get; } = new();

    /// <summary>The service in use, or none.</summary>
    public IVoiceService? Service => _service;

    /// <summary>Loaded and in at least one channel.</summary>
    public bool voiceChatEnabled => isLoaded && IsConnected();

    /// <summary>The service exists and has an active channel.</summary>
    public bool IsConnected() => _service is { } service && service.ActiveChannels.Count > 0;

    public bool IsInChannel(string? channelName) =>
        !string.IsNullOrEmpty(channelName) && _service is { } service && service.ActiveChannels.ContainsKey(channelName);

    protected override async Task _Load(bool force)
    {
        if (_service is not { } service || service.IsSignedIn)
            return;
        var success = hasInitialized || await Initialize(service);
        if (success)
            success = await SignIn(service);
        if (success && AppRoom.HasInstance && AppRoom.IsInRoom && AppRoom.Instance.Lobby.MainDeviceUsers.Count > 1)
        {
            if (MainLoop.Current is { } loop)
                await Awaitables.SwitchToMainThread(loop);
            var code = AppRoom.Instance.Lobby.roomCode;
            if (!string.IsNullOrEmpty(code) && string.Equals(PlayerPrefsService.GetLastAudioChannel(), code, StringComparison.Ordinal))
                await JoinChannel(code);
        }
        if (!success)
            RetryLater().LogAndForget();
    }

    private async Task RetryLater()
    {
        if (MainLoop.Current is { } loop)
            await Awaitables.Delay(RetryMs / 1000f, true, default, loop);
        else
            await Task.Delay(RetryMs);
        await ResetLoading();
    }

    private async Task<bool> Initialize(IVoiceService service)
    {
        try
        {
            service.SetTokenProvider(new VoiceTokenProvider());
            await service.Initialize();
            hasInitialized = true;
            return true;
        }
        catch (Exception e)
        {
            Log.Error("The voice service could not be initialised: " + e.Message);
            return false;
        }
    }

    private async Task<bool> SignIn(IVoiceService service)
    {
        try
        {
            await service.SignIn(false);
            if (!_handlersAttached)
            {
                service.ParticipantAdded += OnParticipantAddedToChannel;
                service.ParticipantRemoved += OnParticipantRemovedFromChannel;
                _handlersAttached = true;
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("The voice service refused the sign-in: " + e.Message);
            return false;
        }
    }

    /// <summary>Joins (or leaves) the channel, one change at a time, then runs the callback; a request during a change is ignored.</summary>
    public void ChangeConnection(bool connect, string? channelCode, Action? callback)
    {
        if (!connectingTracker.ShouldStart())
            return;
        async Task Change()
        {
            await this.WaitLoading();
            if (connect)
                await JoinChannel(channelCode ?? "");
            else
                await LeaveChannel(channelCode);
            connectingTracker = null;
            callback?.Invoke();
        }
        var tracker = new UniTracker(Change());
        if (!tracker.HasCompleted())
            connectingTracker = tracker;
    }

    /// <summary>
    /// Joins the channel (remembered as the last one); an active channel changes nothing, an empty name joins nothing.
    /// On a device without a microphone the others are still heard, and a notice says that they cannot hear it.
    /// </summary>
    public async Task JoinChannel(string channelName)
    {
        ArgumentNullException.ThrowIfNull(channelName);
        if (IsInChannel(channelName))
            return;
        PlayerPrefsService.SetLastAudioChannel(channelName);
        if (channelName.Length == 0 || _service is not { } service)
            return;
        await service.JoinGroupChannel(channelName, true);
        if (await service.MicrophoneMissing())
            AppNotifications.ShowNotification(new LocalizedString("lobby_voice_no_microphone"));
    }

    /// <summary>Leaves the channel when in it; the last channel becomes empty.</summary>
    public async Task LeaveChannel(string? channelName)
    {
        if (!IsInChannel(channelName))
            return;
        PlayerPrefsService.SetLastAudioChannel("");
        await _service!.LeaveChannel(channelName!);
    }

    /// <summary>Leaves every active channel, one after the other.</summary>
    public async Task LeaveAllChannels()
    {
        PlayerPrefsService.SetLastAudioChannel("");
        await this.WaitLoading();
        if (_service is not { } service)
            return;
        foreach (var channel in service.ActiveChannels.Keys.ToList())
            await LeaveChannel(channel);
    }

    /// <summary>Mutes (or unmutes), on this device only, every other participant of the channel.</summary>
    public async Task SetAudio(string channelName, bool mute)
    {
        await this.WaitLoading();
        if (string.IsNullOrEmpty(channelName) || !IsInChannel(channelName))
            return;
        foreach (var participant in _service!.ActiveChannels[channelName].Where(p => !p.IsSelf))
        {
            if (mute)
                participant.MuteLocally();
            else
                participant.UnmuteLocally();
        }
    }

    /// <summary>Stops (or resumes) sending the microphone into the channel.</summary>
    public async Task SetMic(string channelName, bool mute)
    {
        await this.WaitLoading();
        if (IsInChannel(channelName))
            await _service!.SetTransmissionMode(mute ? null : channelName);
    }

    /// <summary>The microphone and then the others, with the same flag.</summary>
    public async Task Deafen(string channelName, bool isDeafened)
    {
        await this.WaitLoading();
        if (!IsInChannel(channelName))
            return;
        await SetMic(channelName, isDeafened);
        await SetAudio(channelName, isDeafened);
    }

    /// <summary>
    /// The application goes away: every channel is left (a failure is logged), the room's channel staying the last
    /// one so that the return joins it again; a voice that never loaded is in none.
    /// </summary>
    public void LeaveApplication()
    {
        if (_service == null || !isLoaded)
            return;
        var inRoom = AppRoom.HasInstance && AppRoom.IsInRoom;
        (_leaving = inRoom ? LeaveKeepingRoomChannel(AppRoom.Instance.Lobby.roomCode, false) : LeaveAllChannels()).LogAndForget();
    }

    /// <summary>The application returns: the room's channel is joined again.</summary>
    public Task ResumeApplication() => WaitToConnected();

    private async Task WaitToConnected()
    {
        if (_service == null || !hasInitialized)
            return;
        await AppRoom.Instance.WaitLoading();
        if (!AppRoom.IsInRoom)
            return;
        await this.WaitLoading();
        // A return soon after the application went away finds its leave still under way: the channels are left,
        // and the last channel told, before anything is joined again.
        await _leaving.ContinueWith(static _ => { }, TaskScheduler.Current);
        if (!IsConnected())
        {
            await ResetLoading();
            // A service still signed in loads at once, joining nothing: the room's channel, when voice was on in
            // it as the application went away, is joined here.
            if (AppRoom.IsInRoom && HasCompany())
                await RejoinRoomChannel();
            return;
        }
        var code = AppRoom.Instance.Lobby.roomCode;
        if (!string.IsNullOrEmpty(code) && !IsInChannel(code))
            await JoinChannel(code);
    }

    /// <summary>Removes the participant handlers.</summary>
    public void Disconnect()
    {
        if (_service is not { } service || !_handlersAttached)
            return;
        service.ParticipantAdded -= OnParticipantAddedToChannel;
        service.ParticipantRemoved -= OnParticipantRemovedFromChannel;
        _handlersAttached = false;
    }

    private void OnParticipantAddedToChannel(VoiceParticipant participant) =>
        AppAnalytics.JoinedVoiceChannel(participant.ChannelName, participant.UserId);

    private void OnParticipantRemovedFromChannel(VoiceParticipant participant) =>
        AppAnalytics.LeftVoiceChannel(participant.ChannelName, participant.UserId);

    public override void Reset()
    {
        Disconnect();
        base.Reset();
    }
}
