using System.Collections;

namespace Backtrail.Engine.UI;

/// <summary>
/// The widgets of one layout pass, in draw order. A new pass writes over the slots of the one before rather than
/// clearing them first (most of a pass is copied from the last one); at its end only the slots it left behind
/// are cleared, so that widgets of a scene gone are not kept alive. Main thread.
/// </summary>
internal sealed class ElementBuffer : IReadOnlyList<UiElement>
{
    private UiElement[] _items;
    private int _count;
    private int _written; // slots that may hold widgets: the longest of this pass and the end of the last

    public ElementBuffer(int capacity) => _items = new UiElement[capacity];

    public int Count => _count;

    public UiElement this[int index] =>
        (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public ReadOnlySpan<UiElement> AsSpan() => new(_items, 0, _count);

    /// <summary>Starts a pass: the buffer counts as empty, its old slots still written.</summary>
    public void Begin()
    {
        _written = Math.Max(_written, _count);
        _count = 0;
    }

    /// <summary>Ends a pass: clears the slots past its widgets.</summary>
    public void End()
    {
        if (_written > _count)
            Array.Clear(_items, _count, _written - _count);
        _written = _count;
    }

    public void Add(in UiElement element)
    {
        if (_count == _items.Length)
            Grow(_count + 1);
        _items[_count++] = element;
    }

    public void AddRange(ReadOnlySpan<UiElement> elements)
    {
        if (_count + elements.Length > _items.Length)
            Grow(_count + elements.Length);
        elements.CopyTo(_items.AsSpan(_count));
        _count += elements.Length;
    }

    private void Grow(int needed)
    {
        var larger = new UiElement[Math.Max(needed, _items.Length * 2)];
        Array.Copy(_items, larger, Math.Max(_count, _written));
        _items = larger;
    }

    public IEnumerator<UiElement> GetEnumerator()
    {
        for (int i = 0; i < _count; i++)
            yield return _items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
