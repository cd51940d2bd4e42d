using System.Collections;
using Spindle.Engine;

namespace Spindle.Kit.Ads;

// A forced show that waits, on game time, for the unit to come up and load, then shows through the format's own show.
public abstract partial class AdUnit
{
    private float _waitForShowingTimer;

    /// <summary>Game seconds a forced show may still wait for its load; 0 when no wait runs.</summary>
    public float waitForShowingSecondsLeft => isWaitForShowing ? Math.Max(0f, _TIME_TO_WAIT - _waitForShowingTimer) : 0f;

    private IEnumerator WaitInitAndLoad(float stamp)
    {
        if (string.IsNullOrEmpty(identifier))
        {
            Log("No identifier. Skip.");
            yield break;
        }

        Log("Wait initAndLoad");
        isWaitForShowing = true;
        var timer = 0f;
        _waitForShowingTimer = 0f;
        while (!_isInitialized && timer < _TIME_TO_WAIT)
        {
            yield return null;
            timer += Time.DeltaTime;
            _waitForShowingTimer = timer;
        }

        while ((isNotReadyDebug || _loadStatus != LoadStatus.loaded) && timer < _TIME_TO_WAIT)
        {
            yield return null;
            timer += Time.DeltaTime;
            _waitForShowingTimer = timer;
        }

        if (_caller is null)
        {
            isWaitForShowing = false;
            yield break;
        }

        if (timer <= _TIME_TO_WAIT)
        {
            Log("Wait OK!");
            if (!_isNeedToShow)
            {
                Log("Show dismissed!");
            }
            else if (isWaitForShowing)
            {
                Log("SHOWING after waiting");
                isWaitForShowing = false;
                ContinueForcedShow(stamp);
            }
            else
            {
                Log("Cancelled by NoWaiting!");
            }
        }
        else
        {
            Log($"Wait FAIL ({timer})");

            // A wait that runs out must still answer the request, or a rewarded caller waits forever.
            isWaitForShowing = false;
            _AdsNotShowedHandler();
        }

        isWaitForShowing = false;
    }

    private void ContinueForcedShow(float stamp)
    {
        if (stamp != _timeShowWait)
        {
            Spindle.Engine.Log.Info("Not show! : " + Number(stamp) + " == " + Number(_timeShowWait));
            return;
        }

        Spindle.Engine.Log.Info("SHOW  " + Number(stamp) + " == " + Number(_timeShowWait));
        Show();
    }
}
