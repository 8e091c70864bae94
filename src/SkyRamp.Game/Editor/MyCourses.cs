using System.Numerics;

namespace SkyRamp.Game.Editor;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Localization;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Course;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// "My courses" on the level list: the player's courses of the data folder, each to play (with the clock, the
/// result screen, its ghost and its replay, as any level), to edit or to export as one file; a file to import
/// (checked in full by the catalogue first: a bad one is its faults on the screen and changes nothing); and
/// "Create", which opens the editor on the course being made (or a new one).
/// </summary>
public class MyCourses : Behaviour
{
    public const int Shown = 4;
    public GameObject? dialog;
    public Transform? rows;
    public InputField? importField;
    public Text? messageText, emptyText;
    public List<SavedCourse> courses { get; private set; } = new();

    public void Open()
    {
        dialog?.SetActive(true);
        Refresh();
    }

    /// <summary>Lists the folder's courses again (the first <see cref="Shown"/> by name; the rest are in the folder).</summary>
    public void Refresh()
    {
        courses = CourseStore.List();
        if (rows == null) return;
        for (int i = rows.childCount - 1; i >= 0; i--) World.DestroyImmediate(rows.GetChild(i).gameObject);
        if (emptyText != null) emptyText.gameObject.SetActive(courses.Count == 0);
        for (int i = 0; i < Math.Min(Shown, courses.Count); i++)
        {
            var c = courses[i];
            var row = UiKit.Rect(rows, "course" + i, Anchor.Top, new Vector2(660, 56), new Vector2(0, i * 62f));
            var name = UiKit.Label(row, "name", c.level?.name ?? c.id, Anchor.Left, new Vector2(250, 50), new Vector2(0, 0), 26,
                c.level != null ? Color.White : UiKit.Theme.Stop, TextAnchor.MiddleLeft, bold: true);
            name.resizeTextForBestFit = true;
            if (c.level == null) { UiKit.MenuButton(row, "why", Strings.CoursesBroken, Anchor.Right, new Vector2(390, 50), default, UiKit.Theme.PanelMid, () => Say(c.fault ?? ""), fontSize: 22); continue; }
            string id = c.id;
            UiKit.MenuButton(row, "play", Strings.Play, Anchor.Right, new Vector2(120, 50), new Vector2(-270, 0), UiKit.Theme.Positive, () => Play(id), fontSize: 24);
            UiKit.MenuButton(row, "edit", Strings.CoursesEdit, Anchor.Right, new Vector2(120, 50), new Vector2(-135, 0), UiKit.Theme.Secondary, () => Edit(id), fontSize: 24);
            UiKit.MenuButton(row, "export", Strings.CoursesExport, Anchor.Right, new Vector2(130, 50), default, UiKit.Theme.PanelMid, () => Export(id), fontSize: 24);
        }
    }

    private void Say(string text) { if (messageText != null) messageText.text = text; }

    /// <summary>Drives a course as a level: the run's writes stay aside (a course of one's own pays nothing and unlocks nothing).</summary>
    public void Play(string id)
    {
        var c = CourseStore.Load(id);
        if (c.level == null) { Say(string.Format(Localization.Get(Strings.CoursesBroken), c.fault)); return; }
        Launch.Begin(LaunchRequest.OfCourse(new CourseRun(c.level, id, testDrive: false), CourseEditor.Vehicle));
        SceneManager.LoadScene(SceneNames.GamePlay);
    }

    public void Edit(string id)
    {
        var c = CourseStore.Load(id);
        if (c.level == null) { Say(string.Format(Localization.Get(Strings.CoursesBroken), c.fault)); return; }
        EditorSession.Current.Begin(CourseDesign.Of(c.level, id));
        SceneManager.LoadScene(SceneNames.Editor);
    }

    /// <summary>Opens the editor on the course being made in this run, or on a new one.</summary>
    public static void Create()
    {
        var s = EditorSession.Current;
        if (s.design == null) s.Begin(CourseDesign.Starter());
        SceneManager.LoadScene(SceneNames.Editor);
    }

    public void Export(string id)
    {
        if (CourseStore.Export(id, null, out var written, out var fault)) Say(string.Format(Localization.Get(Strings.CoursesExported), written));
        else Say(string.Format(Localization.Get(Strings.CoursesBroken), fault));
    }

    public void Import()
    {
        var path = importField?.text.Trim() ?? "";
        if (path.Length == 0) { Say(Localization.Get(Strings.CoursesImportPath)); return; }
        if (CourseStore.Import(path, out var id, out var fault))
        {
            Say(string.Format(Localization.Get(Strings.CoursesImported), id));
            Refresh();
        }
        else Say(string.Format(Localization.Get(Strings.CoursesBroken), fault));
    }
}
