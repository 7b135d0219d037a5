using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Net;

/// <summary>The device's settings: language, render quality, haptics, music, sound effects and stream mode.</summary>
/// <remarks>Stored as JSON of its six settings under "k" and the type name; the base map is not stored.</remarks>
[JsonObject(MemberSerialization.OptIn)]
public sealed class SettingsData : GameData
{
    /// <summary>The revision of the automatic quality choice.</summary>
    public const int qualityRevision = 4;

    [JsonProperty] public AppLanguage appLanguage;
    [JsonProperty] public QualityEnum renderQuality;
    [JsonProperty] public bool currentHaptic = true;
    [JsonProperty] public bool currentMusicSound = true;
    [JsonProperty] public bool currentSoundEffect = true;
    [JsonProperty] public bool currentStreamMode;

    /// <summary>The languages the localisation store offers.</summary>
    public static IReadOnlyList<AppLanguage> possibleLanguages => AppLocalization.languages;

    /// <summary>The defaults: the device's language and quality class, haptics, music and sounds on, stream mode off.</summary>
    public static SettingsData CreateDefault() => new()
    {
        appLanguage = AppLocalization.GetDeviceLanguage(),
        renderQuality = AppQuality.GetDeviceQuality(),
    };

    /// <summary>Applies the stored settings at start; the first start after install picks the quality itself.</summary>
    public void Setup(AppLocal? local = null, AppNewConnection? connection = null)
    {
        SetLanguage(appLanguage, false);
        SetHaptic(currentHaptic, false);
        SetMusicSound(currentMusicSound, false);
        SetSoundEffect(currentSoundEffect, false);
        SetStreamMode(currentStreamMode, false, local, connection).ContinueWith(
            t => Log.Exception(t.Exception!.GetBaseException(), "Applying the stream mode failed"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        if (PlayerPrefsService.HasAutoSetQuality(qualityRevision))
        {
            SetQuality(renderQuality, false);
            return;
        }
        var detected = AppQuality.GetDeviceQuality();
        SetQuality(detected, false);
        PlayerPrefsService.AutoSetQualityIsDone(qualityRevision);
        AppAnalytics.SetAutoQuality((int)detected);
        Save();
    }

    public void SetLanguage(AppLanguage value, bool save)
    {
        appLanguage = value;
        AppLocalization.SetLanguage(value);
        SaveIf(save);
    }

    public void SetHaptic(bool value, bool save)
    {
        currentHaptic = value;
        SaveIf(save);
    }

    public void SetSoundEffect(bool value, bool save)
    {
        currentSoundEffect = value;
        SaveIf(save);
    }

    /// <summary>Stores the music flag and rules the device's sound player by it: on resumes the music, off mutes it.</summary>
    public void SetMusicSound(bool value, bool save)
    {
        currentMusicSound = value;
        // One setting rules the music wherever it is switched: the main menu, the match's menu and the start.
        if (AppCore.Sounds is { } sounds && sounds.muteMusic == value)
        {
            if (value)
                sounds.ResumeMusic();
            else
                sounds.MuteMusic();
        }
        SaveIf(save);
    }

    /// <summary>Stores the level and applies it to the engine.</summary>
    public void SetQuality(QualityEnum value, bool save)
    {
        renderQuality = value;
        AppQuality.SetLevel((int)value);
        SaveIf(save);
    }

    /// <summary>Stores the flag and marks the local player as streaming (saved and sent to the room when asked).</summary>
    public async Task SetStreamMode(bool value, bool save, AppLocal? local = null, AppNewConnection? connection = null)
    {
        currentStreamMode = value;
        local ??= connection?.Local ?? AppLocal.Instance;
        // The local-user system applies the settings inside its own load, once its player is made: only a player
        // not made yet is waited for.
        if (local.LocalPlayer == null)
            await local.WaitLoading();
        if (local.LocalPlayer == null)
            return;
        local.LocalPlayer.isStreamer = value;
        SaveIf(save);
        local.LocalPlayer.BroadcastUpdate(connection ?? AppCore.Connection);
    }

    private void Save() => PlayerPrefsService.SavePersistentData(this);

    private void SaveIf(bool save)
    {
        if (save)
            Save();
    }
}
