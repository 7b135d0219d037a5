using BenchmarkDotNet.Running;
using Tavlora.Bench.Fuzz;
using Tavlora.Bench.Relay;

namespace Tavlora.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // "relay-load ..." runs the relay's load generator, "app-idle ..." measures the idle application, "fuzz ..."
        // the long run of the decoder mutation tests; anything else goes to BenchmarkDotNet.
        if (args.Length > 0 && string.Equals(args[0], "relay-load", StringComparison.Ordinal))
            return RelayLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
        // "relay-storm ..." measures the playing rooms' deliveries while a crowd of further devices connects.
        if (args.Length > 0 && string.Equals(args[0], "relay-storm", StringComparison.Ordinal))
            return RelayLoad.RunStormAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && string.Equals(args[0], "app-idle", StringComparison.Ordinal))
            return App.AppIdle.Run(args[1..]);
        // "app-close [--runs N] [--after-use]" times the close of the built application at its menu and in a match, by SIGTERM and by
        // its window, or after a session of use (settings, a room with voice, a match).
        if (args.Length > 0 && string.Equals(args[0], "app-close", StringComparison.Ordinal))
            return App.AppClose.Run(args[1..]);
        // "app-start [--runs N] [--first-run]" times the start to the menu, phase by phase.
        if (args.Length > 0 && string.Equals(args[0], "app-start", StringComparison.Ordinal))
            return App.AppStartTime.Run(args[1..]);
        if (args.Length > 0 && string.Equals(args[0], "fuzz", StringComparison.Ordinal))
            return FuzzRun.Run(args[1..]);
        // "records ..." measures the record table back ends.
        if (args.Length > 0 && string.Equals(args[0], "records", StringComparison.Ordinal))
            return Cloud.RecordLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
        // "bot-move-time ..." times bot moves against the real clock, designed pauses included.
        if (args.Length > 0 && string.Equals(args[0], "bot-move-time", StringComparison.Ordinal))
            return GameBox.Nodes.BotMoveTime.Run(args[1..]);
        // "catalog ..." measures the game catalogue's load and search.
        if (args.Length > 0 && string.Equals(args[0], "catalog", StringComparison.Ordinal))
            return Cloud.CatalogLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
        // "connect-four [--runs N]" prints the connect four bot's search per level and position.
        if (args.Length > 0 && string.Equals(args[0], "connect-four", StringComparison.Ordinal))
            return Games.ConnectFourSearchRun.Run(args[1..]);
        // "catano-bot [--matches N]" times the settlement bot's decisions in bot-only matches without pauses.
        if (args.Length > 0 && string.Equals(args[0], "catano-bot", StringComparison.Ordinal))
            return Games.CatanoBotRun.Run(args[1..]);
        // "catano-table [--seconds N]" times the settlement table's frames in a window while two bots play.
        if (args.Length > 0 && string.Equals(args[0], "catano-table", StringComparison.Ordinal))
            return Games.CatanoTableFrames.Run(args[1..]);
        // "shell-match [--actions N]" times a match from its snapshot to playable and a late device's catch-up.
        if (args.Length > 0 && string.Equals(args[0], "shell-match", StringComparison.Ordinal))
            return App.ShellMatch.RunAsync(args[1..]).GetAwaiter().GetResult();
        // "two-devices [--taps N]" times two devices on a standalone server: start to a shared room, a match's frames on both.
        if (args.Length > 0 && string.Equals(args[0], "two-devices", StringComparison.Ordinal))
            return App.TwoDevices.RunAsync(args[1..]).GetAwaiter().GetResult();
        // "voice-latency [--bursts N]" times voice from one device's microphone to the other's speaker on loopback.
        if (args.Length > 0 && string.Equals(args[0], "voice-latency", StringComparison.Ordinal))
            return Social.VoiceLatency.RunAsync(args[1..]).GetAwaiter().GetResult();
        // "chat-fanout ..." and "presence ..." load the MQTT brokers as the room chat and the friends' presence do.
        if (args.Length > 0 && args[0] is "chat-fanout" or "presence")
            return Social.BrokerLoad.RunAsync(args[0], args[1..]).GetAwaiter().GetResult();
        // "table-frames [--frames N]" draws 108 card views over 8 pools in a window and reports p50/p99 frame times.
        if (args.Length > 0 && string.Equals(args[0], "table-frames", StringComparison.Ordinal))
            return Table.TableFrames.Run(args[1..]);
        // "hud-table [--frames N]" times full-table frames with a text field and a HUD widget on every card.
        if (args.Length > 0 && string.Equals(args[0], "hud-table", StringComparison.Ordinal))
            return Table.HudTableFrame.Run(args[1..]);
        // "controls [--frames N]" times frames of 60 stock controls on one table in the window.
        if (args.Length > 0 && string.Equals(args[0], "controls", StringComparison.Ordinal))
            return UI.ControlsFrame.Run(args[1..]);
        // "widgets [--notices N] [--messages M]" times a burst of notices on both displays and a chat history rebuild.
        if (args.Length > 0 && string.Equals(args[0], "widgets", StringComparison.Ordinal))
            return UI.WidgetLoad.Run(args[1..]);
        // "scoreboard [--runs N]" times the stepwise scoreboard, score widgets and board effects in a window.
        if (args.Length > 0 && string.Equals(args[0], "scoreboard", StringComparison.Ordinal))
            return Displays.ScoreboardFrames.Run(args[1..]);
        // "sheet-frames [--mib N]" times a main loop's frames while a published sheet loads through the address path.
        if (args.Length > 0 && string.Equals(args[0], "sheet-frames", StringComparison.Ordinal))
            return Sheets.SheetFrames.Run(args[1..]);
        // "menu-frames [--frames N]" times the main screen's frames, idle and scrolled, on the phone and with the TV.
        if (args.Length > 0 && string.Equals(args[0], "menu-frames", StringComparison.Ordinal))
            return App.MenuFrames.Run(args[1..]);
        // "first-run" times a new device's start to the first onboarding page and the thumbnail's tap to a playable match.
        if (args.Length > 0 && string.Equals(args[0], "first-run", StringComparison.Ordinal))
            return App.FirstRunTime.RunAsync(args[1..]).GetAwaiter().GetResult();
        // "polypoly [--runs N]" times the property-trading bot's decisions per phase and bot-only matches to their end.
        if (args.Length > 0 && string.Equals(args[0], "polypoly", StringComparison.Ordinal))
            return Games.PolypolyBotRun.Run(args[1..]);
        // "tv-gallery [--frames N]" times the frames of the TV's gallery, idle and while the remote moves its focus.
        if (args.Length > 0 && string.Equals(args[0], "tv-gallery", StringComparison.Ordinal))
            return Menu.TVGalleryFrames.Run(args[1..]);
        // "store [--items N] [--runs R]" times the Store tab's openings on a large seeded store.
        if (args.Length > 0 && string.Equals(args[0], "store", StringComparison.Ordinal))
            return Menu.StoreOpening.Run(args[1..]);
        // "rules-game <id> [--players N] [--frames N]" plays a shipped rules game by bots in a window: load, frames, bot moves;
        // "rules-game all [--frames N]" plays every one, phone and phone with TV, and prints one table.
        if (args.Length > 0 && string.Equals(args[0], "rules-game", StringComparison.Ordinal))
            return Games.RulesGameRun.Run(args[1..]);
        // "game-page [--runs N] [--entries N]" times the game page from its opening to a filled leaderboard.
        if (args.Length > 0 && string.Equals(args[0], "game-page", StringComparison.Ordinal))
            return Menu.GamePageTime.Run(args[1..]);
        // "lobby [--runs N]" times the Lobby tab's "create-room" tap to the header showing the new room's code.
        if (args.Length > 0 && string.Equals(args[0], "lobby", StringComparison.Ordinal))
            return Menu.LobbyCreateTime.Run(args[1..]);
        // "feed [--games N]" times the Games page's grid for a large catalogue, a search pass and typing.
        if (args.Length > 0 && string.Equals(args[0], "feed", StringComparison.Ordinal))
            return Menu.FeedTime.Run(args[1..]);
        // "profile [--friends N] [--runs R]" times the own profile's openings with many friends and every game's mastery.
        if (args.Length > 0 && string.Equals(args[0], "profile", StringComparison.Ordinal))
            return Menu.ProfileOpening.Run(args[1..]);
        // "avatar-editor [--parts N] [--runs R]" times a category tap in the avatar editor to a grid of every cached part of it.
        if (args.Length > 0 && string.Equals(args[0], "avatar-editor", StringComparison.Ordinal))
            return Menu.AvatarEditorTime.Run(args[1..]);
        // "lobby-drag [--frames N]" times the Lobby tab's frames while a badge is dragged across a lobby of 20 users.
        if (args.Length > 0 && string.Equals(args[0], "lobby-drag", StringComparison.Ordinal))
            return Menu.LobbyDragFrames.Run(args[1..]);
        // "sushi-scoreboard [--runs N]" times the sushi round scoreboard's frames on the phone and the TV, at pace and hurried.
        if (args.Length > 0 && string.Equals(args[0], "sushi-scoreboard", StringComparison.Ordinal))
            return Games.SushiScoreboardFrames.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
