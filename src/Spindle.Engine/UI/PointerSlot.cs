namespace Spindle.Engine;

/// <summary>What the routing remembers about one pointer between its press and its release.</summary>
internal sealed class PointerSlot
{
    public PointerEventData Data { get; } = new();

    public bool InUse { get; set; }

    public bool Seen { get; set; }

    /// <summary>The pointer is down; only then do the targets below mean anything.</summary>
    public bool IsDown { get; set; }

    public Component? DownTarget { get; set; }

    public Component? ClickTarget { get; set; }

    public Selectable? PressedSelectable { get; set; }

    public void Clear()
    {
        IsDown = false;
        DownTarget = null;
        ClickTarget = null;
        PressedSelectable = null;
        Data.PointerPress = null;
    }
}
