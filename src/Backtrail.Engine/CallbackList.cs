using Backtrail.Engine.Scenes;

namespace Backtrail.Engine;

/// <summary>Components registered for one callback, in registration order, tolerant of changes while iterating.</summary>
internal sealed class CallbackList
{
    private readonly List<Component> _items = new(256);
    private readonly HashSet<Component> _members = new(ReferenceEqualityComparer.Instance);
    private bool _dirty;

    public CallbackList(CallbackMask mask) => Mask = mask;

    public CallbackMask Mask { get; }

    public List<Component> Items => _items;

    public void Add(Component c)
    {
        if (_members.Add(c))
            _items.Add(c);
        else
            _dirty = true;
    }

    public void MarkDirty() => _dirty = true;

    public void Compact()
    {
        // Only compacts when something may have left; a steady frame does no work here.
        if (!_dirty)
            return;
        _dirty = false;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var c = _items[i];
            if (!c.IsLive)
            {
                _items.RemoveAt(i);
                _members.Remove(c);
            }
        }
    }
}
