/*
 * Checks that the single affine map from LitShaders.GradeMap gives the same colour as applying
 * tint, exposure, saturation and contrast in turn. That is possible because each step before the
 * final clamp is affine, so they fold into three rows and an offset.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests.Rendering;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;

public class GradeMapTests
{
    // the grade step by step, as the lit shader once did it
    private static Vector3 StepByStep(ColourGrade g, Vector3 c)
    {
        c *= new Vector3(g.tint.r, g.tint.g, g.tint.b) * g.exposure;
        // The weights add up to 1, so a grey has itself as luma and saturation leaves it
        // unchanged.
        float luma = Vector3.Dot(c, new Vector3(0.299f, 0.587f, 0.114f));
        c = new Vector3(luma) + (c - new Vector3(luma)) * g.saturation;
        return Vector3.Max((c - new Vector3(0.45f)) * g.contrast + new Vector3(0.45f), Vector3.Zero);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f)]            // neutral: the colour as it is
    [InlineData(1.05f, 1f, 0.93f, 0.86f, 1.1f, 1.08f)]
    [InlineData(0.94f, 1f, 0.94f, 0.86f, 1.2f, 1.28f)]
    [InlineData(1.0f, 0.92f, 0.96f, 1f, 0.85f, 1.12f)] // less saturated
    public void One_affine_map_grades_as_the_steps_did(float exposure, float r, float g, float b, float saturation, float contrast)
    {
        var grade = new ColourGrade(exposure, new Color(r, g, b), saturation, contrast);
        var (mr, mg, mb, offset) = LitShaders.GradeMap(grade);
        foreach (var c in new[] { Vector3.Zero, new Vector3(0.2f, 0.5f, 0.9f), new Vector3(1f, 0.1f, 0.05f), Vector3.One, new Vector3(0.45f) })
        {
            // The clamp comes after the offset, as in StepByStep: black at contrast 1.08 gives
            // 0.45 - 0.486 = -0.036, then 0.
            var mapped = Vector3.Max(new Vector3(Vector3.Dot(mr, c), Vector3.Dot(mg, c), Vector3.Dot(mb, c)) + offset, Vector3.Zero);
            Assert.True(Vector3.Distance(StepByStep(grade, c), mapped) < 1e-5f, $"{c}: {StepByStep(grade, c)} against {mapped}");
        }
    }
}
