/*
 * Separates a card count from its label during a steal: the setter stores each amount at once but
 * prints it only while updates are not blocked, and the steal prints the stored amount after its
 * hold.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Table.Presenters;

/// <summary>A card counter on the table that plays a steal and holds the shown number still while it plays.</summary>
public class BBStealCardFeedback : StructurePresenter
{
    public const int kHoldMs = 1500;

    public Animator? animator;
    public CanvasText? text;
    public bool blockUpdate;
    public int cardsAmount;

    [VisualField(false, CreationRule.Neutral)]
    public int CardsAmount
    {
        get => cardsAmount;
        set
        {
            cardsAmount = value;
            if (!blockUpdate)
                Show(value);
        }
    }

    [VisualAction]
    public void StealCard() => Steal().LogAndForget();

    private async Task Steal()
    {
        blockUpdate = true;
        animator?.SetTrigger("Play");
        await Awaitables.Delay(TimeSpan.FromMilliseconds(kHoldMs), loop: MainLoop.Require());
        blockUpdate = false;
        // Catches up with amounts the setter stored without printing: 5 changed to 4 during the
        // hold reads "05" until here, then "04".
        Show(cardsAmount);
    }

    private void Show(int amount)
    {
        // Pads to at least two digits: 7 gives "07", 123 stays "123".
        if (text != null)
            text.Text = amount.ToString("00", CultureInfo.InvariantCulture);
    }
}
