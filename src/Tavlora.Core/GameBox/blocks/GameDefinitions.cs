/*
 * Fills the static registries that loading a stored game relies on, through a single method. Node
 * kinds go in first through NodeKinds, then the block types one by one through GameGraphsStore,
 * then the value codecs. The last step gives AppAssetGroups the store's Load method as its
 * definition reader, which ties asset loading to the kinds registered before it.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// What the application needs to play games delivered as stored definitions: every node and block kind of the rules
/// engine on the allow-list, the presenter templates of its presenter library, and the reading of a game's asset group.
/// </summary>
public static class GameDefinitions
{
    /// <summary>Registers it all; calling it again does nothing more.</summary>
    public static void Register()
    {
        NodeKinds.Register();
        // Block types are named by hand, so a new block class needs its own line here to be
        // registered by this method. The abstract GameDisplayBlock is absent, while its concrete
        // kinds GameActorBlock and GameSpectatorBlock are each listed.
        GameGraphsStore.Register<BannerBlock>();
        GameGraphsStore.Register<ContainerBlock>();
        GameGraphsStore.Register<FullScreenBlock>();
        GameGraphsStore.Register<GameActorBlock>();
        GameGraphsStore.Register<GameSpectatorBlock>();
        GameGraphsStore.Register<GameStatsBlock>();
        GameGraphsStore.Register<BasePoolAxisLayoutBlock>();
        GameGraphsStore.Register<CollectionGridLayoutBlock>();
        GameGraphsStore.Register<InfinityProjectionLayoutBlock>();
        GameGraphsStore.Register<PoolChaosLayoutBlock>();
        GameGraphsStore.Register<PoolHorizontalLayoutBlock>();
        GameGraphsStore.Register<PoolInvisibleLayoutBlock>();
        GameGraphsStore.Register<PoolListOfListLayoutBlock>();
        GameGraphsStore.Register<PoolPileLayoutBlock>();
        GameGraphsStore.Register<PoolSquareHorizontalLayoutBlock>();
        GameGraphsStore.Register<PoolSquareLayoutBlock>();
        GameGraphsStore.Register<PoolVerticalLayoutBlock>();
        GameGraphsStore.Register<SwipePoolLayoutBlock>();
        GameGraphsStore.Register<ListOfListsPoolBlock>();
        GameGraphsStore.Register<ListPoolBlock>();
        GameGraphsStore.Register<MissionBlock>();
        GameGraphsStore.Register<PieceBlock>();
        GameGraphsStore.Register<PieceBuilderBlock>();
        GameGraphsStore.Register<PieceTypeBlock>();
        GameGraphsStore.Register<ReactionBlock>();
        GameGraphsStore.Register<ScoreBlock>();
        GameGraphsStore.Register<StructureBlock>();
        GameGraphsStore.Register<StructureBuilderBlock>();
        GameGraphsStore.Register<StructureScopeOffsetBlock>();
        GameGraphsStore.Register<TableBlock>();
        GameGraphsStore.Register<TransitionBlock>();
        GameGraphsStore.Register<TutorialBlock>();
        GameGraphsStore.Register<UITutorialBlock>();
        GameGraphsStore.Register<WidgetBlock>();
        GameGraphsStore.Register<WidgetBuilderBlock>();
        GameGraphsStore.Register<WidgetScopeOffsetBlock>();
        // The library is the assembly this class is compiled into, so moving the class to another
        // assembly would change which one is registered.
        TemplateComponentCodec.RegisterLibrary(typeof(GameDefinitions).Assembly);
        GameGraphsStore.RegisterValueCodec(TemplateComponentCodec.Instance);
        GameGraphsStore.RegisterValueCodec(PresenterTemplateCodec.Instance);
        GameGraphsStore.RegisterValueCodec(MaterialCodec.Instance);
        // Set last, so that the kinds and codecs are in place once the reader can be called; if a
        // registration above throws, the reader is not set.
        AppAssetGroups.DefinitionReader = GameGraphsStore.Load;
    }
}
