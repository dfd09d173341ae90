using Backtrail.Engine.Scenes;

namespace Backtrail.Engine;

/// <summary>Components registered for one callback, in registration order, tolerant of changes while iterating.</summary>
internal sealed class CallbackList
{
    private readonly List<Component> _items = new(256);
    private bool _dirty;

    public CallbackList(CallbackMask mask) => Mask = mask;

    public CallbackMask Mask { get; }

    public List<Component> Items => _items;

    public void Add(Component c)
    {
        // Membership is a bit on the component rather than a set of them: a scene load registers thousands of new
        // components, and hashing each new object for a set was a good part of its going live.
        if ((c.Listed & Mask) == 0)
        {
            c.Listed |= Mask;
            _items.Add(c);
        }
        else
        {
            _dirty = true;
        }
    }

    public void MarkDirty() => _dirty = true;

    public void Compact()
    {
        // Only compacts when something may have left; a steady frame does no work here.
        if (!_dirty)
            return;
        _dirty = false;
        // One pass that keeps the order: a scene change drops hundreds, and removing each shifted the rest.
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var c = _items[i];
            if (c.IsLive)
                _items[kept++] = c;
            else
                c.Listed &= ~Mask;
        }

        _items.RemoveRange(kept, _items.Count - kept);
    }
}
