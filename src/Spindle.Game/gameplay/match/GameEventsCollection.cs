/*
 * Writes match events to the log and changes nothing in the match itself. GameEventsBinding calls
 * StartGame and Death on state changes, and both flags last as long as the component.
 */
using System.Globalization;
using Spindle.Engine;

namespace Spindle.Game.Gameplay.Match;

/// <summary>A log-only sink for match events; the scene binds its operations to what happens in the match.</summary>
public sealed class GameEventsCollection : Behaviour
{
#pragma warning disable IDE1006 // the name the match events are known by
    private bool dead;
#pragma warning restore IDE1006

    static GameEventsCollection() => AppRunState.RegisterReset(static () => instance = null);

    public static GameEventsCollection? instance { get; private set; }

    /// <summary>
    /// Stays true once set, so the binding's check keeps a resume from STOPPED to PLAY from logging
    /// a second start.
    /// </summary>
    public bool GameStarted { get; private set; }

    public void StartGame()
    {
        GameStarted = true;
        Log.Info("Game started!");
    }

    public void GetCoin(int val) => Log.Info("Collect star, value = " + val.ToString(CultureInfo.InvariantCulture));

    public void IncreaseScore(int val) => Log.Info("Score increased by " + val.ToString(CultureInfo.InvariantCulture));

    public void Death()
    {
        if (dead)
        {
            return;
        }

        dead = true;
        Log.Info("Game over!");
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer sink may already have replaced this one in Awake; its reference must survive
        // this destruction.
        if (instance == this)
        {
            instance = null;
        }
    }
}
