using System.Collections;
using Spindle.Engine;

namespace Spindle.Kit.Ads;

/// <summary>
/// Watches one full-screen show on real time, so an SDK that never reports the display or never sends its
/// close cannot leave the unit showing and the game waiting for an answer that will not come.
/// </summary>
public sealed class ShowGuard
{
    /// <summary>Seconds of real time from the show request to the SDK's displayed event.</summary>
    public const float DISPLAY_LIMIT = 10f;

    /// <summary>Seconds of real time from the display to the close: longer than any rewarded video with its end card.</summary>
    public const float CLOSE_LIMIT = 60f;

    private static readonly WaitForSecondsRealtime _tick = new(0.25f);

    private int _generation;
    private volatile bool _isDisplayed;

    public void Start(AdUnitDelayed unit)
    {
        var generation = Interlocked.Increment(ref _generation);
        _isDisplayed = false;
        unit._caller?.StartCoroutine(Watch(unit, generation));
    }

    public void OnDisplayed() => _isDisplayed = true;

    /// <summary>The show has been answered (closed or failed); may be called from any thread.</summary>
    public void Cancel() => Interlocked.Increment(ref _generation);

    private IEnumerator Watch(AdUnitDelayed unit, int generation)
    {
        var timer = 0f;
        var wasDisplayed = false;
        while (Volatile.Read(ref _generation) == generation)
        {
            if (_isDisplayed && !wasDisplayed)
            {
                wasDisplayed = true;
                timer = 0f;
            }

            if (timer >= (wasDisplayed ? CLOSE_LIMIT : DISPLAY_LIMIT))
            {
                Cancel();
                if (unit._caller is not null && unit.loadStatus == AdUnit.LoadStatus.showing)
                {
                    Log.Warning("### [ADS]: " + unit._unitName + " " + unit.name + ": no " + (wasDisplayed ? "close" : "display") + " from the SDK, ending the show");
                    unit.OnShowStalled(wasDisplayed);
                }

                yield break;
            }

            yield return _tick;
            timer += 0.25f;
        }
    }
}
