using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Social;

/// <summary>Captures the game table as an image and shares it with a text (written to a share folder).</summary>
public static class ShareUtils
{
    /// <summary>The localisation key of the default share text.</summary>
    public const string kShareKey = "share_screenshot_game";
    public const string kShareNoGameKey = "share_screenshot";

    /// <summary>The shared image's file name.</summary>
    public const string ImageName = "Image.png";

    /// <summary>Captures the screen and shares it with the default text or the text of <paramref name="customMessage"/>.</summary>
    public static void ShareScreenshot(Action<bool>? callback, string? customMessage)
    {
        if (!TryCaptureScreenshot(out var image))
        {
            callback?.Invoke(false);
            return;
        }
        var message = string.IsNullOrWhiteSpace(customMessage)
            ? DefaultMessage()
            : new LocalizedString(customMessage).value;
        NativeShare(image, message, callback);
    }

    /// <summary>The default text of a share: the game by its name in the player's language, or no game when none is chosen.</summary>
    public static string DefaultMessage()
    {
        var name = AppRoom.HasInstance ? AppRoom.Instance.gameSetup.GameInfo?.nickName?.value : null;
        return string.IsNullOrWhiteSpace(name) ? new LocalizedString(kShareNoGameKey).value : new LocalizedString(kShareKey, name).value;
    }

    /// <summary>
    /// Shares like <see cref="ShareScreenshot"/> once <paramref name="ready"/> holds (tested now, then once a frame),
    /// capturing the frame drawn after that, so the picture shows what settled rather than the frame before it.
    /// </summary>
    public static async Task ShareScreenshotWhen(Func<bool> ready, Action<bool>? callback, string? customMessage, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(ready);
        await Awaitables.WaitUntil(ready, cancellation);
        await Awaitables.EndOfFrame(cancellation);
        ShareScreenshot(callback, customMessage);
    }

    /// <summary>Captures what the phone display drew last.</summary>
    public static bool TryCaptureScreenshot(out PixelBuffer? image)
    {
        try
        {
            image = CaptureScreenshotRenderTexture();
            return image != null;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            image = null;
            return false;
        }
    }

    /// <summary>
    /// The phone display's last frame. A device beside others in one process has no window of its own and draws
    /// its phone only when asked: with a window open on this thread, the phone is drawn now, as it stands. Null
    /// (logged) when nothing was drawn and nothing can be.
    /// </summary>
    public static PixelBuffer? CaptureScreenshotRenderTexture()
    {
        var displays = DisplaySystem.Current;
        if (displays is { Window: null } && WindowHost.IsOpenOnThisThread)
            return displays.DrawNow(displays.Phone);
        if (displays?.Phone.Target != null)
            return displays.Phone.ReadPixels();
        Log.Error("No main camera found");
        return null;
    }

    /// <summary>Shares the image (when present) as "Image.png" with the text; the callback learns whether it was shared.</summary>
    public static void NativeShare(PixelBuffer? image, string message, Action<bool>? callback)
    {
        try
        {
            ShareSheet.Share(image, ImageName, message);
            OnShareFinish(ShareResult.Shared, null, callback);
        }
        catch (Exception e)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error while sharing: {0}", e));
        }
    }

    /// <summary>Calls the callback with true exactly when the share was made.</summary>
    public static void OnShareFinish(ShareResult result, string? shareTarget, Action<bool>? callback) => callback?.Invoke(result == ShareResult.Shared);
}
