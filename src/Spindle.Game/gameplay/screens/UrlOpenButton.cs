using Spindle.Engine;

namespace Spindle.Game.Gameplay;

/// <summary>A button that opens a web page in the system's browser.</summary>
public sealed class UrlOpenButton : Behaviour
{
    public string urlToOpen = "";

    public void OnClick()
    {
        if (urlToOpen.Length > 0)
        {
            App.OpenUrl(urlToOpen);
        }
    }
}
