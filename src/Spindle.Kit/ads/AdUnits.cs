
/*
 * Groups the ad units of one format so that callers can handle them together. Setup, disposal,
 * counter resets and the debug flag go to the default unit first and then to each custom unit,
 * while the counters are sums over the same units. Lookup by name falls back to the default unit,
 * so an unknown name still gives a unit to work with. The array may be empty, and then the default
 * unit does everything alone.
 */
namespace Spindle.Kit.Ads;

/// <summary>The units of one format: a default unit and custom units found by name.</summary>
public class AdUnits<T> where T : AdUnit, new()
{
    public T _adUnit = new();
    public T[] _adUnitsCustom = [];
    private bool _isNotReadyDebug;

    public T adUnit => _adUnit;

    public T[] adUnitsCustom => _adUnitsCustom;

    public bool isShowing
    {
        get
        {
            if (_adUnit.loadStatus == AdUnit.LoadStatus.showing)
            {
                return true;
            }

            foreach (var unit in _adUnitsCustom)
            {
                if (unit.loadStatus == AdUnit.LoadStatus.showing)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public int countersShow => Sum(static u => u.counterShow);

    public int countersShowTotal => Sum(static u => u.counterShowTotal);

    public int countersClick => Sum(static u => u.counterClick);

    public int countersClickTotal => Sum(static u => u.counterClickTotal);

    public bool isNotReadyDebug
    {
        get => _isNotReadyDebug;
        // Reaches only the units present now: a custom unit put into the array later keeps its own
        // flag until this is set again.
        set
        {
            _isNotReadyDebug = value;
            _adUnit.isNotReadyDebug = value;
            foreach (var unit in _adUnitsCustom)
            {
                unit.isNotReadyDebug = value;
            }
        }
    }

    public T GetAdUnit(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return _adUnit;
        }

        // The match is exact and case-sensitive, and the first of two equal names wins. With one
        // custom unit "menu", asking for "Menu" gives the default unit.
        foreach (var unit in _adUnitsCustom)
        {
            if (string.Equals(unit._name, name, StringComparison.Ordinal))
            {
                return unit;
            }
        }

        return _adUnit;
    }

    public void Initialize(bool GDPRConcent, AdNetworksManager caller)
    {
        _adUnit.Initialize(GDPRConcent, caller);
        foreach (var unit in _adUnitsCustom)
        {
            unit.Initialize(GDPRConcent, caller);
        }
    }

    public void Dispose()
    {
        _adUnit.Dispose();
        foreach (var unit in _adUnitsCustom)
        {
            unit.Dispose();
        }
    }

    public void CountersReset(bool isTotal)
    {
        _adUnit.CountersReset(isTotal);
        foreach (var unit in _adUnitsCustom)
        {
            unit.CountersReset(isTotal);
        }
    }

    /// <summary>
    /// Starts from the default unit, so counts of 3 there and 2 and 1 on two custom units give 6.
    /// </summary>
    protected int Sum(Func<T, int> counter)
    {
        var sum = counter(_adUnit);
        foreach (var unit in _adUnitsCustom)
        {
            sum += counter(unit);
        }

        return sum;
    }
}
