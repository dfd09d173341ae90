using Backtrail.Engine.Input;

namespace Backtrail.TouchControls;

/// <summary>One device feeding named axes and keys: on-screen controls, keyboard and gamepad, or a script.</summary>
public interface IControlSource
{
    /// <summary>The source's value for a named axis, 0 when it does not feed that name.</summary>
    float GetAxis(string name);

    /// <summary>True while the source holds the key down.</summary>
    bool IsKeyHeld(Key key);
}
