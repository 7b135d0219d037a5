using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// Makes the kit's shared transition as a transition presenter under <paramref name="parent"/>, registered in the
/// match's animation registry, so its owner cleans it up through <see cref="AnimationsUtils.CleanupAnimation"/>.
/// </summary>
public sealed class SharedTransitionHost(VisualPresenter? parent, GameController? controller, TransitionPresenter? template = null)
    : ISharedTransitionHost
{
    /// <summary>The stock transition, used when no template is given.</summary>
    public static TransitionPresenter StockTemplate() => TransitionPresenter.CreateStock();

    /// <summary>The transition made by the last start.</summary>
    public TransitionPresenter? Transition { get; private set; }

    public Task StartSharedTransition(string key, TransitionData settings)
    {
        var presenter = AnimationsUtils.CreateTransition(parent, template ?? StockTemplate());
        if (AnimationsUtils.Presenters(controller) is { } registry)
            registry[key] = presenter;
        presenter.SetDisplayController(null);
        presenter.SetupAnimation(false);
        presenter.presenterKey = key;
        presenter.SetTransitionModules(settings);
        Transition = presenter;
        return presenter.PlayAnimation(1f, null);
    }
}
