/*
 * Subscribes a listener to the change events behind a source's value. For a single value
 * AddListeners watches the one record chosen by the listener's context; for an array it watches
 * every record the scope has at that moment, or the repository's list event for list scopes. Each
 * subscription is paired with a removal added to listener.unsubscribeAction. Pool, piece and bot
 * scopes subscribe to nothing.
 */
using Tavlora.Core.Net;

namespace Tavlora.Core.GameBox.Model;

public partial class DataReference_Source
{
    /// <summary>Watches the records the source reads; every subscription is undone by the listener's clean-up.</summary>
    public void AddListeners(DataReferenceListener listener, bool addAsArray)
    {
        var controller = listener.controller;
        if (!addAsArray && !(dataReference?.IsEnumerable() ?? false))
        {
            // The record is looked up once, so a later change of the context's ids does not move
            // the subscription. An unknown team id gives null and nothing is watched.
            GameData? record = source switch
            {
                SourceScope.Neutral or SourceScope.Expansion => controller?.data,
                SourceScope.Team => controller?.teamDatas.Find(t => string.Equals(t.id, listener.context?.TeamId, StringComparison.Ordinal)),
                SourceScope.Player => controller?.GetPlayer(listener.context?.PlayerId),
                _ => null,
            };
            if (record is not null)
            {
                // The lambda reads fieldName when the event fires, so a later SetFieldName takes
                // effect without subscribing again.
                Watch(record, (name, _) => listener.OnDataChange(fieldName, name));
            }

            return;
        }

        // An array can depend on order and rank as well as on the field, so one change to x is
        // reported three times: against fieldName, kOrder and kRank.
        void OnAnyChange(string changed, object? value)
        {
            listener.OnDataChange(fieldName, changed);
            listener.OnDataChange(DataRepoBlock.kOrder, changed);
            listener.OnDataChange(DataRepoBlock.kRank, changed);
        }

        switch (source)
        {
            case SourceScope.Neutral:
            case SourceScope.Expansion:
                if (controller?.data is { } data)
                {
                    Watch(data, OnAnyChange);
                }

                break;
            case SourceScope.Team:
                foreach (var team in controller?.teamDatas ?? new List<TeamData>())
                {
                    Watch(team, OnAnyChange);
                }

                break;
            case SourceScope.Player:
                foreach (var player in controller?.playerDatas ?? new List<PlayerData>())
                {
                    Watch(player, OnAnyChange);
                }

                break;
            case SourceScope.TeamList:
            case SourceScope.PlayerList:
                // DataRepoBlock.SetList triggers this event with the name of the list, so the name
                // reported here is a list name, not a variable name.
                if (listener.engine?.dataRepoBlock is { } repo)
                {
                    // Held in a variable so that the clean-up removes the same delegate that was
                    // added.
                    Action<string, object?> handler = (name, _) =>
                    {
                        listener.OnDataChange(fieldName, name);
                        listener.OnDataChange(DataRepoBlock.kOrder, name);
                        listener.OnDataChange(DataRepoBlock.kRank, name);
                    };
                    repo.OnListDataChange.subscribe += handler;
                    listener.unsubscribeAction.subscribe += () => repo.OnListDataChange.subscribe -= handler;
                }

                break;
        }

        void Watch(GameData record, Action<string, object?> handler)
        {
            record.OnDataChanged.subscribe += handler;
            listener.unsubscribeAction.subscribe += () => record.OnDataChanged.subscribe -= handler;
        }
    }
}
