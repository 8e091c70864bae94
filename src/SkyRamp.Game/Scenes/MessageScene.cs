using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Ui;

/// <summary>
/// A screen that says one thing and leaves: a message on a panel and a Quit button (Esc and Enter press it too).
/// The game shows it when it cannot start, before anything of the player's is read (a data folder another copy
/// holds), so its words are plain English and it touches no preference.
/// </summary>
public static class MessageScene
{
    public const string Name = "Message";

    /// <summary>Registers the screen; <paramref name="quit"/> runs once, on the first answer.</summary>
    public static void Register(string message, Action quit) => SceneManager.Register(Name, () => Build(message, quit));

    public static void Build(string message, Action quit)
    {
        // no camera: no sky or world to draw under the panel, a frame costs next to nothing
        var canvas = UiKit.Canvas("Canvas");
        var panel = UiKit.Panel(canvas.transform, "messagePanel", Anchor.Center, new Vector2(1000, 360));
        panel.outline = 4f;
        panel.outlineColor = new Color(1, 1, 1, 0.35f);
        UiKit.Label(panel.transform, "message", message, Anchor.Top, new Vector2(920, 220), new Vector2(0, 24), 36, Color.White);
        bool answered = false;
        void Answer()
        {
            if (answered) return;
            answered = true;
            quit();
        }
        var button = UiKit.Button(panel.transform, "quitButton", "Quit", Anchor.Bottom, new Vector2(280, 84), new Vector2(0, -28), UiKit.Theme.Negative);
        button.onClick.AddListener(Answer);
        BackHandler.On(canvas.gameObject, Answer);
        canvas.gameObject.AddComponent<MenuKeys>().Bind(KeyCode.Return, button);
    }
}
