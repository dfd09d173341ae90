using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Level;

/// <summary>Types the text of its own widget out one character every 0.05 s, from the first time the object is shown.</summary>
public class text : Component
{
    /// <summary>Seconds of scaled game time between two characters.</summary>
    public const float CharacterDelay = 0.05f;

    public TextWidget? txt;
    public string story = "";

    private bool _typed;

    protected override void WhenEnabled()
    {
        if (_typed)
            return; // typing happens once per load; showing the object again does not restart it
        _typed = true;
        txt = GetComponent<TextWidget>();
        if (txt == null)
        {
            Log.Warning($"text on {SceneObject.Name}: no text widget to type into");
            return;
        }

        story = txt.Text;
        txt.Text = "";
        StartRoutine("PlayText");
    }

    private IEnumerator<Wait> PlayText()
    {
        var widget = txt!;
        foreach (char c in story)
        {
            widget.Text += c;
            yield return Wait.Seconds(CharacterDelay);
        }
    }
}
