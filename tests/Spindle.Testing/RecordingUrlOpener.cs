using Spindle.Engine;

namespace Spindle.Testing;

/// <summary>Remembers every URL it was asked to open instead of opening it.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public void Open(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        lock (Opened)
            Opened.Add(url);
    }
}
