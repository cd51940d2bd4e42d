using Spindle.Engine;
using Spindle.Game.Gameplay.Match;

namespace Spindle.Game.Gameplay.Screens;

/// <summary>
/// A button that opens a web page in the system's browser. When no browser can be started it says so on
/// screen, with the address to type in, for a few seconds.
/// </summary>
public sealed class UrlOpenButton : Behaviour
{
    public const string NO_BROWSER = "No browser could be opened. Visit ";
    public const float MESSAGE_SECONDS = 6f;

    public string urlToOpen = "";

    /// <summary>Where the failure is told; the scene hands it over.</summary>
    internal Text? _failureText;

    private Action<string>? _onFailed;
    private bool _waitingForAnswer;
    private GameTimeWait _shown;

    public void OnClick()
    {
        if (urlToOpen.Length > 0)
        {
            _waitingForAnswer = true;
            App.OpenUrl(urlToOpen);
        }
    }

    protected override void OnEnable()
    {
        _onFailed ??= OnFailed;
        App.UrlOpenFailed += _onFailed;
        Hide();
    }

    protected override void OnDisable()
    {
        App.UrlOpenFailed -= _onFailed;
        _waitingForAnswer = false;
    }

    protected override void Update()
    {
        if (_shown.IsDue)
        {
            Hide();
        }
    }

    private void OnFailed(string reason)
    {
        if (!_waitingForAnswer || _failureText is null)
        {
            return;
        }

        _waitingForAnswer = false;
        _failureText.Value = NO_BROWSER + urlToOpen;
        _failureText.SceneObject.SetActive(true);
        _shown.Start(MESSAGE_SECONDS);
    }

    private void Hide()
    {
        _shown.Stop();
        _failureText?.SceneObject.SetActive(false);
    }
}
