namespace Spindle.Engine;

/// <summary>Hands a URL to whatever the device uses to show it (browser, mail client, store).</summary>
public interface IUrlOpener
{
    void Open(string url);
}
