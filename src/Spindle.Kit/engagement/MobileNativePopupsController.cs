/*
 * Queues native dialogs behind a single showing flag. The Show methods for dialogs wrap the
 * building of the dialog in a closure and pass it to Request, which runs it at once or enqueues
 * it. The dialog's callbacks end in Release, which waits, clears the flag and starts QueueStep to
 * show the next closure. The flag is static and shared between instances, while the queue and
 * timeShow belong to one instance. The preloader methods bypass the queue.
 */
using System.Collections;
using Spindle.Engine;
using Spindle.Kit.Platform;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Engagement;

/// <summary>
/// Shows the system's own dialogs one at a time: requests that arrive while one is up, or within 0.3 s of
/// the last, wait in a queue and are shown in order. Every close releases the next 0.3 s later. All waits
/// count game time.
/// </summary>
public sealed class MobileNativePopupsController : SingletonMono<MobileNativePopupsController>
{
    public const float TIME_DELAY = 0.3f;
    private const string STORE_DETAILS_PATH = "/store/apps/details?id=";

    private static readonly WaitForSeconds _delay = new(TIME_DELAY);
    private static bool _isShowingNow;

    /// <summary>
    /// Holds closures and not dialogs, so a native dialog is created only when its turn comes.
    /// </summary>
    private readonly Queue<Action> _msgQueue = new();

    public int QueueLength => _msgQueue.Count;
    /// <summary>
    /// Far in the past, so a first request at game time 0 passes the gap test: 0 - (-1000) is well
    /// over 0.3.
    /// </summary>
    public float timeShow = -1000f;

    /// <summary>Scene setting: the store's web address for app pages.</summary>
    public string storeHost = "https://play.google.com";

    static MobileNativePopupsController() => AppRunState.RegisterReset(static () => _isShowingNow = false);

    public static bool isShowingNow => _isShowingNow;

    public string appLink => storeHost + STORE_DETAILS_PATH + App.Identifier;

    private static INativeDialogPack Pack => PlatformServices.NativeDialogs;

    /// <summary>
    /// Both exits are wrapped in Released even when the caller passes null, because an exit that
    /// skipped Release would leave the flag set and hold back the queue.
    /// </summary>
    public void ShowMessage(string title, string message, string btText, Action? onAction, Action? onDismiss) =>
        Request(() =>
        {
            var dialog = Pack.CreateDialog(title, message);
            dialog.AddAction(btText, Released(onAction));
            dialog.SetDismissAction(Released(onDismiss));
            dialog.Show();
        });

    public void ShowDialog(string title, string message, string btOne, string btTwo, Action? onActionFirst, Action? onActionSecond, Action? onDismiss) =>
        Request(() =>
        {
            var dialog = Pack.CreateDialog(title, message);
            dialog.AddAction(btOne, Released(onActionFirst));
            dialog.AddAction(btTwo, Released(onActionSecond));
            dialog.SetDismissAction(Released(onDismiss));
            dialog.Show();
        });

    public void ShowCustom(string title, string message, NativePopupAction[] actions, Action? onDismiss)
    {
        ArgumentNullException.ThrowIfNull(actions);
        // The closure may run much later, so it works on a copy; the caller can change its own
        // array meanwhile without altering the queued dialog.
        var copy = (NativePopupAction[])actions.Clone();
        Request(() =>
        {
            var dialog = Pack.CreateDialog(title, message);
            foreach (var action in copy)
            {
                dialog.AddAction(action.buttonText, Released(action.action));
            }

            dialog.SetDismissAction(Released(onDismiss));
            dialog.Show();
        });
    }

    public void ShowRate(string title, string message, string btRate, string btCancell, string btLater, Action? onRate, Action? onCancelled, Action? onLater) =>
        Request(() =>
        {
            var dialog = Pack.CreateRateDialog(title, message, btRate, btCancell, btLater);
            dialog.SetAppLink(appLink);
            dialog.SetCallbacks(Released(onRate), Released(onCancelled), Released(onLater));
            // The caller has no callback for a dismissal, but it must still release the queue.
            dialog.SetDismissAction(() =>
            {
                Log.Info("rate us dialog dismissed!");
                Release();
            });
            dialog.Show();
        });

