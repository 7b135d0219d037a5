/*
 * Turns happenings in the app, lobby, match, store and chat into SendEvent calls, each with a
 * fixed event name, a scope and a parameter map built by Params. The match events first derive
 * head counts from the lobby or the game controller, and the ad events start from the map of
 * AdParams. SendEvent replaces null values with the text "null", adds the scope as "Tag" and
 * either sends the event or caches it until the system has loaded, so callers need not wait. Room
 * code comes in through IRoomAnalytics, whose explicit members forward to the static methods of
 * the same name.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;

namespace Tavlora.Core.Account;

/// <summary>The catalogue of named events: names, scopes and parameter names are sent exactly as written here.</summary>
public sealed partial class AppAnalytics
{
    /// <summary>
    /// Explicit interface members can't be called by their simple name, so the call inside binds to
    /// the static method and does not recurse. The same holds for the forwards below.
    /// </summary>
    void IRoomAnalytics.GameChoose(string? gameId) => GameChoose(gameId);

    void IRoomAnalytics.JoinRoom(string? roomCode, bool isSuccess, bool isPublic) => JoinRoom(roomCode, isSuccess, isPublic);

    void IRoomAnalytics.StartedMatch(AppRoom room) => StartedMatch(room);

    void IRoomAnalytics.MatchStartedWithConfig(AppRoom room) => MatchStartedWithConfig(room);

    void IRoomAnalytics.GameReconnect(string? matchId, string? gameId, int timeSpent) => GameReconnect(matchId, gameId, timeSpent);

    void IRoomAnalytics.CreateSharedPlayer() => CreateSharedPlayer();

    /// <summary>
    /// The enum is sent as its member name, so renaming a LockMethod member changes the value that
    /// analytics receives.
    /// </summary>
    void IRoomAnalytics.UnlockGameReason(string? gameId, LockMethod reason) => UnlockGameReason(gameId, reason.ToString());

    /// <summary>
    /// Builds a new map on each call, so a caller may add entries to the result, as AdFailed and
    /// AdPaid do.
    /// </summary>
    private static Dictionary<string, object?> Params(params (string Name, object? Value)[] entries)
    {
        // Ordinal keys are case-sensitive: "GameId" and "gameId" would be two separate parameters.
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        // The indexer lets a repeated name overwrite the earlier value, where Add would throw.
        foreach (var (name, value) in entries)
            map[name] = value;
        return map;
    }

    // ---- app scope and loading ----
    public static void StateOpen(string StateName) => SendEvent("StateOpen", "AppScope", Params(("StateName", StateName)));

    public static void TabChanged(string TabName) => SendEvent("TabChanged", "AppScope", Params(("TabName", TabName)));

    public static void LoadingStarted(string? StateName) => SendEvent("LoadingStarted", "Core", Params(("StateName", StateName)));

    /// <summary>"LoadingFinished" with the whole seconds the loading screen was up; the game id is not sent.</summary>
    public static void LoadingFinished(string? StateName, int loadingTime, string? gameId) =>
        SendEvent("LoadingFinished", "Core", Params(("StateName", StateName), ("LoadingTime", loadingTime)));

    // ---- game library and onboarding ----
    public static void GameRequest(string GameId) => SendEvent("GameRequest", "GameLibrary", Params(("GameId", GameId)));

    public static void GameInfo(string GameId) => SendEvent("GameInfo", "GameLibrary", Params(("GameId", GameId)));

    public static void GameChoose(string? GameId) => SendEvent("GameChoose", "GameLibrary", Params(("GameId", GameId)));

    public static void OnBoardingGame(string GameId, int step) => SendEvent("OnBoardingGame", "Onboarding", Params(("GameId", GameId), ("step", step)));

    /// <summary>
    /// The parameter goes out as "Type", not under the name of the C# argument.
    /// </summary>
    public static void SelfIdentifyAsGamer(string TypeOfBoardGamer) => SendEvent("SelfIdentifyAsGamer", "Onboarding", Params(("Type", TypeOfBoardGamer)));

    public static void OnBoardingKeepPlayingGame(string GameId) => SendEvent("OnBoardingKeepPlayingGame", "Onboarding", Params(("GameId", GameId)));

    /// <summary>
    /// The event name starts with a small letter, unlike its neighbours, and the step is sent
    /// inside a text: step 2 becomes "screen 2". The invariant culture keeps that text the same on
    /// every device language.
    /// </summary>
    public static void OnBoardingClick(int step) =>
        SendEvent("onBoardingClick", "Onboarding", Params(("clickAction", "screen " + step.ToString(System.Globalization.CultureInfo.InvariantCulture))));

    // ---- lobby ----
    public static void SharedLink(string? CurrentGame, int ConnectedUsers) =>
        SendEvent("SharedLink", "Lobby", Params(("CurrentGame", CurrentGame), ("ConnectedUsers", ConnectedUsers)));

    public static void ConnectedToRoom(string? CurrentGame, int ConnectedUsers, string? RoomCode, bool IsPublic) =>
        SendEvent("ConnectedToRoom", "Lobby", Params(("CurrentGame", CurrentGame), ("ConnectedUsers", ConnectedUsers), ("RoomCode", RoomCode), ("IsPublic", IsPublic)));

    /// <summary>"ConnectedToRoom" with the values of the current room (the code given is not used).</summary>
    public static void LogOnConnectedToRoom(string? roomCode)
    {
        // The room is read at the moment of the call, so the game, user count and public flag are
        // those of that moment.
        var room = AppRoom.Instance;
        ConnectedToRoom(room.gameId, room.Lobby.Users.Count, room.Lobby.roomCode, room.Lobby.isPublic);
    }

    public static void ChangedPlayerTeam(string? CurrentGame, int ConnectedUsers) =>
        SendEvent("ChangedPlayerTeam", "Lobby", Params(("CurrentGame", CurrentGame), ("ConnectedUsers", ConnectedUsers)));

    public static void TriedToConnectedToTv(string? CurrentGame, int ConnectedUsers, string Platform) =>
        SendEvent("TriedToConnectedToTv", "Lobby", Params(("CurrentGame", CurrentGame), ("ConnectedUsers", ConnectedUsers), ("Platform", Platform)));

    /// <summary>
    /// Carries the same parameters as TriedToConnectedToTv, so attempts and successes can be
    /// compared by platform.
    /// </summary>
    public static void ConnectedToTv(string? CurrentGame, int ConnectedUsers, string Platform) =>
        SendEvent("ConnectedToTv", "Lobby", Params(("CurrentGame", CurrentGame), ("ConnectedUsers", ConnectedUsers), ("Platform", Platform)));

    public static void TriedToStart(string? CurrentGame, int ConnectedUsers, string FailReason, string? RoomCode, bool IsPublic) =>
        SendEvent("TriedToStart", "Lobby", Params(("CurrentGame", CurrentGame), ("ConnectedUsers", ConnectedUsers), ("FailReason", FailReason), ("RoomCode", RoomCode), ("IsPublic", IsPublic)));

    /// <summary>"StartedMatch": "IsPublic" says whether the lobby carries a public-room listing.</summary>
    public static void StartedMatch(AppRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        // Both counts come from this one list, so nUsers and nBots add up to its size.
        var users = room.Lobby.Users;
        // Shared players count as people here. With one ordinary user, one shared player and one
        // bot, nUsers is 2, nBots is 1 and isSoloPlay is false.
        var people = users.Count(u => !u.isBot);
        SendEvent("StartedMatch", "Lobby", Params(
            ("matchId", room.CurrentMatchId), ("CurrentGame", room.gameId), ("nUsers", people), ("nBots", users.Count - people),
            ("isSoloPlay", people == 1), ("RoomCode", room.Lobby.roomCode), ("IsPublic", room.Lobby.openRoomData != null)));
    }

    /// <summary>
    /// Serves failed joins too; isSuccess tells the two apart.
    /// </summary>
    public static void JoinRoom(string? roomCode, bool isSuccess, bool isPublic) =>
        SendEvent("JoinRoom", "Lobby", Params(("RoomCode", roomCode), ("IsPublic", isPublic), ("isSuccess", isSuccess)));

    /// <summary>
    /// Null means no parameters: SendEvent treats it as an empty map and still adds "Tag".
    /// </summary>
    public static void CreateSharedPlayer() => SendEvent("CreateSharedPlayer", "Lobby", null);

    /// <summary>
    /// Takes the reason as text; the room's own calls arrive through the interface member, which
    /// passes the enum's name.
    /// </summary>
    public static void UnlockGameReason(string? CurrentGame, string reason) =>
        SendEvent("UnlockGameReason", "Lobby", Params(("CurrentGame", CurrentGame), ("reason", reason)));

    public static void PartnerConsumableUsed(string consumableId) => SendEvent("PartnerConsumableUsed", "Lobby", Params(("consumableId", consumableId)));

    public static void PartnerLocationUsed(string partner) => SendEvent("PartnerLocationUsed", "Lobby", Params(("partner", partner)));

    /// <summary>
    /// The event is named "SurveyResponse", and the chosen option travels as "response".
    /// </summary>
    public static void SentSurveyResponse(string id, string option) => SendEvent("SurveyResponse", "Lobby", Params(("id", id), ("response", option)));

    // ---- gameplay ----
    public static void MatchStartedWithConfig(AppRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        var users = room.Lobby.Users;
        // Bots are counted first and left out of the shared count, so a bot flagged as shared is
        // counted once, as a bot.
        var bots = users.Count(u => u.isBot);
        var shared = users.Count(u => !u.isBot && u.isSharedPlayer);
        // What remains are the ordinary users, so the three groups add up to the whole list. Four
        // users with one bot and one shared player give nUsers 2, nShared 1 and nBots 1.
        var people = users.Count - bots - shared;
        // Solo play counts ordinary and shared players together, so one person with a shared
        // player is not solo. "IsPublic" is the lobby's flag here, while StartedMatch derives it
        // from the open-room listing.
        SendEvent("MatchStartedWithConfig", "Gameplay", Params(
            ("matchId", room.CurrentMatchId), ("CurrentGame", room.gameId), ("nUsers", people), ("nShared", shared), ("nBots", bots),
            ("isSoloPlay", people + shared == 1), ("RoomCode", room.Lobby.roomCode), ("IsPublic", room.Lobby.isPublic)));
    }

    public static void MatchEndedWithConfig(GameController controller, AppRoom room, MatchResultEnum matchResultEnum, int minutesPlayed)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(room);
        // Players are counted from the controller's match data, not from the lobby, so the numbers
        // describe who was in the game. Shared players are not split off: every player who is not
        // a bot is in nUsers.
        var bots = controller.playerDatas.Count(p => p.isBot);
        var people = controller.playerDatas.Count - bots;
        // The game id comes from the controller's graphs and becomes "null" when there are none.
        // The result is sent by its enum name, and the minutes go out as "timeSpent".
        SendEvent("MatchEndedWithConfig", "Gameplay", Params(
            ("matchId", room.CurrentMatchId), ("CurrentGame", controller.gameGraphs?.id), ("nUsers", people), ("nBots", bots),
            ("isSoloPlay", people == 1), ("RoomCode", room.Lobby.roomCode), ("IsPublic", room.Lobby.isPublic),
            ("matchResultEnum", matchResultEnum.ToString()), ("timeSpent", minutesPlayed)));
    }

    public static void PausedGame(string? matchId, string? CurrentGame, int timeSpent) =>
        SendEvent("PausedGame", "Gameplay", Params(("matchId", matchId), ("CurrentGame", CurrentGame), ("timeSpent", timeSpent)));

    public static void ExitGame(string? matchId, string? CurrentGame, int timeSpent) =>
        SendEvent("ExitGame", "Gameplay", Params(("matchId", matchId), ("CurrentGame", CurrentGame), ("timeSpent", timeSpent)));

    public static void BackToLobby(string? CurrentGame) => SendEvent("BackToLobby", "Gameplay", Params(("CurrentGame", CurrentGame)));

    public static void GameReconnect(string? matchId, string? CurrentGame, int timeSpent) =>
        SendEvent("GameReconnect", "Gameplay", Params(("matchId", matchId), ("CurrentGame", CurrentGame), ("timeSpent", timeSpent)));

    // ---- purchases and ads ----
    public static void SpendCoins(string product, int amount) => SendEvent("SpendCoins", "IAP", Params(("product", product), ("amount", amount)));

    public static void PurchaseWithCredits(string product, float value) => SendEvent("PurchaseWithCredits", "IAP", Params(("product", product), ("value", value)));

    /// <summary>
    /// The event sent is "PurchasedWithAds", which differs from the method's name; searches in
    /// analytics need the sent form.
    /// </summary>
    public static void PurchaseWithAds(string product) => SendEvent("PurchasedWithAds", "IAP", Params(("product", product)));

    public static void WonReferral(int nReferral) => SendEvent("WonReferral", "IAP", Params(("nReferral", nReferral)));

    /// <summary>
    /// Sends the same event name as StorePurchase, but with a float reference price. An absent
    /// partner code reaches the services as the text "null", where StorePurchase sends an empty
    /// string.
    /// </summary>
    public static void SendCustomStorePurchase(string product, string paymentType, float value, string productType, int purchaseAmount, bool success, float dolarPriceReference, string? partnerCode) =>
        SendEvent("StorePurchase", "IAP", Params(
            ("product", product), ("paymentType", paymentType), ("value", value), ("productType", productType), ("purchaseAmount", purchaseAmount),
            ("success", success), ("dolarPriceReference", dolarPriceReference), ("partnerCode", partnerCode)));

    public static void AdImpression(string providerId, string placement, string adId) => SendEvent("AdImpression", "IAP", AdParams(providerId, placement, adId));

    public static void AdClicked(string providerId, string placement, string adId) => SendEvent("AdClicked", "IAP", AdParams(providerId, placement, adId));

    public static void AdClosed(string providerId, string placement, string adId) => SendEvent("AdClosed", "IAP", AdParams(providerId, placement, adId));

    public static void AdFailed(string providerId, string placement, string adId, string reason)
    {
        // AdParams hands back a map of its own for this call, so the reason can be added without
        // touching other ad events.
        var data = AdParams(providerId, placement, adId);
        data["reason"] = reason;
        SendEvent("AdFailed", "IAP", data);
    }

    /// <summary>"AdPaid", then "ad_event" on both services (a failure of that is logged and swallowed).</summary>
    public static void AdPaid(string providerId, string placement, string adId, long price, string currency)
    {
        // The price is passed on as the given whole number, with no scaling, next to its currency.
        var data = AdParams(providerId, placement, adId);
        data["price"] = price;
        data["currency"] = currency;
        SendEvent("AdPaid", "IAP", data);
        // Not awaited: LogAdEvent waits for the load by itself, so AdPaid returns at once even
        // when called early.
        Instance.LogAdEvent(providerId, placement, adId, price, currency).LogAndForget();
    }

    /// <summary>
    /// Holds the three parameters that every ad event here shares; a change to a key changes all
    /// five events.
    /// </summary>
    private static Dictionary<string, object?> AdParams(string providerId, string placement, string adId) =>
        Params(("providerId", providerId), ("placement", placement), ("adId", adId));

    // ---- friends, sign-in, chat, voice ----
    public static void AddFriend() => SendEvent("AddFriend", "Friends", null);

    public static void LoggedOut() => SendEvent("LoggedOut", "Login", null);

    /// <summary>"LoggedIn" with the sign-in method's name as its scope.</summary>
    public static void LoggedIn(LoggedMethod loginMethod) => SendEvent("LoggedIn", loginMethod.ToString(), null);

    /// <summary>
    /// Sent under the name "SentMessage".
    /// </summary>
    public static void SentChatMessage(string message, string userId, string topic) =>
        SendEvent("SentMessage", "Chat", Params(("message", message), ("userId", userId), ("topic", topic)));

    public static void JoinedVoiceChannel(string roomId, string userId) => SendEvent("JoinedVC", "VoiceChat", Params(("roomId", roomId), ("userId", userId)));

    /// <summary>
    /// Voice events use the short names "JoinedVC" and "LeftVC" with the same two parameters, so a
    /// join can be matched with its leave by room and user.
    /// </summary>
    public static void LeftVoiceChannel(string roomId, string userId) => SendEvent("LeftVC", "VoiceChat", Params(("roomId", roomId), ("userId", userId)));

    // ---- ping, quality, suggestions, statistics ----
    public static void PingMultiplayer(int pingAvg, int pingMin, int pingMax, int playerCount) =>
        SendEvent("PingMultiplayer", "Ping", Params(("pingAvg", pingAvg), ("pingMax", pingMax), ("pingMin", pingMin), ("playerCount", playerCount)));

    public static void PingServer(int ping) => SendEvent("PingServer", "Ping", Params(("ping", ping)));

    /// <summary>
    /// The event is named "AutoSetQuality", with the word order turned round from the method's
    /// name.
    /// </summary>
    public static void SetAutoQuality(int quality) => SendEvent("AutoSetQuality", "AppQuality", Params(("quality", quality)));

    public static void RecommendGameFor(string SuggestionState) => SendEvent("RecommendGameFor", "Suggestion", Params(("SuggestionState", SuggestionState)));

    /// <summary>
    /// The key is "gameId" with a small letter, while the library events use "GameId" and the lobby
    /// events "CurrentGame"; a query across them must cover each spelling.
    /// </summary>
    public static void ChoseGameFromRecommendation(string gameId, string SuggestionState) =>
        SendEvent("ChoseGameFromRecommendation", "Suggestion", Params(("gameId", gameId), ("SuggestionState", SuggestionState)));

    /// <summary>
    /// The step is the scope itself, so it arrives as "Tag" and the event has no other parameter.
    /// </summary>
    public static void GameStats(string step) => SendEvent("GameStats", step, null);
}
