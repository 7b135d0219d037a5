using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Nodes.Show;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Hearts;

namespace Tavlora.Games.App.Games.Cards.DoubleCall;

/// <summary>The double-call game's screens: a screen's title, unless the flow gave one, is the text of its key in the current language.</summary>
public sealed class DobroScreenBlock : FullScreenBlock
{
    /// <summary>The localisation key of the screen's title; none for a screen without one.</summary>
    public string? titleKey;

    public override void InjectCustomParameters(AnimationPresenter presenter)
    {
        base.InjectCustomParameters(presenter);
        if (titleKey == null)
            return;
        switch (presenter)
        {
            case Dobro_Fullscreen_Dobro { title: null } screen:
                screen.title = new LocalizedString(titleKey);
                break;
            case Dobro_Fullscreen_Forgotten { title: null } screen:
                screen.title = new LocalizedString(titleKey);
                break;
        }
    }
}
