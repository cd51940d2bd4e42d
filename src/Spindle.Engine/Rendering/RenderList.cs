namespace Spindle.Engine;

/// <summary>
/// The live members of one kind of drawable, for the backend to walk by index each frame. Removal moves
/// the last member into the gap, so adding and removing never allocate once the list has grown; the order
/// is therefore not stable.
/// </summary>
public sealed class RenderList<T> where T : Renderer
{
    private readonly List<T> _items = [];

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    internal void Add(T item)
    {
        if (item.RenderListSlot >= 0)
        {
            return;
        }

        item.RenderListSlot = _items.Count;
        _items.Add(item);
    }

    internal void Remove(T item)
    {
        var slot = item.RenderListSlot;
        if (slot < 0)
        {
            return;
        }

        var last = _items.Count - 1;
        if (slot != last)
        {
            var moved = _items[last];
            _items[slot] = moved;
            moved.RenderListSlot = slot;
        }

        _items.RemoveAt(last);
        item.RenderListSlot = -1;
    }

    internal void Clear()
    {
        for (var i = 0; i < _items.Count; i++)
        {
            _items[i].RenderListSlot = -1;
        }

        _items.Clear();
    }
}
