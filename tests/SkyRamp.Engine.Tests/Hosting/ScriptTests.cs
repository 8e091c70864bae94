/*
 * Covers the text scripts that drive a headless run, and the scene dump that describes the result.
 * Script.Parse turns text into commands and rejects bad lines with file and line number;
 * ScriptRunner then plays the commands while HeadlessHost.Run ticks the engine. Faults found
 * during the run, such as a button that cannot be pressed, only log a warning, and the script goes
 * on. The dump test builds a menu scene, opens it and reads the JSON back by object path.
 */
using System.Text.Json.Nodes;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;

public class ScriptTests : EngineTest
{
    /// <summary>
    /// "key 5" stands beside "key Banana" because .NET enum parsing accepts numeric text, so a
    /// plain Enum.TryParse would let it through.
    /// </summary>
    [Theory]
    [InlineData("wait", "wait needs a number")]
    [InlineData("wait -1", "wait needs a number")]
    [InlineData("key Banana", "unknown key")]
    [InlineData("key 5", "unknown key")]
    [InlineData("key Space x", "hold must be a number")]
    [InlineData("text hello", "quoted string")]
    [InlineData("online maybe", "on or off")]
    [InlineData("echo", "echo needs a text")]
    [InlineData("jump 3", "unknown command")]
    public void Malformed_lines_name_the_line_and_the_fault(string line, string fault)
    {
        var e = Assert.Throws<FormatException>(() => Script.Parse("wait 1\n# comment\n\n" + line, "s.txt"));
        Assert.Contains("s.txt:4", e.Message);
        Assert.Contains(fault, e.Message);
    }

    private sealed class Counter : Behaviour
    {
        public int spaceFrames;
        protected internal override void Update() { if (Input.GetKey(KeyCode.Space)) spaceFrames++; }
    }

    [Fact]
    public void Runner_clicks_only_pressable_objects_holds_keys_and_waits()
    {
        var canvas = new GameObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        var ok = new GameObject("playButton", canvas.transform, rectTransform: true).AddComponent<Button>();
        var off = new GameObject("lockedButton", canvas.transform, rectTransform: true).AddComponent<Button>();
        off.interactable = false;
        var hidden = new GameObject("hiddenButton", canvas.transform, rectTransform: true).AddComponent<Button>();
        hidden.gameObject.SetActive(false);
        int okClicks = 0, offClicks = 0, hiddenClicks = 0;
        ok.onClick.AddListener(() => okClicks++);
        off.onClick.AddListener(() => offClicks++);
        hidden.onClick.AddListener(() => hiddenClicks++);
        var counter = new GameObject("c").AddComponent<Counter>();

        // The three clicks that must fail come before the key, wait and echo commands, so the
        // later asserts also prove that a failed click does not end the script.
        var runner = new ScriptRunner(Script.Parse("click Canvas/playButton\nclick lockedButton\nclick hiddenButton\nclick nobody\nkey Space 0.5\nwait 1\nonline off\necho done waiting\n"));
        int frames = HeadlessHost.Run(0.1f, new RunLimits { Script = runner });
        Assert.Equal(1, okClicks);
        Assert.Equal(0, offClicks);
        Assert.Equal(0, hiddenClicks);
        Assert.True(Log.Contains("'lockedButton': not pressable", LogLevel.Warning));
        Assert.True(Log.Contains("'hiddenButton': the object is not active", LogLevel.Warning));
        Assert.True(Log.Contains("'nobody': no such object", LogLevel.Warning));
        // Half a second at 0.1 s per frame is 5 frames; a sixth is allowed for rounding at the end
        // of the hold.
        Assert.InRange(counter.spaceFrames, 5, 6);
        // The wait alone takes 10 frames. The upper bound of 14 also shows that the key hold
        // overlaps the wait: one after the other they would need 15.
        Assert.InRange(frames, 10, 14);
        Assert.False(Device.IsOnline);
        Assert.True(Log.Contains("script: done waiting", LogLevel.Info));
    }

    [Fact]
    public void Scene_dump_lists_objects_by_path_with_ui_state()
    {
        SceneManager.Register("Menu", () =>
        {
            var canvas = new GameObject("Canvas", rectTransform: true);
            canvas.AddComponent<Canvas>();
            var b = new GameObject("next", canvas.transform, rectTransform: true);
            b.AddComponent<Image>();
            b.AddComponent<Button>().interactable = false;
            new GameObject("label", b.transform, rectTransform: true).AddComponent<Text>().text = "NEXT";
            var bar = new GameObject("bar", canvas.transform, rectTransform: true).AddComponent<Image>();
            bar.type = ImageType.Filled; bar.fillAmount = 0.25f;
            new GameObject("volume", canvas.transform, rectTransform: true).AddComponent<Slider>().value = 0.5f;
        });
        SceneManager.Open("Menu");
        var dump = Dumps.Scene();
        Assert.Equal("Menu", (string?)dump["scene"]);
        // ToDictionary throws on a duplicate key, so the object paths in this scene have to be
        // unique.
        var objs = dump["objects"]!.AsArray().Select(o => o!.AsObject()).ToDictionary(o => (string)o["path"]!);
        Assert.Equal("NEXT", (string?)objs["Canvas/next"]["text"]);
        // Switching off interactable takes away pressable but not visible, so the two flags are
        // checked apart.
        Assert.False((bool)objs["Canvas/next"]["pressable"]!);
        Assert.True((bool)objs["Canvas/next"]["visible"]!);
        // Exact comparison works here because 0.25 and 0.5 have exact binary forms in both float
        // and double.
        Assert.Equal(0.25, (double)objs["Canvas/bar"]["fill"]!);
        Assert.Equal(0.5, (double)objs["Canvas/volume"]["value"]!);
        Assert.True((bool)objs["Canvas"]["active"]!);
    }
}
