using Spindle.Engine;

namespace Spindle.Game.Gameplay.Skins;

/// <summary>One skin of the catalogue, as the scene sets it: its look, unlock state, price and shop picture.</summary>
public sealed class Item
{
    /// <summary>The skin's visual template; its name identifies the skin in the save file.</summary>
    public SceneObject? model;

    public bool isOpen;

    /// <summary>Price in stars.</summary>
    public int cost;

    /// <summary>The picture on the shop button.</summary>
    public Sprite? preview;
}
