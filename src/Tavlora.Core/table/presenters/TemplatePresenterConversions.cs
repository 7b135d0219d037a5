using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.Table.Presenters;

/// <summary>A property of a structure or widget presenter set from a value that is its block takes the presenter
/// on the block's template.</summary>
internal static class TemplatePresenterConversions
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The conversions must be in place before any presenter is fed.")]
    internal static void Register()
    {
        TypeCastExtensions.RegisterConversion(typeof(StructurePresenter), typeof(StructureBlock), block => ((StructureBlock)block).template.GetTemplateBehaviour());
        TypeCastExtensions.RegisterConversion(typeof(WidgetPresenter), typeof(WidgetBlock), block => ((WidgetBlock)block).template.GetTemplateBehaviour());
    }
}
