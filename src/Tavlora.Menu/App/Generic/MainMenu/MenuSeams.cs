using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// The ways the menu shell reaches the lobby, game-page, account and store modules built on it: opening the game
/// page or a profile and making their small elements. A module fills its seams when it registers, on every device;
/// until then a page seam opens nothing and says so in the log, and a plain stand-in makes the small elements.
/// </summary>
public static class MenuSeams
{
    /// <summary>Opens the game page on <c>device</c> for a game (none: the page with no game).</summary>
    public static Func<BaseDevice, GameInfo?, Task> OpenGamePage
    {
        get => State.OpenGamePage;
        set => State.OpenGamePage = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens the expansions page on <c>device</c> for a game and its loaded definition.</summary>
    public static Func<BaseDevice, GameInfo, Tavlora.Core.GameBox.Runtime.GameGraphs?, Task> OpenExpansionsPage
    {
        get => State.OpenExpansionsPage;
        set => State.OpenExpansionsPage = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens the local player's profile popup on <c>device</c> for the local user and profile.</summary>
    public static Func<BaseDevice, User, Profile?, Task> OpenProfile
    {
        get => State.OpenProfile;
        set => State.OpenProfile = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens another player's profile popup on <c>device</c> for that player's user id.</summary>
    public static Func<BaseDevice, string, Task> OpenPlayerProfile
    {
        get => State.OpenPlayerProfile;
        set => State.OpenPlayerProfile = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Makes an empty game thumbnail.</summary>
    public static Func<IGameThumbnail> CreateGameThumbnail
    {
        get => State.CreateGameThumbnail;
        set => State.CreateGameThumbnail = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Makes an empty reference-game chip.</summary>
    public static Func<IGameRefChip> CreateGameRefChip
    {
        get => State.CreateGameRefChip;
        set => State.CreateGameRefChip = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Makes an empty television player slot.</summary>
    public static Func<ITVPlayerSlot> CreateTVPlayerSlot
    {
        get => State.CreateTVPlayerSlot;
        set => State.CreateTVPlayerSlot = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static SeamState State => AppDevice.Current.Scoped<SeamState>();

    private static Task Unregistered(string what)
    {
        Tavlora.Engine.Diagnostics.Log.Warning("No module opens the " + what + " on this device");
        return Task.CompletedTask;
    }

    private sealed class SeamState
    {
        public Func<BaseDevice, GameInfo?, Task> OpenGamePage = static (_, _) => Unregistered("game page");
        public Func<BaseDevice, GameInfo, Tavlora.Core.GameBox.Runtime.GameGraphs?, Task> OpenExpansionsPage = static (_, _, _) => Task.CompletedTask;
        public Func<BaseDevice, User, Profile?, Task> OpenProfile = static (_, _, _) => Unregistered("profile");
        public Func<BaseDevice, string, Task> OpenPlayerProfile = static (_, _) => Unregistered("player profile");
        public Func<IGameThumbnail> CreateGameThumbnail = static () => new StandInThumbnail();
        public Func<IGameRefChip> CreateGameRefChip = static () => new StandInRefChip();
        public Func<ITVPlayerSlot> CreateTVPlayerSlot = static () => new StandInPlayerSlot();
    }

    private sealed class StandInThumbnail : VisualElement, IGameThumbnail
    {
        private readonly Label _title = new();
        private Action<GameInfo>? _onClick;

        public StandInThumbnail()
        {
            Add(_title);
            RegisterCallback<ClickEvent>(_ =>
            {
                if (Game != null)
                    _onClick?.Invoke(Game);
            });
        }

        public VisualElement Element => this;

        public GameInfo? Game { get; private set; }

        public void Setup(bool bigVersion, GameInfo game, Action<GameInfo>? onClick)
        {
            Game = game;
            _onClick = onClick;
            _title.Text = game.nickName;
        }
    }

    private sealed class StandInRefChip : VisualElement, IGameRefChip
    {
        private readonly Label _title = new();
        private Action<string, bool>? _onClick;

        public StandInRefChip()
        {
            Add(_title);
            RegisterCallback<ClickEvent>(_ =>
            {
                if (Value == null)
                    return;
                Selected = !Selected;
                EnableInClassList("selected", Selected);
                _onClick?.Invoke(Value, Selected);
            });
        }

        public VisualElement Element => this;

        public string? Value { get; private set; }

        public bool Selected { get; private set; }

        public void Setup(string value, Action<string, bool>? onClick)
        {
            Value = value;
            _onClick = onClick;
            _title.Text = new LocalizedString(value);
        }
    }

    /// <summary>A player's avatar, until the lobby module gives the TV its own player slot.</summary>
    private sealed class StandInPlayerSlot : Tavlora.Core.App.Generic.Core.UIComponents.UserAvatarElement, ITVPlayerSlot
    {
        public Task SetupElement(PlayerData player) => Setup(player);
    }
}
