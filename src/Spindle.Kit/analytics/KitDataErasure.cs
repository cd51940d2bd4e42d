using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Spindle.Engine;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Analytics;

/// <summary>
/// The player's own erasure: asks the kit server to remove every row it holds of this install's id. The
/// request runs off the main thread; the answer comes back on the main thread with the text to show. The id
/// itself is kept: it is only a random number, and the server holds nothing of it afterwards.
/// </summary>
public sealed class KitDataErasure : SingletonMono<KitDataErasure>
{
    public const string TEXT_DONE = "Your data was deleted.";
    public const string TEXT_FAILED_PREFIX = "Could not delete your data: ";
    public const string TEXT_FAILED_SUFFIX = ". Try again later.";

    private const string LOG_PREFIX = "KitDataErasure: ";
    private const int MAX_REASON = 120;

    /// <summary>Scene setting: the kit server's erase address (https, or http to loopback).</summary>
    public string eraseAddress = "";

    /// <summary>Scene setting: how long the server may take to answer.</summary>
    public int timeoutSeconds = 20;

    private bool _isErasing;

    /// <summary>A request is on its way; a second one is not started meanwhile.</summary>
    public bool isErasing => _isErasing;

    /// <summary>The request last sent, for tests to wait on without stepping the clock.</summary>
    internal Task? LastRequest { get; private set; }

    /// <summary>The text shown when the erasure failed for <paramref name="reason"/>.</summary>
    public static string FailedText(string reason) => TEXT_FAILED_PREFIX + reason + TEXT_FAILED_SUFFIX;

    /// <summary>
    /// Sends the erasure of this install's id. <paramref name="onAnswer"/> runs once on the main thread with
    /// whether it was done and the text for the player. False without a call when a request is already on its way.
    /// </summary>
    public bool Erase(Action<bool, string> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        if (_isErasing)
        {
            return false;
        }

        if (!SecureAddress.IsAllowed(eraseAddress, out var reason))
        {
            Spindle.Engine.Log.Warning(LOG_PREFIX + "the erase address " + reason);
            onAnswer(false, FailedText(eraseAddress.Length == 0 ? "the game has no address to send it to" : "the game's erase address is not usable"));
            return true;
        }

        var id = KitInstallId.Get();
        var address = eraseAddress + (eraseAddress.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "game_id=" + Uri.EscapeDataString(App.Identifier);
        var body = InstallIdBody(id);
        Spindle.Engine.Log.Info(LOG_PREFIX + "asking the server to erase the rows of " + KitInstallId.Shortened(id));
        _isErasing = true;
        var request = Task.Run(() => PostAsync(address, body, TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)), Time.Provider));
        LastRequest = request;
        StartCoroutine(WaitAnswer(request, onAnswer));
        return true;
    }

    protected override void OnDestroy()
    {
        _isErasing = false;
        base.OnDestroy();
    }

    private IEnumerator WaitAnswer(Task<Answer> request, Action<bool, string> onAnswer)
    {
        while (!request.IsCompleted)
        {
            yield return null;
        }

        _isErasing = false;
        // PostAsync turns every failure into an answer; a fault here would be a bug, still shown as a failure.
        var answer = request.IsCompletedSuccessfully ? request.GetAwaiter().GetResult() : new Answer(false, -1, "something went wrong on the way");
        if (answer.isErased)
        {
            Spindle.Engine.Log.Info(LOG_PREFIX + "the server erased " + (answer.rows < 0 ? "the" : answer.rows.ToString(CultureInfo.InvariantCulture)) + " rows");
            onAnswer(true, TEXT_DONE);
        }
        else
        {
            Spindle.Engine.Log.Warning(LOG_PREFIX + "the erasure failed: " + answer.reason);
            onAnswer(false, FailedText(answer.reason));
        }
    }

    private static async Task<Answer> PostAsync(string address, string body, TimeSpan timeout, TimeProvider time)
    {
        using var cancel = new CancellationTokenSource(timeout, time);
        using var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        try
        {
            using var response = await NetworkManager.Client.PostAsync(address, content, cancel.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                return new Answer(true, ErasedRows(text), "");
            }

            var code = status.ToString(CultureInfo.InvariantCulture);
            return response.StatusCode switch
            {
                HttpStatusCode.TooManyRequests => new Answer(false, -1, "the server is busy (" + code + ")"),
                >= HttpStatusCode.InternalServerError => new Answer(false, -1, "the server failed (" + code + ")"),
                _ => new Answer(false, -1, "the server refused it (" + code + (ServerReason(text) is { Length: > 0 } why ? ": " + why : "") + ")"),
            };
        }
        catch (OperationCanceledException)
        {
            return new Answer(false, -1, "the server did not answer in time");
        }
        catch (HttpRequestException)
        {
            return new Answer(false, -1, "the server could not be reached");
        }
    }

    // {"install_id":"…"} with the serializer's default escaping, written without a reflected contract.
    internal static string InstallIdBody(string id)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("install_id", id);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static int ErasedRows(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("erased", out var erased)
                && erased.TryGetInt32(out var rows) ? rows : -1;
        }
        catch (JsonException)
        {
            return -1;
        }
    }

    // The server's own words, when it gave some: a JSON "error" member or a short plain text, one line.
    private static string ServerReason(string text)
    {
        var reason = text.Trim();
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                reason = "";
                foreach (var name in (ReadOnlySpan<string>)["error", "reason", "detail", "title"])
                {
                    if (document.RootElement.TryGetProperty(name, out var member) && member.ValueKind == JsonValueKind.String)
                    {
                        reason = member.GetString() ?? "";
                        break;
                    }
                }
            }
        }
        catch (JsonException)
        {
        }

        var line = reason.ReplaceLineEndings(" ").Trim().TrimEnd('.');
        return line.Length <= MAX_REASON ? line : line[..MAX_REASON] + "…";
    }

    private readonly record struct Answer(bool isErased, int rows, string reason);
}
