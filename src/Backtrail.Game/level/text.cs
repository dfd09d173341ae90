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

    // The typing routine's body, made with the typewriter: an iterator method would make a new one in play.
    private readonly Typing _typing = new();

    private IEnumerator<Wait> PlayText() => _typing.Begin(this);

    /// <summary>Types one letter of the story a step, waiting <see cref="CharacterDelay"/> after each.</summary>
    private sealed class Typing : IEnumerator<Wait>
    {
        private text _owner = null!;
        private TextWidget? _widget;
        private int _next = -1; // the letter to type next; -1 before the first step
        private bool _busy;

        public IEnumerator<Wait> Begin(text owner)
        {
            var typing = _busy ? new Typing() : this; // two typings at once each need their own
            typing._owner = owner;
            typing._widget = null;
            typing._next = -1;
            typing._busy = true;
            return typing;
        }

        public Wait Current => Wait.Seconds(CharacterDelay);

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            var owner = _owner;
            if (_next < 0)
            {
                _widget = owner.txt!;
                _next = 0;
            }

            int k = _next;
            if (k >= owner.story.Length)
                return false;
            // Whatever else wrote into the widget meanwhile keeps its place: the letter goes after it.
            var widget = _widget!;
            widget.Text = widget.Text == owner._prefixes[k] ? owner._prefixes[k + 1] : widget.Text + owner.story[k];
            _next = k + 1;
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            _busy = false;
            _widget = null;
        }
    }
}