    public void Test(int cnt)
    {
        switch (cnt)
        {
            case 1:
                ShowMessage("MessagePopup", "It's message", "Ok", () => Log.Info("##MESSAGE OK"), () => Log.Info("##MESSAGE DISMISS"));
                break;
            case 2:
                ShowDialog("DialogPopup", "It's Dialog", "Yup", "Nope", () => Log.Info("##DIALOG YUP"), () => Log.Info("##DIALOG NOPE"), () => Log.Info("##MESSAGE DISMISS"));
                break;
            case 3:
                ShowCustom(
                    "CustomPopup",
                    "It's custom message",
                    [
                        new NativePopupAction("First", () => Log.Info("##CUSTOM 1")),
                        new NativePopupAction("Second", () => Log.Info("##CUSTOM 2")),
                        new NativePopupAction("Third", () => Log.Info("##CUSTOM 3")),
                    ],
                    () => Log.Info("##CUSTOM DISMISS"));
                break;
            case 4:
                ShowRate("Rate us", "Rate us please", "Rate", "Nope", "Later", () => Log.Info("##RATE RATE"), () => Log.Info("##RATE CANCELL"), () => Log.Info("##RATE LATER"));
                break;
        }
    }

    public void PreloaderShow() => Pack.ShowPreloader("Title", "Message", NativeDialogTheme.Light);

    public void PreloaderHide() => Pack.HidePreloader();

    /// <summary>
    /// The preloader is hidden by a 3 second timer, not by p finishing. A null p throws before the
    /// preloader appears.
    /// </summary>
    public void _Show(Action p)
    {
        ArgumentNullException.ThrowIfNull(p);
        PreloaderShow();
        p();
        Coroutines.ActionDelayed(OnPreloaderTimeOut, 3f);
    }

    private void OnPreloaderTimeOut() => PreloaderHide();

    private void Request(Action show)
    {
        // Strictly more than 0.3 s must have passed: with timeShow at 10.0, a request at 10.2 is
        // queued, and one at 10.5 is shown if the flag is clear.
        if (!_isShowingNow && Time.GameTime - timeShow > TIME_DELAY)
        {
            // State is set before show runs, so a request made from inside it is queued and not
            // shown on top.
            _isShowingNow = true;
            timeShow = Time.GameTime;
            show();
        }
        else
        {
            _msgQueue.Enqueue(show);
        }
    }

    /// <summary>
    /// The callback runs while the flag is still set, so a dialog it asks for joins the queue and
    /// waits for this one's release.
    /// </summary>
    private Action Released(Action? callback) => () =>
    {
        callback?.Invoke();
        Release();
    };

    private void Release()
    {
        // Stamped again at closing, so the gap is measured from the end of a dialog, however long
        // it stayed up.
        timeShow = Time.GameTime;
        StartCoroutine(ReleaseAfterDelay());
    }

    private IEnumerator ReleaseAfterDelay()
    {
        yield return _delay;
        _isShowingNow = false;
        StartCoroutine(QueueStep());
    }

    private IEnumerator QueueStep()
    {
        while (true)
        {
            // A new request may have taken the flag first; look again every 0.3 s until it is
            // clear.
            if (_isShowingNow)
            {
                yield return _delay;
                continue;
            }

            var since = Time.GameTime - timeShow;
            if (since > TIME_DELAY)
            {
                // Shows at most one dialog and ends; that dialog's own Release starts the next
                // step. With an empty queue the step simply ends.
                if (_msgQueue.Count > 0)
                {
                    var show = _msgQueue.Dequeue();
                    timeShow = Time.GameTime;
                    _isShowingNow = true;
                    show();
                }

                yield break;
            }

            // The gap is not over yet. The added 0.1 keeps the wait above zero even when since is
            // 0, and the loop then measures afresh.
            yield return new WaitForSeconds(since + 0.1f);
        }
    }
}
