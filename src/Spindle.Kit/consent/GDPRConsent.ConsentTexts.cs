using System.Collections;
using Spindle.Engine;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Consent;

// Downloading the consent texts (tried a few times, then the texts shipped in the app) and putting up the panel with them.
public sealed partial class GDPRConsent
{
    private static readonly WaitForSeconds _networkPoll = new(5f);
    private static readonly WaitForSeconds _retryDelay = new(0.5f);

    private void GetConsentTry()
    {
        if (isInternetConnectionAvailable)
        {
            StartCoroutine(RequestData());
        }
        else
        {
            WaitInternetConnection(GetConsentTry);
        }
    }

    private IEnumerator WaitInternet(Action a)
    {
        Log("###GDPRConsent: Start waiting for internet connection");
        while (true)
        {
            if (isInternetConnectionAvailable)
            {
                Log("###GDPRConsent: Internet connection wait - OK!");
                a();
                yield break;
            }

            Log("###GDPRConsent: Check internet connection...");
            yield return _networkPoll;
        }
    }

    private IEnumerator RequestData()
    {
        tryCounter += 1;
        Log("Request data (" + tryCounter.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")...");
        yield return null;

        var url = GetUrl();
        string? body = null;
        if (!SecureAddress.IsAllowed(url, out var reason))
        {
            Spindle.Engine.Log.Error(LOG_PREFIX + "refused the consent texts address " + url + ": it " + reason);
        }
        else
        {
            Log("Request " + url);
            using var request = Web.Get(url);
            currentRequest = request;
            request.Send();
            while (!request.IsDone)
            {
                yield return null;
            }

            currentRequest = null;
            body = TakeBody(request);
        }

        if (body is not null)
        {
            ApplyData(body);
            yield break;
        }

        if (tryCounter >= maxTryCounter)
        {
            // Ending here would leave the run without an answer, and adverts would never start: ask with
            // the texts shipped in the app instead.
            Spindle.Engine.Log.Warning(LOG_PREFIX + "consent texts could not be downloaded; asking with the default texts");
            ApplyItems(GdprDefaultTexts.Items());
            yield break;
        }

        Log("Retry " + (tryCounter + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " in 0.5 sec...");
        yield return _retryDelay;
        StartCoroutine(RequestData());
    }

    private static string? TakeBody(WebRequest request)
    {
        if (request.Result is WebRequestResult.ConnectionError)
        {
            Log("Can't get data: " + request.Error);
            return null;
        }

        // The answer came but could not be taken (a body cut short, a broken encoding).
        if (request.Result is WebRequestResult.DataProcessingError)
        {
            Log("Can't get data ex: " + request.Error);
            return null;
        }

        if (request.ResponseCode == 200 && request.Result == WebRequestResult.Success)
        {
            var body = request.Text;
            // The texts are public, but the whole document has no place in the log: its size tells enough.
            Log("Data retrieved OK: " + body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters");
            Spindle.Engine.Log.Info((request.GetResponseHeader("Content-Encoding") ?? "") + " " + (request.GetResponseHeader("Content-Type") ?? "") + " "
                + request.Data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
            return body;
        }

        Log("ERR: " + ((System.Net.HttpStatusCode)request.ResponseCode).ToString());
        return null;
    }

    private void ApplyData(string body)
    {
        if (Json.TryFromJson<GdprData>(body, out var parsed, out var error) && parsed is not null)
        {
            ApplyItems(parsed.data);
            return;
        }

        Spindle.Engine.Log.Error("#GDPR_Consent ERROR: " + error);
        ApplyItems(GdprDefaultTexts.Items());
    }

    private void ApplyItems(GdprTextItem[]? items)
    {
        _data = new GdprData { data = items };
        OnDataLoaded?.Invoke();
        if (!_panel.IsAlive())
        {
            _panel = SceneObject.GetComponentInChildren<GDPRPanel>(includeInactive: true);
        }

        if (!_panel.IsAlive())
        {
            // Without a panel nobody would ever be asked and adverts would never start: bring the standard one.
            Spindle.Engine.Log.Warning(LOG_PREFIX + "no consent panel under " + SceneObject.Name + "; building the standard one");
            _panel = GdprPanelBuilder.Build(SceneObject);
        }

        _panel.ShowPanel(OnPanelAnswer);
    }
}
