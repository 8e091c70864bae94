/*
 * Builds the course editor's screen in code: a sun, a camera, a ground grid, a cursor and a canvas
 * of panels around the picture. Build creates the CourseEditor component before the interface,
 * because the buttons bind to its methods, then hands it the objects it has to drive through its
 * fields and its palette list. No editing logic lives here: a press goes straight to the
 * component. The fall marker and the proof panel are built in full and then switched off, so they
 * exist but do not show at the start.
 */
using System.Numerics;

namespace SkyRamp.Game.Scenes;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.UI;
using SkyRamp.Game.Content;
using SkyRamp.Game.Editor;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.State;
using SkyRamp.Game.Ui;

/// <summary>
/// "Course Editor": the grid over the sky, the course as the builder makes it, the editor's camera looking down on
/// its cursor, and around the picture the name, theme and world, undo and redo, the test drives, saving (with the
/// proof's progress bar) and the palette of pieces.
/// </summary>
public static class EditorScene
{
    public const string Name = SceneNames.Editor;

    public static CourseEditor Build()
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = VecMath.LookRotation(RenderSettings.DefaultSunDirection);
        RenderSettings.sun = sun;

        var camObj = new GameObject("editorCamera");
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.farClipPlane = 2000f;

        // Its fields are filled in step by step below, so the component is only complete when
        // Build returns.
        var editor = new GameObject("CourseEditor").AddComponent<CourseEditor>();
        editor.view = cam;
        editor.drive = GamePlayScene.DemoDrive;
        Grid();
        var cursorMat = new Material(new Color(1f, 0.85f, 0.1f, 0.45f), "editorCursor") { forceTransparent = true, emission = new Color(0.5f, 0.4f, 0f), unlit = true };
        editor.cursor = new GameObject("editorCursor");
        // The plate is 0.6 smaller than a cell, which leaves a margin of 0.3 on each side and
        // keeps the grid lines visible around it. Plate and arrow are children of the cursor
        // object, so moving or turning that one object carries both.
        Primitives.Visual(PrimitiveType.Cube, "cell", editor.cursor.transform, Vector3.Zero, new Vector3(CellPieces.Cell - 0.6f, 0.25f, CellPieces.Cell - 0.6f), cursorMat);
        // the arrow of the way a new piece faces
        Primitives.Visual(PrimitiveType.Cube, "facing", editor.cursor.transform, new Vector3(0, 0.4f, -CellPieces.Cell / 2 + 2f), new Vector3(2.4f, 0.4f, 3f), cursorMat);
        var fallMat = new Material(new Color(1f, 0.1f, 0.1f), "fallMarker") { emission = new Color(1f, 0.1f, 0.1f), unlit = true };
        // Gets no parent, unlike the cursor's parts, so it can stand at a place of its own while
        // the cursor moves on.
        editor.fallMarker = Primitives.Visual(PrimitiveType.Cylinder, "fallMarker", null!, Vector3.Zero, new Vector3(1.2f, 30f, 1.2f), fallMat);
        editor.fallMarker.SetActive(false);

        var canvas = UiKit.Canvas("editorCanvas", 5).transform;
        // The toolbar is packed with gaps of 8: back ends at 68 and the name starts at 76, and so
        // on to the save-point test, which ends at 1144, while save starts at 1260 - 8 - 100 =
        // 1152. Widening one control means shifting its neighbours or widening the bar.
        var bar = UiKit.Box(canvas, "toolbar", Anchor.Top, new Vector2(1260, 76), new Vector2(0, 8), UiKit.Theme.PanelDark).transform;
        editor.toolbar = bar.gameObject;
        UiKit.MenuButton(bar, "backButton", "", Anchor.Left, new Vector2(60, 60), new Vector2(8, 0), UiKit.Theme.Secondary, editor.Back, SpriteShape.Home);
        editor.nameField = UiKit.InputField(bar, "nameField", "", Anchor.Left, new Vector2(250, 56), new Vector2(76, 0), characterLimit: 40);
        var theme = UiKit.MenuButton(bar, "themeButton", "", Anchor.Left, new Vector2(130, 56), new Vector2(334, 0), UiKit.Theme.PanelMid, editor.NextTheme, fontSize: 22);
        // The caption is built empty and its Text kept, so the editor can write the current theme
        // into it. The lookup goes by the child's name "Text"; if there is no such child the field
        // is null.
        editor.themeText = theme.transform.Find("Text")?.GetComponent<Text>();
        var kit = UiKit.MenuButton(bar, "kitButton", "", Anchor.Left, new Vector2(190, 56), new Vector2(472, 0), UiKit.Theme.PanelMid, editor.NextKit, fontSize: 22);
        editor.kitText = kit.transform.Find("Text")?.GetComponent<Text>();
        UiKit.MenuButton(bar, "undoButton", Strings.EditorUndo, Anchor.Left, new Vector2(110, 56), new Vector2(670, 0), UiKit.Theme.PanelMid, editor.Undo, fontSize: 22);
        UiKit.MenuButton(bar, "redoButton", Strings.EditorRedo, Anchor.Left, new Vector2(110, 56), new Vector2(788, 0), UiKit.Theme.PanelMid, editor.Redo, fontSize: 22);
        UiKit.MenuButton(bar, "testButton", Strings.EditorTest, Anchor.Left, new Vector2(110, 56), new Vector2(906, 0), UiKit.Theme.Primary, () => editor.TestDrive(-1), SpriteShape.Play, 22);
        UiKit.MenuButton(bar, "testSaveButton", Strings.EditorTestSave, Anchor.Left, new Vector2(120, 56), new Vector2(1024, 0), UiKit.Theme.Primary, editor.TestDriveFromSavePoint, fontSize: 20);
        UiKit.MenuButton(bar, "saveButton", Strings.Save, Anchor.Right, new Vector2(100, 56), new Vector2(-8, 0), UiKit.Theme.Positive, editor.Save, fontSize: 24);

