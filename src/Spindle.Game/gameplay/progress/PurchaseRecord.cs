
namespace Spindle.Game.Gameplay.Progress;

/// <summary>A purchase on its way into the two stores: the skin bought and the star balance after paying.</summary>
public sealed class PurchaseRecord
{
    public string skin = "";

    public int balance;
}
