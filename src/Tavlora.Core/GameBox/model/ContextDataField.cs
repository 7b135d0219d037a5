using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Model;

/// <summary>A reference to a repository variable by scope and name that presenters can watch.</summary>
public sealed class ContextDataField
{
    public const string kSerializeContat = "_";

    public DataRepoScope scope;
    public string? field;

    /// <summary>Called with the new value when the variable changes; not stored.</summary>
    public List<Action<object?>> OnValueChanged = new();

    private GameData? _watched;

    /// <summary>The escaped join of the scope's name and the field name with "_".</summary>
    public static string SerializeAsString(ContextDataField field) =>
        DataUtils.joinEscaped(new[] { field.scope.ToString(), field.field }, kSerializeContat);

    /// <summary>Reads the text form back; a first part that is no scope name raises.</summary>
    public static ContextDataField GetParsedBlockFieldReference(string text)
    {
        var parts = DataUtils.splitEscaped(text, kSerializeContat);
        return new ContextDataField
        {
            scope = Enum.Parse<DataRepoScope>(parts[0] ?? string.Empty),
            field = parts.Length > 1 ? parts[1] : null,
        };
    }

    /// <summary>Adds a callback; the first one also starts watching the record the variable lives in.</summary>
    public void Subscribe(Action<object?> callback, VisualPresenter? presenter)
    {
        if (OnValueChanged.Count == 0 && scope is DataRepoScope.Player or DataRepoScope.Team or DataRepoScope.Neutral
            or DataRepoScope.PlayerList or DataRepoScope.TeamList)
        {
            _watched = RecordFor(presenter);
            if (_watched is not null)
            {
                _watched.OnDataChanged.subscribe += OnDataChanged;
            }
        }

        OnValueChanged.Add(callback);
    }

    /// <summary>Removes a callback; the last one also stops the watch.</summary>
    public void Unsubscribe(Action<object?> callback, VisualPresenter? presenter)
    {
        OnValueChanged.Remove(callback);
        if (OnValueChanged.Count == 0 && presenter is not null && _watched is not null)
        {
            _watched.OnDataChanged.subscribe -= OnDataChanged;
            _watched = null;
        }
    }

    public override string ToString() => SerializeAsString(this);

    private void OnDataChanged(string name, object? value)
    {
        if (string.Equals(name, field, StringComparison.Ordinal))
        {
            foreach (var callback in OnValueChanged.ToList())
            {
                callback(value);
            }
        }
    }

    private GameData? RecordFor(VisualPresenter? presenter)
    {
        var controller = GameController.ActiveController;
        return scope switch
        {
            DataRepoScope.Player => controller?.GetPlayer(presenter?.GetCreationHistory().GetLastOf(CreationRule.OnePerPlayer)),
            DataRepoScope.Team => controller?.teamDatas.Find(t => string.Equals(t.id, presenter?.GetCreationHistory().GetLastOf(CreationRule.OnePerTeam), StringComparison.Ordinal)),
            _ => controller?.data,
        };
    }
}