        var side = UiKit.Box(canvas, "palette", Anchor.Left, new Vector2(150, 560), new Vector2(8, 20), UiKit.Theme.PanelDark).transform;
        for (int i = 0; i < CourseEditor.Entries.Length; i++)
        {
            var entry = CourseEditor.Entries[i];
            // The first CellPieces.All.Count entries are labelled by position, so index 0 shows
            // "1"; the entries after them get a letter, and whatever is neither coin nor save
            // point falls through to "H". This only makes the label, so a changed order in Entries
            // changes the numbers shown.
            string key = i < CellPieces.All.Count ? (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : entry switch { CellPieces.Coin => "C", CellPieces.SavePoint => "P", _ => "H" };
            // Buttons are 44 high at a step of 49. The eleventh ends at 8 + 10 * 49 + 44 = 542,
            // inside the panel's 560; a twelfth would end at 591 and stick out.
            var b = UiKit.Button(side, "piece_" + entry, key + "  " + CourseEditor.PieceName(entry), Anchor.Top, new Vector2(138, 44), new Vector2(0, 8 + i * 49), UiKit.Theme.PanelMid, fontSize: 20);
            b.transform.Find("Text")?.gameObject.AddComponent<LocalizedText>().SetKey("editor.piece." + entry);
            // Added in loop order, so palette[i] is the button of CourseEditor.Entries[i].
            editor.palette.Add(b);
        }

        var foot = UiKit.Box(canvas, "footer", Anchor.Bottom, new Vector2(1260, 92), new Vector2(0, -8), UiKit.Theme.PanelDark).transform;
        editor.messageText = UiKit.Label(foot, "messageText", "", Anchor.Top, new Vector2(1230, 34), new Vector2(0, 6), 22, UiKit.Theme.Accent, bold: true);
        // Lets a long message shrink to fit its single row instead of running out of the footer.
        editor.messageText.resizeTextForBestFit = true;
        editor.statusText = UiKit.Label(foot, "statusText", "", Anchor.Top, new Vector2(1230, 26), new Vector2(0, 38), 20, Color.White);
        UiKit.Say(foot, "helpText", Strings.EditorHelp, Anchor.Top, new Vector2(1230, 24), new Vector2(0, 64), 16, new Color(1, 1, 1, 0.75f)).resizeTextForBestFit = true;

        var progress = UiKit.Box(canvas, "proofPanel", Anchor.Center, new Vector2(640, 130), new Vector2(0, -40), UiKit.Theme.PanelDark).transform;
        editor.progressPanel = progress.gameObject;
        editor.progressText = UiKit.Label(progress, "proofText", "", Anchor.Top, new Vector2(600, 44), new Vector2(0, 14), 26, Color.White, bold: true);
        editor.progressFill = UiKit.ProgressBar(progress, "proofBar", Anchor.Top, new Vector2(560, 34), new Vector2(0, 72), UiKit.Theme.Positive);
        editor.progressPanel.SetActive(false);
        return editor;
    }

    /// <summary>The grid's lines on the lowest deck's plane, faint, across the whole of it.</summary>
    private static void Grid()
    {
        var root = new GameObject("editorGrid");
        var mat = new Material(new Color(1f, 1f, 1f, 0.22f), "gridLine") { forceTransparent = true, unlit = true };
        // Cells are centred on multiples of Cell from -Reach to Reach, so the outer edge lies half
        // a cell beyond the last centre.
        float half = (CellPieces.Reach + 0.5f) * CellPieces.Cell, y = CellPieces.BaseHeight - 1.05f;
        // One more line than there are cells in a row: 2 * Reach + 1 cells need 2 * Reach + 2
        // lines. With a Reach of 1 the lines fall at -1.5, -0.5, 0.5 and 1.5 cells, the first and
        // last exactly on the edge.
        for (int i = -CellPieces.Reach; i <= CellPieces.Reach + 1; i++)
        {
            float at = (i - 0.5f) * CellPieces.Cell;
            // The names tell the axis a line is placed on, not the one it runs along: gridX sits
            // at a fixed x and stretches along z.
            Primitives.Visual(PrimitiveType.Cube, "gridX", root.transform, new Vector3(at, y, 0), new Vector3(0.15f, 0.02f, 2 * half), mat);
            Primitives.Visual(PrimitiveType.Cube, "gridZ", root.transform, new Vector3(0, y, at), new Vector3(2 * half, 0.02f, 0.15f), mat);
        }
    }
}
