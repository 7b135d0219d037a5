using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.App.Generic.Core.Services;

public sealed partial class AppDeepLink
{
    /// <summary>The ticket a partner venue gives: an hour pass.</summary>
    public const string kTicketItem = "ticket-hourPass";

    /// <summary>Within this time a link that gave a ticket gives none again.</summary>
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromMinutes(30);

    /// <summary>Degrees per metre of the venue distance check.</summary>
    public const double DistanceScale = 0.00001;

    private readonly Dictionary<string, DateTime> _lastTicketOfLink = new(StringComparer.Ordinal);

    /// <summary>The partner-ticket handling now running; empty when none.</summary>
    public UniTracker<bool>? locationDeepLinkTask { get; private set; }

    /// <summary>
    /// True (refuse) when this very link gave a ticket less than <see cref="RepeatWindow"/> ago; every link keeps its
    /// own time, so other links in between change nothing.
    /// </summary>
    public bool ShouldCancelSpamDetected(string url) =>
        _lastTicketOfLink.TryGetValue(url, out var last) && last > Services.Now() - RepeatWindow;

    private void StampTicket(string url) => _lastTicketOfLink[url] = Services.Now();

    /// <summary>Gives one unit of the item to the local player (a ticket is activated) with the gain feedback; false when nothing was given.</summary>
    public Task<bool> GiveItem(string itemId) => Services.GiveItem(itemId);

    private async Task<bool> HandleTicketDeepLink(string link)
    {
        await Services.WaitForWallet();
        var partnerName = LinkQuery.Read(link, kPartnerCode);
        if (string.IsNullOrEmpty(partnerName))
            partnerName = LinkQuery.Read(link, kPartner);
        if (locationDeepLinkTask.HasStarted())
            return false;
        var tracker = new UniTracker<bool>(_HandleTicketDeepLink(link, partnerName));
        locationDeepLinkTask = tracker;
        bool result;
        try
        {
            result = await tracker.Task;
        }
        finally
        {
            locationDeepLinkTask = UniTracker<bool>.Empty;
        }
        if (!IsWellFormedId(partnerName))
            return result;
        await RedeemPartnerCode(partnerName!.ToLowerInvariant());
        return result;
    }

    /// <summary>Keeps the partner code in the wallet and gives its item once per wallet; false when no such code exists.</summary>
    private async Task<bool> RedeemPartnerCode(string code)
    {
        if (await Services.GetPartnerCode(code) is not { } record)
            return false;
        var wallet = Services.Wallet();
        wallet.partnerCode = code;
        wallet.ScheduleToSave();
        Services.SetUserProperty("PartnerCode", code);
        if (string.IsNullOrEmpty(record.itemId) || wallet.HasUsedCode(code))
            return true;
        if (await Services.GiveItem(record.itemId))
            wallet.AddUsedCodes(code);
        return true;
    }

    private async Task<bool> _HandleTicketDeepLink(string url, string? partnerName)
    {
        if (!IsWellFormedId(partnerName))
            return false;
        try
        {
            await Services.WaitUntilBooted();
            (float Latitude, float Longitude)? gps = null;
            try
            {
                gps = await Services.GetCoordinates();
            }
            catch (Exception e)
            {
                Log.Warning("The device's position could not be read: " + e.Message);
            }
            PartnerLocation? partner = null;
            try
            {
                partner = await Services.GetPartnerLocation(partnerName!);
            }
            catch (Exception e)
            {
                Log.Warning("The partner venue could not be read: " + e.Message);
            }
            // Only a registered venue gives tickets: a name nobody registered proves nothing about where the player is.
            if (partner == null)
            {
                Log.Warning("No partner venue is registered under that name; no ticket is given.");
                return false;
            }
            partner.timesUsed++;
            await Services.SavePartnerLocation(partner);
            var maxDistance = Services.Config().qrCodeDistanceInMeters * DistanceScale;
            maxDistance *= partner.distanceMultiplier > 0.5f ? partner.distanceMultiplier : 1.0;
            var wallet = Services.Wallet();
            if (gps is not { } position)
            {
                wallet.countFailedGPS++;
                if (wallet.countFailedGPS >= Services.Config().failedGpsLimit)
                {
                    Services.ShowDialog("location_not_found", "location_not_found_desc");
                    return false;
                }
                if (ShouldCancelSpamDetected(url) || !await Services.GiveItem(kTicketItem))
                    return false;
            }
            else
            {
                var dx = position.Latitude - partner.latitude;
                var dy = position.Longitude - partner.longitude;
                double distance = MathF.Sqrt((dx * dx) + (dy * dy));
                if (!(maxDistance > distance))
                {
                    Services.ShowDialog("too_far", "gps_too_far");
                    return false;
                }
                if (ShouldCancelSpamDetected(url) || !await Services.GiveItem(partner.itemId ?? kTicketItem))
                    return false;
            }
            StampTicket(url);
            Services.SendEvent("PartnerLocationUsed", partnerName!);
            return true;
        }
        catch (Exception e)
        {
            Services.ShowDialog("location_not_found", "location_not_found_desc");
            Services.ReportException(e);
            return false;
        }
    }

    private async Task<bool> HandleConsumableCodeDeepLink(string link)
    {
        if (ShouldCancelSpamDetected(link))
            return false;
        var code = LinkQuery.Read(link, kConsumableCode);
        // Only courtesy codes that the store holds are honoured, and each once.
        if (!IsWellFormedId(code) || await Services.GetPartnerCode(code!) == null)
        {
            Log.Warning("A courtesy code that is not in the store was refused.");
            return false;
        }
        await Services.WaitForWallet();
        var wallet = Services.Wallet();
        if (!wallet.consumableCodeHistory.CanConsume(code!, ConsumableCodeHistory.SingleUseRule))
        {
            Services.ShowDialog("", "deny_consumable_courtesy", code);
            return true;
        }
        wallet.partnerCode = code;
        await Services.SaveWallet(wallet);
        Services.SetUserProperty("PartnerCode", code!);
        wallet.consumableCodeHistory.Consume(code!, ConsumableCodeHistory.SingleUseRule);
        await Services.GiveItem(kTicketItem);
        StampTicket(link);
        Services.SendEvent("PartnerConsumableUsed", code!);
        Services.ShowDialog("", "received_consumable_courtesy", code);
        return true;
    }

    private async Task<bool> HandleSubCodeLink(string link)
    {
        await Services.WaitForRoomSystems();
        var code = LinkQuery.Read(link, kSubscriptionCode);
        if (string.IsNullOrWhiteSpace(code) || !IsWellFormedId(code))
            return false;
        return await RedeemPartnerCode(code.ToLowerInvariant());
    }
}
