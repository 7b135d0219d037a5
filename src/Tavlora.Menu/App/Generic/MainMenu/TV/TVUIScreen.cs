using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.TV;

/// <summary>
/// The base of the TV's screens: between its opening and its closing it takes the commands of the phone's remote,
/// moves a focus between its focusable elements (the nearest centre on the command's side), and shows or hides the
/// room's large QR code over its content.
/// </summary>
public abstract class TVUIScreen : UIScreen
{
    /// <summary>The element that receives the commands; none before the first redraw or command.</summary>
    public ITVFocusElement? focusedElement;

    /// <summary>The room's large QR code, laid over the screen's content.</summary>
    public TVHugeQRCodeElement? qrCodeElement;

    /// <summary>Whether the large QR code shows.</summary>
    public bool showHugeQECode;

    /// <summary>The sheet of the TV screens and their elements.</summary>
    public const string SheetKey = MenuDocuments.Prefix + "UITVScreens/TVScreens.css";

    private AppTV? _listenedTv;

    /// <summary>The element focused first.</summary>
    public abstract ITVFocusElement? GetFirstElement();

    /// <summary>The element the Home command focuses.</summary>
    public abstract ITVFocusElement? GetHomeElement();

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        AddSheet(root);
        if (AppCore.TV is { } tv)
        {
            _listenedTv = tv;
            tv.OnControl.subscribe += OnTVControlEvent;
        }
        qrCodeElement = new TVHugeQRCodeElement();
        qrCodeElement.Style.Display = showHugeQECode;
        root.Add(qrCodeElement);
    }

    public override async Task OnScreenClose()
    {
        await base.OnScreenClose();
        StopListening();
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    protected override void UpdateScreen()
    {
        base.UpdateScreen();
        if (focusedElement == null)
            FocusFirst();
        if (qrCodeElement != null)
            qrCodeElement.Style.Display = showHugeQECode;
    }

    /// <summary>Acts on one command of the remote.</summary>
    public void OnTVControlEvent(TVControlEnum control)
    {
        if (focusedElement == null)
            FocusFirst();
        switch (control)
        {
            case TVControlEnum.Enter:
                focusedElement?.OnHitEnter();
                return;
            case TVControlEnum.QRCode:
                showHugeQECode = !showHugeQECode;
                SetAsDirty();
                return;
            case TVControlEnum.Home:
                if (GetHomeElement() is { } home && !ReferenceEquals(home, focusedElement))
                    ChangeFocusToElement(home);
                return;
        }
        if (focusedElement == null)
            return;
        if (IsDirection(control) && focusedElement.CanHandleControl(control))
        {
            focusedElement.HandleControl(control);
            return;
        }
        focusedElement.UpdateFocus(false);
        // With nothing on that side the element keeps the commands, its focus hidden until one focuses it again.
        if (FindElementToFocus(control) is { } next)
        {
            focusedElement = next;
            next.UpdateFocus(true);
        }
    }

    /// <summary>Moves the focus from the focused element to <paramref name="element"/>.</summary>
    public void ChangeFocusToElement(ITVFocusElement? element)
    {
        focusedElement?.UpdateFocus(false);
        focusedElement = element;
        element?.UpdateFocus(true);
    }

    /// <summary>
    /// The focusable element nearest to the focused one on the command's side: left and right by the centres' x,
    /// up (above on screen, smaller y) and down (below, greater y) by their y; none for any other command.
    /// </summary>
    public ITVFocusElement? FindElementToFocus(TVControlEnum control)
    {
        if (focusedElement is not VisualElement focused)
            return null;
        var options = root.Query<RuntimeVisualElement>().ToList().OfType<ITVFocusElement>().ToList();
        var centre = Centre(focused);
        Func<Vector2, bool>? side = control switch
        {
            TVControlEnum.Left => c => c.X < centre.X,
            TVControlEnum.Right => c => c.X > centre.X,
            TVControlEnum.Up => c => c.Y < centre.Y,
            TVControlEnum.Down => c => c.Y > centre.Y,
            _ => null,
        };
        return side == null ? null : FindClosestElement(centre, options, e => side(Centre((VisualElement)e)), control);
    }

    /// <summary>Of the <paramref name="options"/> passing <paramref name="predicate"/>, the one whose centre is nearest; the earlier wins a tie.</summary>
    public ITVFocusElement? FindClosestElement(Vector2 currentPosition, IEnumerable<ITVFocusElement> options, Func<ITVFocusElement, bool> predicate, TVControlEnum direction)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(predicate);
        ITVFocusElement? closest = null;
        var best = float.MaxValue;
        foreach (var option in options)
        {
            if (option is not VisualElement element || !predicate(option))
                continue;
            var distance = Vector2.Distance(Centre(element), currentPosition);
            if (distance < best)
            {
                best = distance;
                closest = option;
            }
        }
        return closest;
    }

    /// <summary>Adds the TV screens' sheet to <paramref name="element"/>; a sheet that does not load is logged and left out.</summary>
    public static void AddSheet(VisualElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var sheet = AppAssetGroups.LoadAssetSync<StyleSheet>(SheetKey, AppAssetGroups.CORE_TAG);
        if (sheet == null)
        {
            Log.Error("The TV screens' style sheet " + SheetKey + " did not load");
            return;
        }
        element.AddStyleSheet(sheet);
    }

    private static bool IsDirection(TVControlEnum control) =>
        control is TVControlEnum.Up or TVControlEnum.Down or TVControlEnum.Left or TVControlEnum.Right;

    private static Vector2 Centre(VisualElement element)
    {
        var box = element.worldBound;
        return new Vector2(box.X + (box.Width / 2f), box.Y + (box.Height / 2f));
    }

    private void FocusFirst()
    {
        focusedElement = GetFirstElement();
        focusedElement?.UpdateFocus(true);
    }

    private void StopListening()
    {
        if (_listenedTv != null)
            _listenedTv.OnControl.subscribe -= OnTVControlEvent;
        _listenedTv = null;
    }
}
