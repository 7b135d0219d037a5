using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.App.Tests;

/// <summary>Matches of the application played in its window, phone and TV drawn.</summary>
[Collection(WindowCollection.Name)]
public sealed class MatchWindowTests
{
    /// <summary>The face of a tic-tac-toe tile.</summary>
    private static readonly Color TileFace = Color.FromBytes(0xEE, 0xE8, 0xDA);

    /// <summary>The menu button's background.</summary>
    private static readonly Color MenuButton = Color.FromBytes(28, 110, 98);

    [Fact]
    public async Task The_TV_shows_the_match_table_beside_the_phone_and_only_the_phone_has_the_menu_button()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(CodeGameDefinitions.TictactoeId);
        window.Frames(30);
        var tvView = window.State!.secondaryGameView!;
        var phoneView = window.State!.mainGameView!;
        string Chain(Tavlora.Engine.Scenes.SceneObject? o) => o == null ? "" : o.Name + ":" + o.ActiveSelf + "/" + Chain(o.Parent);
        Assert.True(tvView.SceneObject.ActiveInHierarchy, "the TV's game screen was switched off: " + Chain(tvView.SceneObject));
        Assert.True(phoneView.SceneObject.ActiveInHierarchy, "the phone's game screen was switched off");
        Assert.False(tvView.menuButtons!.SceneObject.ActiveSelf);
        Assert.True(phoneView.menuButtons!.Shown);

        window.Window.RunFrame();
        var tv = window.Displays.Tv.ReadPixels();
        var phone = window.Displays.Phone.ReadPixels();
        Assert.True(MatchWindow.Count(tv, TileFace) > 200, "the TV drew no tiles of the board: " + MatchWindow.Count(tv, TileFace));
        Assert.Equal(0, MatchWindow.Count(tv, MenuButton, 6));
        Assert.True(MatchWindow.Count(phone, MenuButton, 6) > 20, "the phone drew no menu button");
    }
}
