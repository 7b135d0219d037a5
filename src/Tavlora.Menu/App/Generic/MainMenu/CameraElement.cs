using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Engine.Video;
using ZXing;
using ZXing.Common;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// The live picture of the device's camera, decoded for QR codes on every redraw, frames alternating between
/// plain and inverted colours so that light-on-dark codes read too. A text read is handed to the link system once
/// while it stays in view, and not again before the link system has answered. The capture stops when the element
/// unbinds.
/// </summary>
/// <remarks>
/// The cameras are the device's V4L2 devices, and the picture or video file named by the device setting
/// <see cref="SourceSettingKey"/>; a camera that cannot be opened counts as a refused permission.
/// </remarks>
public class CameraElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Popup/QRCodeReader/CameraElement";

    /// <summary>The device setting naming a picture or video file (a rooted path) that serves as a camera.</summary>
    public const string SourceSettingKey = "camera.source";

    /// <summary>The time after binding, and between two "no_qr_code_detected" notices, in which none is shown.</summary>
    public static readonly TimeSpan NoticeInterval = TimeSpan.FromSeconds(5);

    /// <summary>How long after <see cref="StartCameraCapture"/> the capture starts, in milliseconds.</summary>
    public const int StartDelayMs = 25;

    private bool _nextReadingInvert;
    private string? _lastHandedText;
    private int _framesWithoutCode;
    private bool _codeOutOfView;
    private Task? _handing;

    public CameraTexture? webCamTexture { get; private set; }

    public ImageElement? imageRender { get; private set; }

    public BarcodeReaderGeneric? barcodeReader { get; private set; }

    /// <summary>When the element bound, or the last "no_qr_code_detected" notice was shown (the loop's clock).</summary>
    public TimeSpan beganTime { get; private set; }

    /// <summary>The pending permission request; none when permission was there at binding.</summary>
    public Task<bool>? loadCamera { get; private set; }

    /// <summary>The picture is mirrored (only front-facing cameras).</summary>
    public bool mirrored { get; private set; }

    /// <summary>The texts handed to the link system, in order.</summary>
    public List<string> handedTexts { get; } = [];

    /// <summary>Frames read and decoded.</summary>
    public int framesScanned { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool canUpdate =>
        base.canUpdate && (loadCamera == null || loadCamera.IsCompleted) && webCamTexture is { isPlaying: true };

    /// <summary>The file named by the device setting, or none.</summary>
    public static string? FileSource =>
        PlayerPrefsService.Store.HasKey(SourceSettingKey) ? PlayerPrefsService.Store.GetString(SourceSettingKey) : null;

    /// <summary>Whether the cameras may be used: there is none to refuse, or one of them opens.</summary>
    public static bool HasCameraPermission()
    {
        var cameras = CameraTexture.devices(FileSource);
        return cameras.Count == 0 || cameras.Any(static c => CameraTexture.CanOpen(c));
    }

    /// <summary>The decoder of QR codes over RGBA frames.</summary>
    public static BarcodeReaderGeneric CreateDecoder() => new()
    {
        AutoRotate = false,
        Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = false, TryInverted = false },
    };

    protected override void BindFields()
    {
        base.BindFields();
        imageRender = Q<ImageElement>("image-render");
        barcodeReader = CreateDecoder();
        beganTime = Now;
        if (HasCameraPermission())
        {
            StartCameraCapture();
            return;
        }
        loadCamera = Task.Run(HasCameraPermission);
        AppCore.AddToUpdate(this, StartCameraIfAvailable);
    }

    protected override void UnbindFields()
    {
        StopCamera();
        base.UnbindFields();
    }

    /// <summary>Stops the capture (the popup closed or the element left it).</summary>
    public void StopCamera()
    {
        webCamTexture?.Dispose();
        webCamTexture = null;
        // The next capture reads afresh: the code last handed over counts as out of view.
        _codeOutOfView = true;
    }

    /// <summary>The permission poll: the capture starts once it is granted, a refusal is told once.</summary>
    public void StartCameraIfAvailable()
    {
        if (loadCamera is not { IsCompleted: true } request)
        {
            AppCore.AddToUpdate(this, StartCameraIfAvailable);
            return;
        }
        if (request.IsCompletedSuccessfully && request.GetAwaiter().GetResult())
            StartCameraCapture();
        else
            AppNotifications.ShowNotification(new LocalizedString("no_camera_permission"));
    }

    /// <summary>Starts the capture a moment later.</summary>
    public void StartCameraCapture() => schedule.Execute(StartCapture).StartingIn(StartDelayMs);

    private void StartCapture()
    {
        if (!hasBindedFields || webCamTexture != null)
            return;
        var cameras = CameraTexture.devices(FileSource);
        if (cameras.Count == 0)
        {
            AppNotifications.ShowNotification(new LocalizedString("unable_camera"));
            return;
        }
        var back = cameras.FirstOrDefault(static c => !c.isFrontFacing);
        var chosen = back ?? cameras[0];
        mirrored = back == null;
        if (!CameraTexture.CanOpen(chosen))
        {
            AppNotifications.ShowNotification(new LocalizedString("no_camera_permission"));
            return;
        }
        var camera = new CameraTexture(chosen);
        webCamTexture = camera;
        if (imageRender != null)
            imageRender.Style.ImageScaleMode = ScaleMode.ScaleAndCrop;
        if (!camera.Play())
        {
            webCamTexture = null;
            camera.Dispose();
            AppNotifications.ShowNotification(new LocalizedString("unable_camera"));
            return;
        }
        SetAsDirty();
    }

    protected override void UpdateElement()
    {
        try
        {
            if (webCamTexture is { } camera && camera.UpdateTexture(mirrored) && imageRender != null && camera.texture is { } texture)
            {
                if (imageRender.Sprite?.Texture != texture)
                    imageRender.Sprite = new Sprite(texture);
                imageRender.MarkDirtyRepaint();
            }
            var text = ScanQRCode();
            if (!string.IsNullOrEmpty(text))
                HandOver(text);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
        SetAsDirty();
    }

    /// <summary>The text of a QR code in the current frame, or none.</summary>
    public string? ScanQRCode()
    {
        try
        {
            var pixels = webCamTexture?.GetPixels32();
            if (_nextReadingInvert)
            {
                _nextReadingInvert = false;
                Invert(pixels!);
            }
            else
            {
                _nextReadingInvert = true;
                if (pixels == null)
                    return null;
            }
            framesScanned++;
            var camera = webCamTexture!;
            var source = new RGBLuminanceSource(pixels, camera.width, camera.height, RGBLuminanceSource.BitmapFormat.RGBA32);
            var text = barcodeReader!.Decode(source)?.Text;
            // A code is out of view once a plain and an inverted frame found nothing; the same code seen again
            // after that is handed over again (a failed join is tried once more by pointing the camera again).
            if (string.IsNullOrEmpty(text))
            {
                if (++_framesWithoutCode >= 2)
                    _codeOutOfView = true;
            }
            else
                _framesWithoutCode = 0;
            return text;
        }
        catch (NullReferenceException)
        {
            return null;
        }
        catch (Exception)
        {
            if (Now - beganTime > NoticeInterval)
            {
                AppNotifications.ShowNotification(new LocalizedString("no_qr_code_detected"));
                beganTime = Now;
            }
            return null;
        }
    }

    /// <summary>Turns red, green and blue of every pixel over, alpha kept.</summary>
    public static void Invert(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        // Little-endian RGBA: red is the lowest byte, alpha the highest.
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] ^= 0x00FFFFFFu;
    }

    /// <summary>Hands a text to the link system, unless the same text is still in view or the last one is still being handled.</summary>
    private void HandOver(string text)
    {
        if (_handing is { IsCompleted: false })
            return;
        if (string.Equals(text, _lastHandedText, StringComparison.Ordinal) && !_codeOutOfView)
            return;
        _lastHandedText = text;
        _codeOutOfView = false;
        handedTexts.Add(text);
        if (AppDeepLink.Instance is not { } links)
            return;
        var handling = links.HandleDeepLink(text);
        _handing = handling;
        handling.LogAndForget();
    }

    private TimeSpan Now => (Panel?.Loop ?? Engine.Loop.MainLoop.Current)?.Time.Realtime ?? TimeSpan.Zero;

    /// <summary>The element's markup name.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("CameraElement", static () => new CameraElement());
    }
}
