using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Gameplay.Tests.Controls;

/// <summary>Definitions holding one widget block (a kit widget with a composed face, or another template), written as the store writes them.</summary>
internal static class KitFaces
{
    public const string BlockTitle = "Face";

    /// <summary>What the application's start registers for stored definitions whose templates are the shell's views.</summary>
    public static void Register()
    {
        GameDefinitions.Register();
        TemplateComponentCodec.RegisterLibrary(typeof(KitWidget).Assembly);
        KitPartCodec.Register();
    }

    /// <summary>The stored text of a definition whose one widget block's template is a kit widget with <paramref name="face"/>.</summary>
    public static string Stored(KitPart face) => Stored(new KitWidget { name = BlockTitle, face = face });

    /// <summary>The stored text of a definition whose one widget block's template is <paramref name="template"/>.</summary>
    public static string Stored(WidgetPresenter template)
    {
        Register();
        var graphs = new GameGraphs { id = "kit-faces", GameName = "Kit Faces" };
        var scope = new ScopeEngine { graphs = graphs };
        graphs.scopeEngine = scope;
        scope.AddBlock(new WidgetBlock { title = BlockTitle, template = new TemplateComponent<WidgetPresenter>(template) });
        return GameGraphsStore.Save(graphs);
    }

    /// <summary>The widget block of a stored definition, read as the application reads one.</summary>
    public static WidgetBlock Loaded(string stored)
    {
        Register();
        return GameGraphsStore.Load(stored).scopeEngine!.blocks!.OfType<WidgetBlock>().Single(b => b.title == BlockTitle);
    }
}
