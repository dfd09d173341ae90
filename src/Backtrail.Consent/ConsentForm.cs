using System.Numerics;
using Backtrail.Engine;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Consent;

/// <summary>
/// The consent form: a panel over everything (the ads included) that asks whether the game may show
/// personalised ads, with accept and decline. The answer is stored and the form goes away. It survives scene
/// loads, so an unanswered form waits over the menu. Main thread.
/// </summary>
public sealed class ConsentForm
{
    /// <summary>Above the game's screens and the ads.</summary>
    public const int SortOrder = 950;

    public const string Title = "YOUR PRIVACY";

    public const string Body =
        "Backtrail is free because it shows ads. With your consent, our ad partner may use an identifier of this " +
        "device to choose ads that suit you. If you decline, you still get ads, just not personalised ones.\n" +
        "You can change your mind later by resetting the game's data.";

    private static readonly Color4 Ink = new(0.12f, 0.13f, 0.16f);
    private static readonly Color4 Paper = new(0.97f, 0.95f, 0.90f, 0.99f);

    private readonly ConsentService _service;
    private readonly SceneObject _root;
    private Action<string?>? _completed;

    internal ConsentForm(GameEngine engine, ConsentService service)
    {
        _service = service;
        _root = engine.Scenes.Persistent.CreateObject("consent form");
        _root.SetActive(false);
        _root.AddComponent(new Canvas { SortOrder = SortOrder });
        Build(_root);
    }

    /// <summary>True while the form is on screen waiting for an answer.</summary>
    public bool IsShowing => _root.ActiveSelf;

    /// <summary>The accept button (tests and screenshots press it like a player).</summary>
    public ButtonWidget AcceptButton { get; private set; } = null!;

    public ButtonWidget DeclineButton { get; private set; } = null!;

    internal void Show(Action<string?> completed)
    {
        // A second request while the form is up waits for the same answer.
        _completed += completed;
        _root.SetActive(true);
    }

    /// <summary>The player accepts personalised ads.</summary>
    public void Accept() => Answer(ConsentService.Accepted);

    /// <summary>The player declines personalised ads (non-personalised ads are still shown).</summary>
    public void Decline() => Answer(ConsentService.Declined);

    private void Answer(int decision)
    {
        if (!IsShowing)
            return;
        _service.Store(decision);
        _root.SetActive(false);
        var completed = _completed;
        _completed = null;
        completed?.Invoke(null);
    }

    private void Build(SceneObject root)
    {
        var veil = root.CreateChild("veil");
        veil.AddComponent<UiRect>().Stretch();
        veil.AddComponent(new ImageWidget { Color = new Color4(0.01f, 0.02f, 0.03f, 0.7f), BlocksPointer = true });

        var size = new Vector2(700, 420);
        var card = root.CreateChild("card");
        card.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Image(card, "shadow", new Color4(0, 0, 0, 0.4f), new Vector2(0, 6), size, 24);
        Image(card, "face", Paper, Vector2.Zero, size, 24).BlocksPointer = true;
        Image(card, "shield", new Color4(0.22f, 0.55f, 0.92f), new Vector2(0, -size.Y / 2 + 52), new Vector2(56, 56), 28);
        Image(card, "shield mark", Color4.White, new Vector2(0, -size.Y / 2 + 52), new Vector2(18, 26), 6);
        Text(card, "title", Title, 36, Ink, new Vector2(0, -size.Y / 2 + 114), new Vector2(size.X - 60, 44));
        var body = Text(card, "body", Body, 21, Ink.WithAlpha(0.88f), new Vector2(0, 10), new Vector2(size.X - 80, 170));
        body.WordWrap = true;
        DeclineButton = Button(card, "decline", "DECLINE", new Color4(0.45f, 0.47f, 0.52f), new Vector2(-130, size.Y / 2 - 56));
        AcceptButton = Button(card, "accept", "ACCEPT", new Color4(0.30f, 0.74f, 0.30f), new Vector2(130, size.Y / 2 - 56));
        DeclineButton.OnClick.Add(Decline);
        AcceptButton.OnClick.Add(Accept);
        // No way back: the form waits for an answer, and Accept is the way on.
        root.AddComponent(new UiPanel { Forward = AcceptButton });
    }

    private static ImageWidget Image(SceneObject parent, string name, Color4 color, Vector2 offset, Vector2 size, float corner)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), offset, size);
        return obj.AddComponent(new ImageWidget { Color = color, Shape = ImageShape.Rounded, CornerRadius = corner, BlocksPointer = false });
    }

    private static TextWidget Text(SceneObject parent, string name, string text, float fontSize, Color4 color, Vector2 offset, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), offset, size);
        return obj.AddComponent(new TextWidget { Text = text, FontSize = fontSize, Color = color });
    }

    private static ButtonWidget Button(SceneObject parent, string name, string caption, Color4 face, Vector2 offset)
    {
        var image = Image(parent, name, face, offset, new Vector2(220, 68), 20);
        image.BlocksPointer = true;
        var obj = image.SceneObject;
        obj.AddComponent(new TextWidget { Text = caption, FontSize = 28, Color = Color4.White });
        return obj.AddComponent<ButtonWidget>();
    }
}
