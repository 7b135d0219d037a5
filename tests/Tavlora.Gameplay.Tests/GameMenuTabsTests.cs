/*
 * Checks how the portrait rules tab shares its height between two sections. The tab is built,
 * bound, set up, opened and updated in that order inside one run of the loop, and its styles are
 * read afterwards: a minimum height of 50 with both sections, 100 with the first alone.
 */
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Loop;
using Tavlora.Gameplay.App.Generic.Gameplay;

namespace Tavlora.Gameplay.Tests;

/// <summary>The in-game menu's rules tab of a portrait game.</summary>
[Collection(Tavlora.Gameplay.Tests.Controls.ScreensCollection.Name)]
public sealed class GameMenuTabsTests
{
    [Theory]
    [InlineData(true, 50, true)]
    [InlineData(false, 100, false)]
    public void The_portrait_rules_tab_gives_the_first_section_the_full_height_when_the_second_is_off(bool second, float height, bool secondShown)
    {
        using var pump = new FramePump();
        PortraitRulesTab tab = null!;
        pump.Loop.Run(() =>
        {
            ShellMarkup.Register(AppAssetGroups.Loader);
            ShellMarkup.RegisterElements(Tavlora.Core.App.Generic.Core.UIComponents.UIMarkup.Registry);
            tab = new PortraitRulesTab { secondSectionEnabled = second };
            tab.SafeBindFields();
            tab.Setup(new GameInfo { id = "dice" }, null, new GameGraphs { id = "dice" });
            // The task is not awaited, so the hasLoaded check needs loading to be finished by the
            // time Run returns.
            _ = tab.OnTabOpen();
            tab.TryToUpdate();
        });
        Assert.True(tab.hasLoaded);
        Assert.Equal(height, tab.firstSection!.Style.MinHeight.Value);
        Assert.Equal(secondShown, tab.secondSection!.Style.Display);
    }
}
