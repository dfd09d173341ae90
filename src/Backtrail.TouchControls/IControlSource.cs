using Backtrail.Engine.Input;

namespace Backtrail.TouchControls;

/// <summary>One device feeding named axes and keys: on-screen controls, keyboard and gamepad, or a script.</summary>
public interface IControlSource
{
    /// <summary>The source's value for a named axis, 0 when it does not feed that name.</summary>
    float GetAxis(string name);

    /// <summary>True while the source holds the key down.</summary>
    bool IsKeyHeld(Key key);

    /// <summary>
    /// Sets <c>held[k]</c> for every key k the source holds down, leaving the others as they are (a key another
    /// source holds may be passed over). The control input reads all keys this way once a frame.
    /// </summary>
    void MarkHeldKeys(bool[] held)
    {
        for (int k = 1; k < held.Length; k++)
            if (!held[k] && IsKeyHeld((Key)k))
                held[k] = true;
    }
}
