namespace Spindle.Engine;

/// <summary>Web requests over the run's shared HTTP client; poll or yield the request from a routine.</summary>
public static class Web
{
    public static WebRequest Get(string url) => GameEngine.Current.Web.Get(url);
}
