
namespace Spindle.Game.Gameplay.Skins;

/// <summary>The saved unlock state of one skin, by its template's name.</summary>
public sealed class SkinData
{
    public string name = "";

    public bool value;
}
