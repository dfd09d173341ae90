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

    // Every prefix of the story, made before the typing so that a letter costs no new string; entry k holds
    // the first k characters.
    private string[] _prefixes = Array.Empty<string>();

    /// <summary>
    /// Adds a typewriter to the widget's object and makes its prefixes now, while the scene is assembled, so
    /// that typing the widget's present text later allocates nothing.
    /// </summary>
    public static text Attach(TextWidget widget)
    {
        var typewriter = widget.SceneObject.AddComponent<text>();
        typewriter.Prepare(widget.Text);
        return typewriter;
    }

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
        Prepare(story);
        txt.Capacity = story.Length;
        txt.Text = "";
        StartRoutine("PlayText");
    }

    private void Prepare(string full)
    {
        if (_prefixes.Length == full.Length + 1 && _prefixes[^1] == full)
            return;
        _prefixes = new string[full.Length + 1];
        _prefixes[0] = "";
        for (int k = 1; k < full.Length; k++)
            _prefixes[k] = full[..k];
        if (full.Length > 0)
            _prefixes[^1] = full;
    }

    private IEnumerator<Wait> PlayText()
    {
        var widget = txt!;
        for (int k = 0; k < story.Length; k++)
        {
            // Whatever else wrote into the widget meanwhile keeps its place: the letter goes after it.
            widget.Text = widget.Text == _prefixes[k] ? _prefixes[k + 1] : widget.Text + story[k];
            yield return Wait.Seconds(CharacterDelay);
        }
    }
}
