using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// The allow-list of element types markup documents may name: the toolkit's own and this subsystem's, each with
/// its attribute pairs. Other modules add their elements once, before they load documents that name them.
/// </summary>
public static class UIMarkup
{
    /// <summary>The registry the elements clone their documents with.</summary>
    public static MarkupRegistry Registry { get; } = Build();

    /// <summary>
    /// Files every markup document and style sheet under <paramref name="folder"/> (in ordinal order of their paths)
    /// as a built-in of <paramref name="group"/>, under <paramref name="prefix"/> and its path there with '/'
    /// separators; a key the assets already hold keeps its asset. False when the folder is missing.
    /// </summary>
    public static bool RegisterDocuments(Tavlora.Engine.Assets.AssetLoader loader, string folder, string prefix, string group)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (!Directory.Exists(folder))
            return false;
        lock (loader)
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                if (!file.EndsWith(".xml", StringComparison.Ordinal) && !file.EndsWith(".css", StringComparison.Ordinal))
                    continue;
                var key = prefix + Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
                if (loader.Catalogue.Find(key) != null)
                    continue;
                loader.RegisterBuiltIn(key, new Tavlora.Engine.Assets.TextAsset(key, System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(file))), group);
            }
        }
        return true;
    }

    private static MarkupRegistry Build()
    {
        var registry = new MarkupRegistry();
        LocalizedLabel.MarkupData.Register(registry);
        LocalizedImage.MarkupData.Register(registry);
        IconLabel.MarkupData.Register(registry);
        HighlightEffect.MarkupData.Register(registry);
        AppButton.MarkupData.Register(registry);
        TinyButton.MarkupData.Register(registry);
        IconTextButton.MarkupData.Register(registry);
        SwipeElement.MarkupData.Register(registry);
        TitleOfFieldElement.MarkupData.Register(registry);
        ToggleElement.MarkupData.Register(registry);
        AspectRatioElement.MarkupData.Register(registry);
        FloatingElement.MarkupData.Register(registry);
        registry.Register("GameRuleElement", static () => new GameRuleElement());
        InputElement.MarkupData.Register(registry);
        MultipleEnumElement.MarkupData.Register(registry);
        EnumElement.MarkupData.Register(registry);
        IntInputElement.MarkupData.Register(registry);
        SafeAreaElement.MarkupData.Register(registry);
        ScreenScalingElement.MarkupData.Register(registry);
        ShadowElement.MarkupData.Register(registry);
        PopupBackground.MarkupData.Register(registry);
        CutoutElement.MarkupData.Register(registry);
        GradientElement.MarkupData.Register(registry);
        ProgressBarElement.MarkupData.Register(registry);
        TrapezoidElement.MarkupData.Register(registry);
        DownloadableImage.MarkupData.Register(registry);
        DogTalkBubble.MarkupData.Register(registry);
        PetTalkBubble.MarkupData.Register(registry);
        TutorialElement.MarkupData.Register(registry);
        registry.Register("QRCodeElement", static () => new QRCodeElement());
        registry.Register("SearchElement", static () => new SearchElement());
        PopupBackgroundTVController.MarkupData.Register(registry);
        AnimatedDiceElement.MarkupData.Register(registry);
        UserAvatarElement.MarkupData.Register(registry);
        ItemDrawerElement.MarkupData.Register(registry);
        PlayerElement.MarkupData.Register(registry);
        LoadingBlockerElement.MarkupData.Register(registry);
        LoadingFeedbackUIScreen.MarkupData.Register(registry);
        return registry;
    }
}
