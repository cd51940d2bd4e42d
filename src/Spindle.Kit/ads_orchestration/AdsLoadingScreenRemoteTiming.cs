/*
 * Resolves one ad-break number afresh on each read, keeping the local value unless the remote flag
 * is on and a key is known.
 */
using Spindle.Kit.Ads;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>One ad-break timing: a local value, optionally read from remote configuration.</summary>
public sealed class AdsLoadingScreenRemoteTiming
{
    public string RemoteKeyDefault = "";
    public float _timing = 2.5f;
    public bool _isRemote;
    public string _keyRemote = "";

    public AdsLoadingScreenRemoteTiming()
    {
    }

    public AdsLoadingScreenRemoteTiming(string remoteKeyDefault) => RemoteKeyDefault = remoteKeyDefault ?? "";

    public float timing
    {
        get
        {
            if (!_isRemote)
            {
                return _timing;
            }

            // The key set on this object wins over the constructor's. With neither, the local
            // value stands.
            var key = string.IsNullOrEmpty(_keyRemote) ? RemoteKeyDefault : _keyRemote;
            return string.IsNullOrEmpty(key) ? _timing : AdNetworksHelper.GetRemote(key, _timing);
        }
    }
}
