using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;
using Tavlora.Games.Tests.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games.Cards;

/// <summary>The players as the screen names them: by nickname, never by their ids (the fixtures' ids differ from the nicknames).</summary>
internal static class ShownNames
{
    /// <summary>The texts of every label being shown on the device.</summary>
    public static List<string> Texts(CodeGameWindow w) => w.On(() => MainLoop.Require().Scenes.ActiveScene.RootObjects
        .SelectMany(r => r.GetComponentsInChildren<CanvasText>()).Where(t => t.SceneObject.ActiveInHierarchy).Select(t => t.Text).ToList());

    /// <summary>No label reads a player's id, and the nicknames of <paramref name="named"/> (all players when none) are shown.</summary>
    public static void AssertByNickname(CodeGameWindow w, params string[] named)
    {
        var texts = Texts(w);
        var players = w.On(() => w.Controller.playerDatas.Select(p => (Id: p.id!, Nickname: p.nickname!)).ToList());
        foreach (var (id, nickname) in players)
        {
            Assert.NotEqual(id, nickname);
            Assert.DoesNotContain(texts, t => string.Equals(t.Trim(), id, StringComparison.Ordinal));
            if (named.Length == 0 || named.Contains(id))
                Assert.Contains(texts, t => t.Contains(nickname, StringComparison.Ordinal));
        }
    }
}
