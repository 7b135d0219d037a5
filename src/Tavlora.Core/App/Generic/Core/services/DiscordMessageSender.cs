using System.Net.Http.Headers;
using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>
/// Posts a text, optionally with a CSV file, to a chat-service webhook, optionally into one thread. Fire-and-forget:
/// the outcome only reaches the log, which never shows the webhook's address (its path holds a secret token).
/// </summary>
public static class DiscordMessageSender
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>The webhook of the maker's channel; empty (nothing is sent) unless configured.</summary>
    public static string discordTavloraWebook
    {
        get => SettingsOf.Webhook;
        set => SettingsOf.Webhook = value ?? "";
    }

    /// <summary>The thread that receives suggestions; empty unless configured.</summary>
    public static string discordSuggestionChannel
    {
        get => SettingsOf.Thread;
        set => SettingsOf.Thread = value ?? "";
    }

    /// <summary>The message body: one "content" member.</summary>
    public sealed record DiscordMessage([property: JsonProperty("content")] string content);

    /// <summary>Starts the post without waiting; its failure is logged.</summary>
    public static void SendMessage(string message, byte[]? file, string? webhook, string? thread) =>
        PostMessage(message, file, webhook, thread).LogAndForget();

    /// <summary>
    /// Posts the message (and the file as "logs.csv") to the webhook; true when the webhook accepted it. A missing
    /// webhook sends nothing and warns.
    /// </summary>
    public static async Task<bool> PostMessage(string message, byte[]? file, string? webhookUrl, string? threadId)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (string.IsNullOrWhiteSpace(webhookUrl))
        {
            Log.Warning("No webhook is configured: the message to discord was not sent.");
            return false;
        }
        if (!Uri.TryCreate(webhookUrl, UriKind.Absolute, out var hook) || (hook.Scheme != Uri.UriSchemeHttps && hook.Scheme != Uri.UriSchemeHttp) || hook.Query.Length > 0)
        {
            Log.Warning("The configured webhook is not a web address: the message to discord was not sent.");
            return false;
        }
        var address = new Uri(hook.AbsoluteUri + "?thread_id=" + Uri.EscapeDataString(threadId ?? ""));
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent(JsonConvert.SerializeObject(new DiscordMessage(message))), "payload_json");
        if (file is { Length: > 0 })
        {
            var part = new ByteArrayContent(file);
            part.Headers.ContentType = new MediaTypeHeaderValue("text/csv");
            form.Add(part, "file", "logs.csv");
        }
        try
        {
            using var response = await Http.PostAsync(address, form);
            if (response.IsSuccessStatusCode)
            {
                Log.Info("Sent a message to discord");
                return true;
            }
            Log.Error("Failed to send a message to discord: " + (int)response.StatusCode + " " + response.ReasonPhrase);
            return false;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Log.Error("Failed to send a message to discord: " + e.GetType().Name);
            return false;
        }
    }

    /// <summary>Sends nothing: the developer console's send button has no report to send.</summary>
    public static void SendLogMessages()
    {
    }

    private static Settings SettingsOf => AppDevice.Current.Scoped<Settings>();

    private sealed class Settings
    {
        public string Webhook = "";
        public string Thread = "";
    }
}
