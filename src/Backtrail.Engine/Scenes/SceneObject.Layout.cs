using Backtrail.Engine.UI;

namespace Backtrail.Engine.Scenes;

public sealed partial class SceneObject
{
    // The interface layout keeps what each object's subtree laid out in the last pass and copies it again
    // while nothing below the object changed. A change marks the object itself, and its ancestors as changed
    // below; an active object that is marked has ancestors marked as changed below, so the walk stops at the
    // first one already marked so. An object changed only below keeps its own widgets and what it hands its
    // children, and the layout only visits its children again.
    internal bool LayoutDirty = true;
    internal bool LayoutBelowDirty = true;
    internal int LayoutPass = -1;
    internal int LayoutStart;
    internal int LayoutCount;
    internal int LayoutStamp;

    // How many of the object's laid-out widgets are its own (they come before its children's), and whether its
    // last layout went on to its children (a canvas inside a canvas stops before them).
    internal int LayoutOwnCount;
    internal bool LayoutHandsChildren;

    // What this object last handed its children, and the stamp naming it (0 before its first).
    internal LayoutInputs ChildInputs;
    internal int ChildStamp;

    /// <summary>Notes that this object's own layout, or its place among its parent's children, changed.</summary>
    internal void MarkLayoutDirty()
    {
        LayoutDirty = true;
        for (var p = Parent; p != null && !p.LayoutBelowDirty; p = p.Parent)
            p.LayoutBelowDirty = true;
    }
}
