using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

/// <summary>
/// The screen world with a root object whose update queue runs every frame (its first-frame start-up skipped),
/// loaded devices, and markup documents and style sheets registered from text.
/// </summary>
internal sealed class ToolkitWorld : IDisposable
{
    public ToolkitWorld()
    {
        Screens = new ScreenWorld();
        Screens.LoadDevices();
        new SceneObject("AppCore").AddComponent<AppCore>(core =>
        {
            core.updatedOnce = true;
            core.phone = Screens.Phone;
            core.tv = Screens.Tv;
        });
        Document = new Document("test");
        Screens.Phone.ScreenPanel!.Add(Document);
    }

    public ScreenWorld Screens { get; }

    /// <summary>A document on the phone's screen panel.</summary>
    public Document Document { get; }

    public void Step(int frames = 1) => Screens.Pump.Step(frames);

    /// <summary>Steps frames of the pump's frame time until <paramref name="milliseconds"/> have passed.</summary>
    public void StepFor(int milliseconds) =>
        Step((int)Math.Ceiling(milliseconds / Screens.Pump.FrameTime.TotalMilliseconds));

    /// <summary>Puts <paramref name="element"/> of the given size on the document and lets it bind.</summary>
    public T Place<T>(T element, float width, float height)
        where T : VisualElement
    {
        element.Style.Width = width;
        element.Style.Height = height;
        Document.Root.Add(element);
        Step(3);
        return element;
    }

    /// <summary>Registers a markup document under its key for <paramref name="path"/> in <paramref name="group"/>.</summary>
    public void AddMarkup(string path, string xml, string group = AppAssetGroups.CORE_TAG) =>
        Screens.Loader.RegisterBuiltIn(RuntimeVisualElement.MarkupKey(path), new TextAsset(path, Encoding.UTF8.GetBytes(xml)), group);

    /// <summary>Registers the element library's markup documents from the assets folder (under their paths).</summary>
    public void AddElementMarkup()
    {
        foreach (var folder in new[] { "UIComponents", "Tooltips", "GameIntro", "UIScreens/Loading" })
        {
            var root = Path.Combine(AppContext.BaseDirectory, "assets", "Core", folder);
            foreach (var file in Directory.EnumerateFiles(root, "*.xml", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                AddMarkup("App/Generic/Core/" + folder + "/" + relative[..^".xml".Length], File.ReadAllText(file));
            }
        }
    }

    /// <summary>A press and a release of <paramref name="pointer"/> at a panel point of the phone's screen panel.</summary>
    public void Touch(int pointer, System.Numerics.Vector2 at, Engine.Input.TouchPhase phase)
    {
        var panel = Screens.Phone.ScreenPanel!;
        panel.UpdateLayout();
        panel.HandleTouch(new Engine.Input.Touch(pointer, at * panel.Scale, phase));
    }

    /// <summary>Taps the centre of <paramref name="element"/> with <paramref name="pointer"/>.</summary>
    public void Tap(VisualElement element, int pointer = 1)
    {
        Screens.Phone.ScreenPanel!.UpdateLayout();
        var at = element.worldBound.Center;
        Touch(pointer, at, Engine.Input.TouchPhase.Began);
        Touch(pointer, at, Engine.Input.TouchPhase.Ended);
    }

    public void AddSheet(string path, string css) =>
        Screens.Loader.RegisterBuiltIn(StyleUtils.SheetKey(path), new TextAsset(path, Encoding.UTF8.GetBytes(css)), AppAssetGroups.CORE_TAG);

    /// <summary>Makes the world's loop current for the test and loads <paramref name="table"/> as this device's texts (English).</summary>
    public void UseTexts(string table)
    {
        Screens.Pump.Loop.MakeCurrentForThread();
        AppLocalization.ResetForTests();
        AppLocalization.csvURL = "";
        AppLocalization.DeviceLanguageSource = () => "en-US";
        AppLocalization.BuiltInTableSource = () => table;
        Screens.Run(AppLocalization.Initialize);
    }

    public void Dispose() => Screens.Dispose();
}
