using Tavlora.Core.Cloud;
using Tavlora.Menu.App.Generic.MainMenu;

namespace Tavlora.Menu.Tests;

/// <summary>The shell's seams serve stand-ins until a module fills them, and a filled seam stays with its device.</summary>
public sealed class MenuSeamsTests
{
    [Fact]
    public void A_stand_in_chip_toggles_and_reports_each_click()
    {
        var chip = MenuSeams.CreateGameRefChip();
        var seen = new List<(string, bool)>();
        chip.Setup("ref_chess", (id, selected) => seen.Add((id, selected)));
        chip.Element.SendEvent(new Tavlora.Engine.UI.ClickEvent());
        chip.Element.SendEvent(new Tavlora.Engine.UI.ClickEvent());
        Assert.Equal([("ref_chess", true), ("ref_chess", false)], seen);
        Assert.False(chip.Selected);
    }
}
