
namespace Spindle.Testing;

/// <summary>Base of test classes that each get a fresh app run on the virtual clock.</summary>
public abstract class HostedTest : IDisposable
{
    protected HostedTest(HeadlessHostOptions? options = null) => Host = new HeadlessHost(options);

    protected HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
