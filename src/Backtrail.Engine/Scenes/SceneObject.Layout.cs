using Backtrail.Engine.UI;

namespace Backtrail.Engine.Scenes;

public sealed partial class SceneObject
{
    // The interface layout keeps what each object's subtree laid out in the last pass and copies it again
    // while nothing below the object changed. A change marks the object and its ancestors; an active object
    // that is marked has marked ancestors, so the walk stops at the first one already marked.
    internal bool LayoutDirty = true;
    internal int LayoutPass = -1;
    internal int LayoutStart;
    internal int LayoutCount;
    internal int LayoutStamp;

    // What this object last handed its children, and the stamp naming it (0 before its first).
    internal LayoutInputs ChildInputs;
    internal int ChildStamp;

    /// <summary>Notes that this object's own layout, or its place among its parent's children, changed.</summary>
    internal void MarkLayoutDirty()
    {
        LayoutDirty = true;
        for (var p = Parent; p != null && !p.LayoutDirty; p = p.Parent)
            p.LayoutDirty = true;
    }
}
