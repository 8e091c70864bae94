using System.Collections;

namespace SkyRamp.Game.Frontend;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.UI;

/// <summary>
/// Replays the text its label was set up with, one character every 0.03 s of game time, each time the label is
/// shown. What it replays is captured once, when the behaviour is created; later changes to the label do not count.
/// </summary>
public class UiTextAnimatorScript : Behaviour
{
    public const float CharacterDelay = 0.03f;

    public Text? txt;
    public string story = "";

    protected override void Awake()
    {
        txt = GetComponent<Text>();
        if (txt == null) { Log.Warning($"UiTextAnimatorScript on '{gameObject.name}' has no text to animate"); return; }
        story = txt.text;
    }

    protected override void OnEnable()
    {
        if (txt == null) return;
        txt.text = "";
        StartCoroutine(PlayText());
    }

    private IEnumerator PlayText()
    {
        foreach (char c in story)
        {
            if (txt == null) yield break;
            txt.text += c;
            yield return new WaitForSeconds(CharacterDelay);
        }
    }

    /// <summary>Hides the label (for a control or an animation).</summary>
    public void TextOff() => gameObject.SetActive(false);
}

/// <summary>Types a message into its label after a start delay; can also erase it, or clear the label after 7 s.</summary>
public class Typing : Behaviour
{
    public const float ClearAfter = 7f;

    public string message = "Hello World";
    public Text? textComp;
    public float startdelay = 2f;
    public float typingDelay = 0.001f;

    private int clearsDone;   // a pending clear that sees this change was ended by an earlier one

    protected override void Awake()
    {
        textComp = GetComponent<Text>();
        if (textComp == null) Log.Warning($"Typing on '{gameObject.name}' has no text to type into");
    }

    /// <summary>Types <paramref name="msg"/> after <paramref name="startTime"/> seconds.</summary>
    public Coroutine? Typer(string msg, float startTime)
    {
        startdelay = startTime;
        message = msg ?? "";
        return Run(TypeIn());
    }

    /// <summary>Erases the message from its end, one character a step.</summary>
    public Coroutine? TypeOff() => Run(TypeOffSteps());

    /// <summary>Empties the label after 7 s; the first of several pending clears to finish ends the others.</summary>
    public Coroutine? clearText() => Run(ClearSteps());

    private Coroutine? Run(IEnumerator routine)
    {
        if (!gameObject.activeInHierarchy) { Log.Warning($"Typing on '{gameObject.name}': the label is hidden, nothing typed"); return null; }
        return StartCoroutine(routine);
    }

    private IEnumerator TypeIn()
    {
        yield return new WaitForSeconds(startdelay);
        for (int i = 0; i <= message.Length; i++)
        {
            if (textComp != null) textComp.text = message[..i];
            yield return new WaitForSeconds(typingDelay);
        }
    }

    private IEnumerator TypeOffSteps()
    {
        for (int i = message.Length; i >= 0; i--)
        {
            if (textComp != null) textComp.text = message[..i];
            yield return new WaitForSeconds(typingDelay);
        }
    }

    private IEnumerator ClearSteps()
    {
        int seen = clearsDone;
        yield return new WaitForSeconds(ClearAfter);
        if (clearsDone != seen) yield break;
        var label = GetComponent<Text>();
        if (label != null) label.text = "";
        clearsDone++;
    }
}
