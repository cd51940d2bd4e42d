/*
 * Keeps behaviours in an indexed list whose positions are also stored on the behaviours, in the
 * slot property picked by SlotAccess. Add and Remove use that slot as both membership test and
 * index, so list and slots must change together. Compact closes the holes and may run only when
 * nobody is walking the list, because it moves items.
 */
namespace Spindle.Engine;

/// <summary>
/// Behaviours that receive one hook each frame. Removal leaves a hole that is compacted after the pass,
/// so hooks may enable and disable behaviours while the list is being walked, without allocating.
/// </summary>
internal sealed class BehaviourList(BehaviourList.SlotAccess slot)
{
    private readonly List<Behaviour?> _items = [];
    private bool _hasHoles;

    internal enum SlotAccess
    {
        Fixed,
        Update,
        Late,
    }

    /// <summary>
    /// Counts holes as well, so a walker must expect null from the indexer.
    /// </summary>
    public int Count => _items.Count;

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour behaviour)
    {
        // A slot of zero or more means already listed, so adding twice is harmless.
        if (GetSlot(behaviour) >= 0)
        {
            return;
        }

        SetSlot(behaviour, _items.Count);
        _items.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        var index = GetSlot(behaviour);
        if (index < 0)
        {
            return;
        }

        // Blanking the entry keeps the other indexes valid for a walk in progress.
        _items[index] = null;
        SetSlot(behaviour, -1);
        _hasHoles = true;
    }

    public void Compact()
    {
        if (!_hasHoles)
        {
            return;
        }

        // Live items slide down in order: [A, null, C] becomes [A, C], C's slot changes from 2 to
        // 1, and the one leftover entry at the end is cut off.
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var item = _items[read];
            if (item is null)
            {
                continue;
            }

            _items[write] = item;
            SetSlot(item, write);
            write++;
        }

        _items.RemoveRange(write, _items.Count - write);
        _hasHoles = false;
    }

    private int GetSlot(Behaviour b) => slot switch
    {
        SlotAccess.Fixed => b.FixedSlot,
        SlotAccess.Update => b.UpdateSlot,
        _ => b.LateSlot,
    };

    private void SetSlot(Behaviour b, int value)
    {
        switch (slot)
        {
            case SlotAccess.Fixed: b.FixedSlot = value; break;
            case SlotAccess.Update: b.UpdateSlot = value; break;
            default: b.LateSlot = value; break;
        }
    }
}
