using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Device;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// An in-game hint: shown to a player when its condition holds, its prerequisites were shown and it was not
/// shown before (on this device in an earlier match, or already in this match).
/// </summary>
/// <remarks>
/// The local player's marks live in the match data and in the device settings ("ViewedTutorialBlocks/" and the
/// block's uuid, holding the match id); the marks of players sharing the device live only in the block object.
/// </remarks>
public abstract class TutorialBlockBase : ScopeBlock
{
    public const string kAlreadyCalled = "kAlreadyCalled";
    public const string kUserPrefsPrefix = "ViewedTutorialBlocks/";

    public Dictionary<string, bool> _partnerAlreadyCalled = new(StringComparer.Ordinal);
    public Dictionary<string, bool> _partnerViewed = new(StringComparer.Ordinal);
    public List<TutorialBlock> cantPlayBefore = new();
    public DataReference condition = new(typeof(bool), "Condition");
    public bool lingers;

    /// <summary>The device settings the local player's marks are stored in; the device's own store when none is given.</summary>
    public DeviceSettings? deviceSettings;

    /// <summary>Where a device keeps the marks of its own player.</summary>
    public interface IMarkStore
    {
        bool HasKey(string key);

        string? GetString(string key);

        void SetString(string key, string value);

        void DeleteKey(string key);

        void Save();
    }

    /// <summary>
    /// The current device's store of marks, handed over with the device's preferences; until then the application's
    /// settings file. Each device of a process keeps its own.
    /// </summary>
    public static IMarkStore? DeviceMarks
    {
        get => AppDevice.Current.Scoped<MarkHolder>().Store;
        set => AppDevice.Current.Scoped<MarkHolder>().Store = value;
    }

    private sealed class MarkHolder
    {
        public IMarkStore? Store;
    }

    private IMarkStore Settings => deviceSettings is { } given ? new GivenSettings(given) : DeviceMarks ?? new GivenSettings(DeviceSettings.Default);

    private sealed class GivenSettings(DeviceSettings settings) : IMarkStore
    {
        public bool HasKey(string key) => settings.HasKey(key);

        public string? GetString(string key) => settings.GetString(key);

        public void SetString(string key, string value) => settings.SetString(key, value);

        public void DeleteKey(string key) => settings.DeleteKey(key);

        public void Save() => settings.Save();
    }

    public string GetUserPrefsKey() => kUserPrefsPrefix + Uuid;

    /// <summary>Whether the hint may be shown to that player now.</summary>
    /// <remarks>
    /// A constant condition the designer set is evaluated too, so a hint whose condition is the constant false is
    /// never shown; a constant holding no value (a new block's) passes.
    /// </remarks>
    public bool ShouldBeViewed(string? playerId)
    {
        var unset = condition?.GetContext() is DataReference_Constant { valueByte: null };
        if (condition != null && !unset && condition.GetValue(this, ConditionContext(playerId)) is false)
            return false;
        if (!IsLocal(playerId))
        {
            if (Partner(_partnerViewed, playerId))
                return false;
        }
        else if (Settings.HasKey(GetUserPrefsKey()) && !string.Equals(Settings.GetString(GetUserPrefsKey()), MatchId, StringComparison.Ordinal))
        {
            return false;
        }
        foreach (var before in cantPlayBefore)
        {
            if (before != null && !before.GetAlreadyCalled(playerId))
                return false;
        }
        return !GetAlreadyCalled(playerId);
    }

    public bool GetAlreadyCalled(string? playerId) =>
        IsLocal(playerId) ? GetDataValue<bool>(kAlreadyCalled) : Partner(_partnerAlreadyCalled, playerId);

    public void SetAlreadyCalled(string? playerId, bool value)
    {
        if (IsLocal(playerId))
            SetDataValue(kAlreadyCalled, value);
        else
            _partnerAlreadyCalled[playerId ?? string.Empty] = value;
    }

    public void MarkAsViewed(string? playerId)
    {
        SetAlreadyCalled(playerId, true);
        if (!IsLocal(playerId))
        {
            _partnerViewed[playerId ?? string.Empty] = true;
            return;
        }
        Settings.SetString(GetUserPrefsKey(), MatchId ?? string.Empty);
        Settings.Save();
    }

    public void ForceNotViewed(string? playerId)
    {
        SetAlreadyCalled(playerId, false);
        if (!IsLocal(playerId))
        {
            _partnerViewed[playerId ?? string.Empty] = false;
            return;
        }
        if (!Settings.HasKey(GetUserPrefsKey()))
            return;
        Settings.DeleteKey(GetUserPrefsKey());
        Settings.Save();
    }

    private string? MatchId => Controller?.startGameSyncData?.matchId;

    private static bool IsLocal(string? playerId) =>
        AppLocal.Instance.LocalPlayer?.id is { } local && string.Equals(local, playerId, StringComparison.Ordinal);

    private static bool Partner(Dictionary<string, bool> marks, string? playerId)
    {
        var key = playerId ?? string.Empty;
        if (marks.TryGetValue(key, out var value))
            return value;
        marks[key] = false;
        return false;
    }

    private ContextData ConditionContext(string? playerId)
    {
        var context = new ContextData(null);
        context.SetValue(ContextField.PlayerId, playerId);
        if (Controller?.GetPlayer(playerId)?.teamId is { } team)
            context.SetValue(ContextField.TeamId, team);
        return context;
    }
}

/// <summary>A hint a show-tutorial node shows at a moment of the game, optionally pointing at a container.</summary>
public class TutorialBlock : TutorialBlockBase
{
    public LocalizedString? text;
    public bool customizeTVText;
    public LocalizedString? tvText;
    public List<DataReference> textVariables = new();
    public float overrideTVTextDuration;
    public List<DataReference> tvTextVariables = new();
    public ContainerBlock? focusOn;
    public ContainerBlock? focusOnTV;

    public override ValidationBloc Validate()
    {
        if (text == null || string.IsNullOrEmpty(text.key))
            return ValidationBloc.Error("Text is empty");
        if (customizeTVText && (tvText == null || string.IsNullOrEmpty(tvText.key)))
            return ValidationBloc.Error("TV Text is empty");
        return base.Validate();
    }
}

/// <summary>A hint attached to a container, shown in <see cref="order"/> as soon as the container becomes visible.</summary>
public class UITutorialBlock : TutorialBlockBase
{
    public int order;
    public LocalizedString? text;
    public ContainerBlock? targetContainer;

    public override ValidationBloc Validate()
    {
        if (targetContainer == null)
            return ValidationBloc.Error("Target container can't be empty");
        return base.Validate();
    }
}
