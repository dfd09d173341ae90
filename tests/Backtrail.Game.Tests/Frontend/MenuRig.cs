using Backtrail.Engine.Persistence;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Frontend;

/// <summary>
/// The real menu scene at build index 1 on simulated time, with saved progress set before it opens. Gameplay
/// scenes stay empty unless a test asks for the real ones.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public MenuRig(Action<PreferenceStore>? progress = null, bool realGameplay = false)
    {
        Game = new GameTestEngine();
        Game.Engine.Scenes.Table.Add(1, "menu", MenuScene.Build);
        if (realGameplay)
            for (int m = 0; m < 4; m++)
                Game.Engine.Scenes.Table.Add(2 + m, "gameplay", GameplayScene.For(m));
        progress?.Invoke(Game.Engine.Preferences);
        Game.Start(1);
        Game.Host.Step();
    }

    public GameTestEngine Game { get; }

    public MainManager Menu => Game.Engine.FindFirstComponent<MainManager>() ?? throw new InvalidOperationException("no live menu");

    public my_vehicles Garage => Menu.vehicle_panel.GetComponent<my_vehicles>()!;

    /// <summary>The names of the menu's panels that are shown, in a fixed order.</summary>
    public string Shown()
    {
        var m = Menu;
        var names = new List<string>();
        if (m.main_panel.ActiveSelf) names.Add("main");
        if (m.vehicle_panel.ActiveSelf) names.Add("vehicle");
        if (m.mode_panel.ActiveSelf) names.Add("mode");
        if (m.Level_selpanel.ActiveSelf) names.Add("levels");
        if (m.sett_panel.ActiveSelf) names.Add("settings");
        if (m.exit_panel.ActiveSelf) names.Add("exit");
        return string.Join("+", names);
    }

    /// <summary>Runs operations written as "name" or "name:argument" (an integer), as the buttons would call them.</summary>
    public void Run(string operations)
    {
        foreach (string op in operations.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = op.IndexOf(':');
            bool called = colon < 0
                ? Menu.CallByName(op)
                : Menu.CallByName(op[..colon], int.Parse(op[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            if (!called)
                throw new InvalidOperationException($"the menu has no operation {op}");
        }
    }

    public SceneObject[] Buttons(int mode) => mode switch
    {
        0 => Menu.mode1_button,
        1 => Menu.mode2_button,
        2 => Menu.mode3_button,
        _ => Menu.mode4_button,
    };

    /// <summary>The first shown button widget on an object with that name.</summary>
    public ButtonWidget Button(string name) =>
        Game.Scene.AllObjects.FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy && o.GetComponent<ButtonWidget>() != null)?.GetComponent<ButtonWidget>()
        ?? throw new InvalidOperationException($"no shown button named '{name}'");

    /// <summary>Clicks a shown button through the pointer, as a player would; fails when something covers it.</summary>
    public void Click(string name)
    {
        var button = Button(name);
        Assert.True(PointerScript.Click(Game.Host, button), $"'{name}' should be on screen");
    }

    public void Press(Backtrail.Engine.Input.Key key)
    {
        Game.Host.Script = e => e.Input.SetKey(key, true);
        Game.Host.Step();
        Game.Host.Script = e => e.Input.SetKey(key, false);
        Game.Host.Step();
        Game.Host.Script = null;
    }

    public void Dispose() => Game.Dispose();
}
