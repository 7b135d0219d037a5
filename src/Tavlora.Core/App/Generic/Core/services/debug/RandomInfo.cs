using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Services.Debug;

/// <summary>
/// A small box at the phone's top-left corner with the synchronised generator's seed and how many values were
/// drawn from it since seeding, kept up to date every frame while it exists.
/// </summary>
public sealed class RandomInfo : Behaviour
{
    /// <summary>Drawn above every other layer of the phone.</summary>
    public const int SortOrder = 30000;

    public static readonly Color Background = new(0f, 0f, 0f, 0.5f);

    private Panel? _panel;
    private Label? _seed;
    private Label? _count;

    /// <summary>This device's box, between <see cref="Show"/> and <see cref="Hide"/>.</summary>
    public static RandomInfo? instance
    {
        get => AppDevice.Current.Scoped<Holder>().Instance;
        private set => AppDevice.Current.Scoped<Holder>().Instance = value;
    }

    /// <summary>The lines shown now: the seed, then the count.</summary>
    public (string Seed, string Count) Lines => (_seed?.Text ?? "", _count?.Text ?? "");

    public static void Show()
    {
        if (Exists(instance))
            return;
        instance = new SceneObject("RandomInfo").AddComponent<RandomInfo>();
    }

    public static void Hide()
    {
        if (instance == null)
            return;
        if (!instance.SceneObject.IsDestroyed)
            instance.SceneObject.DestroyImmediate();
        instance = null;
    }

    protected override void OnEnable()
    {
        if (DisplaySystem.Current?.Phone is not { } phone)
            return;
        _panel = new Panel(phone, sortOrder: SortOrder, name: "random-info");
        var box = new VisualElement("random-info-box") { PickingMode = PickingMode.Ignore };
        box.Style.Position = Position.Absolute;
        box.Style.Left = 0;
        box.Style.Top = 0;
        box.Style.Width = 300;
        box.Style.Height = 80;
        box.Style.BackgroundColor = Background;
        _panel.Root.Add(box);
        _seed = Line(0);
        _count = Line(20);
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    protected override void OnDisable()
    {
        _panel?.Close();
        _panel = null;
        _seed = _count = null;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    private Label Line(float top)
    {
        var label = new Label(name: top == 0 ? "seed" : "count") { PickingMode = PickingMode.Ignore };
        label.Style.Position = Position.Absolute;
        label.Style.Left = 0;
        label.Style.Top = top;
        label.Style.Width = Length.Percent(100);
        label.Style.Color = Color.White;
        _panel!.Root.Add(label);
        return label;
    }

    private void Refresh()
    {
        if (_seed == null || _count == null)
            return;
        _seed.Text = "Seed: " + RandomUtil.GetSeed().ToString(CultureInfo.InvariantCulture);
        _count.Text = "Count: " + RandomUtil.Count.ToString(CultureInfo.InvariantCulture);
    }

    private sealed class Holder
    {
        public RandomInfo? Instance;
    }
}
