using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.App.Generic.Core.App;

public static partial class AppAssetGroups
{
    /// <summary>The label that marks a game group's asset as its stored game definition.</summary>
    public const string GAME_GRAPHS_LABEL = "GameGraphs";

    /// <summary>
    /// Reads a stored game definition (the text of a game group's asset labelled <see cref="GAME_GRAPHS_LABEL"/>),
    /// validated and registered by its id on the current device when the id is one the given test accepts; it raises
    /// <see cref="InvalidDataException"/> for one that cannot be read or whose id is not accepted, registering nothing.
    /// Set by the rules engine when the application registers it; none: definitions stay unread.
    /// </summary>
    public static Func<string, Func<string, bool>, GameGraphs>? DefinitionReader { get; set; }

    /// <summary>
    /// Fetches a game group that the application does not ship from the content store: the folder it was put in
    /// on the device (with its catalogue), or none when the store has no such group. None: only shipped groups load.
    /// </summary>
    public static Func<string, Task<string?>>? RemoteGroups { get; set; }

    /// <summary>
    /// The definition of <paramref name="gameId"/> from its group when the device holds the group (shipped, or fetched
    /// before), loading the group now on the calling thread if it is not loaded; none when there is no such group or
    /// its definition cannot be read.
    /// </summary>
    public static GameGraphs? LoadGameDefinitionNow(string? gameId)
    {
        if (string.IsNullOrEmpty(gameId) || DefinitionReader == null)
            return null;
        var id = GroupIdFromGame(gameId);
        AssetHandle<IReadOnlyList<object>> handle;
        lock (lockContextLoading)
        {
            lock (lockGroupObject)
            {
                if (allLoadingData.Find(g => string.Equals(g.groupId, id, StringComparison.Ordinal)) is { loadedGraph: { } loaded })
                    return loaded;
            }
            if (!Loader.Catalogue.WithLabel(id).Any())
                return null;
            handle = Loader.LoadLabel(id);
            GetGroupLoadedData(id).handles.Add(handle);
        }
        try
        {
            ReadDefinitions(handle.WaitForCompletion(), id);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error("The game group " + id + " delivered no game definition: " + e.Message);
        }
        return GetLoadedGraph(gameId);
    }

    /// <summary>
    /// Reads the stored definitions among a group's assets and files the last one read as the group's; a group
    /// delivers its own game's definition only, so one of another game (which would take that game's place on this
    /// device alone) is refused before it is registered.
    /// </summary>
    /// <exception cref="InvalidDataException">A stored definition of the group cannot be read, or is another game's.</exception>
    private static void ReadDefinitions(IReadOnlyList<object> assets, string groupId)
    {
        foreach (var asset in assets)
        {
            if (asset is not TextAsset text || DefinitionReader is not { } read
                || Loader.Catalogue.Find(text.Name)?.Labels.Contains(GAME_GRAPHS_LABEL, StringComparer.Ordinal) != true)
                continue;
            GameGraphs definition;
            try
            {
                definition = read(text.Text, gameId => string.Equals(GroupIdFromGame(gameId), groupId, StringComparison.Ordinal));
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException("The game definition " + text.Name + " of " + groupId + " cannot be read: " + e.Message, e);
            }
            HandleLoadedAsset(definition, groupId);
        }
    }

    /// <summary>Makes sure the catalogue holds <paramref name="groupId"/>, fetching it from the content store when the application does not ship it.</summary>
    private static async Task EnsureGroupInCatalogue(string groupId)
    {
        if (RemoteGroups is not { } fetch || Loader.Catalogue.WithLabel(groupId).Any())
            return;
        var folder = await fetch(groupId);
        if (folder != null && !Loader.Catalogue.WithLabel(groupId).Any())
            Loader.AddGroup(groupId, folder);
    }

    /// <summary>Forgets, when it is still registered, the definition a released group had delivered.</summary>
    private static void ForgetDefinition(LoadedGroupData record)
    {
        if (record.loadedGraph is { } definition)
            GameGraphs.Unregister(definition);
    }
}
