/*
 * Runs the Tween engine in fixed steps of simulated time and checks the values it writes to
 * objects, its completion callbacks and the number of tweens left alive. Each test starts a tween,
 * advances it with Frames(n, Dt) and compares the result with the value the elapsed time should
 * give. Handles returned by the start calls are used to cancel, query and restart tweens by id.
 * Tween.Count and callback counters show that a finished tween leaves the engine and reports once.
 */
using System.Numerics;

namespace SkyRamp.Engine.Tests;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Tween;
using SkyRamp.Engine.UI;

public class TweenTests : EngineTest
{
    /// <summary>
    /// Twenty of these steps make one second, so Frames(10, Dt) is half of a one-second tween.
    /// </summary>
    private const float Dt = 0.05f;

    /// <summary>
    /// InOutSine at 0.25 is (1 - cos(0.25π)) / 2 = 0.1464466, and OutQuad at 0.5 is 1 - 0.5² =
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutSine, 1f, 1f)]
    [InlineData(Ease.InOutSine, 0f, 0f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    public void Easing_curves(Ease e, float t, float expected) => Assert.Equal(expected, Tween.Evaluate(e, t), 4);

    [Fact]
    public void Scale_is_linear_by_default_and_completes_once()
    {
        var go = new GameObject("g");
        int done = 0;
        Tween.Scale(go, new Vector3(3, 3, 3), 1f).OnComplete(() => done++);
        Frames(10, Dt);   // 0.5 s
        Assert.Equal(2f, go.transform.localScale.X, 3);
        // Runs to 1.5 s, well past the end, so a second completion or an overshoot would show.
        Frames(20, Dt);
        Assert.Equal(3f, go.transform.localScale.X, 3);
        Assert.Equal(1, done);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void Ping_pong_runs_back_and_forth_and_a_finite_plain_loop_restarts()
    {
        var img = new GameObject("i", true).AddComponent<Image>();
        // The tween starts from the current fill, so the start value has to be set before it is
        // made.
        img.fillAmount = 0f;
        Tween.Fill(img, 1f, 1f).SetLoopPingPong();
        var seen = new List<float>();
        // Samples every 0.5 s up to 3 s, which catches both ends and the middle of each leg;
        // rounding removes the error summed over the steps.
        for (int i = 0; i < 6; i++) { Frames(10, Dt); seen.Add(MathF.Round(img.fillAmount, 2)); }
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f }, seen);

        var go = new GameObject("m");
        int completes = 0;
        Tween.Move(go.transform, new Vector3(10, 0, 0), 1f).SetLoop(TweenLoop.Loop, 2).OnComplete(() => completes++);
        // 1.5 s is halfway through the second leg.
        Frames(30, Dt);
        Assert.Equal(5f, go.transform.localPosition.X, 3);  // restarted from 0 on the second leg
        Frames(20, Dt);
        Assert.Equal(10f, go.transform.localPosition.X, 3);
        Assert.Equal(1, completes);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void Unscaled_tweens_move_while_paused(bool unscaled, float expectedAlpha)
    {
        var g = new GameObject("g", true).AddComponent<Image>();
        Tween.Alpha(g, 0f, 1f).SetIgnoreTimeScale(unscaled);
        Time.timeScale = 0f;
        Frames(10, Dt);
        // Half a second of unscaled time takes alpha from 1 to 0.5, while the scaled tween gets no
        // time and stays at 1.
        Assert.Equal(expectedAlpha, g.color.a, 3);
    }

    [Fact]
    public void Cancel_by_handle_stops_where_it_is_without_the_callback()
    {
        var group = new GameObject("g", true).AddComponent<CanvasGroup>();
        bool done = false;
        var h = Tween.Alpha(group, 0f, 1f).OnComplete(() => done = true);
        // Runs beside the cancelled tween to show that cancelling one id leaves others running; it
        // has no target object.
        var other = Tween.Value(null, 0f, 1f, 1f, _ => { });
        Frames(10, Dt);
        Assert.True(Tween.Cancel(h.id));
        // The id is no longer active, so a second cancel reports false.
        Assert.False(Tween.Cancel(h.id));
        Frames(20, Dt);
        Assert.Equal(0.5f, group.alpha, 3);
        Assert.False(done);
        Assert.False(Tween.IsTweening(h.id));
        Assert.False(Tween.IsTweening(other.id)); // the other one finished on its own
    }

    [Fact]
    public void Tweens_of_destroyed_objects_end_quietly()
    {
        var go = new GameObject("g");
        bool done = false;
        Tween.Rotate(go, new Vector3(0, 0, 90), 1f).OnComplete(() => done = true);
        var values = new List<float>();
        // Passing the object ties the tween to its lifetime, although the callback never touches
        // it.
        Tween.Value(go, 0f, 1f, 1f, values.Add);
        Frames(5, Dt);
        World.Destroy(go);
        // Gives the destruction a frame to take effect before the count is taken; from then on no
        // value may arrive.
        Frames(1, Dt);
        int count = values.Count;
        Frames(30, Dt);
        Assert.False(done);
        Assert.Equal(count, values.Count);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void Delay_and_chained_tweens_from_callbacks()
    {
        var go = new GameObject("g");
        var trace = new List<string>();
        Tween.Scale(go, new Vector3(2, 2, 2), 0.5f).SetDelay(0.5f).OnComplete(() =>
        {
            trace.Add("first");
            Tween.Scale(go, Vector3.One, 0.5f).OnComplete(() => trace.Add("second"));
        });
        // These 0.5 s are all delay, so the scale has not moved yet.
        Frames(10, Dt);
        Assert.Equal(1f, go.transform.localScale.X, 3);
        Frames(10, Dt);
        Assert.Equal(new[] { "first" }, trace);
        // The chained tween needs 10 frames; the eleventh is slack, as it starts from inside a
        // callback.
        Frames(11, Dt);
        Assert.Equal(new[] { "first", "second" }, trace);
        Assert.Equal(1f, go.transform.localScale.X, 3);
        Assert.Equal(0, Tween.Cancel(go));
    }

    [Fact]
    public void A_restarted_tween_runs_again_from_the_value_it_starts_at_with_its_handle_and_legs()
    {
        var go = new GameObject("g");
        int done = 0;
        var h = Tween.Move(go.transform, new Vector3(10, 0, 0), 1f).SetLoop(TweenLoop.Loop, 2).OnComplete(() => done++);
        int id = h.id;
        Frames(40, Dt); // both legs
        Assert.Equal(1, done);
        // Restart reads its start value afresh: halfway from 6 to 10 is 8, where a remembered
        // start of 0 would give 5.
        go.transform.localPosition = new Vector3(6, 0, 0);
        Assert.Same(h, h.Restart());
        Frames(10, Dt);
        Assert.Equal(8f, go.transform.localPosition.X, 3); // from where it now stands
        Assert.True(Tween.IsTweening(id));
        Frames(30, Dt);
        Assert.Equal(2, done); // two legs again, one completion
        Assert.Equal(0, Tween.Count);

        // restarted from its own completion (a pulse): it stays in the walk once, not twice
        int legs = 0;
        TweenHandle? again = null;
        // The callback restarts the tween after runs one and two and lets the third end. Three
        // runs of 0.5 s take 30 frames, plus one spare.
        again = Tween.Value(go, 0f, 1f, 0.5f, _ => { }).OnComplete(() => { if (++legs < 3) again!.Restart(); });
        Frames(31, Dt);
        Assert.Equal(3, legs);
        Assert.Equal(0, Tween.Count);

        // a cancelled tween restarts too
        Tween.Cancel(h.id);
        h.Restart();
        Frames(5, Dt);
        // The id taken before the restart still finds the tween, and a count of 1 shows that it
        // was added once.
        Assert.True(Tween.IsTweening(h.id));
        Assert.Equal(1, Tween.Count);
    }

    [Fact]
    public void Bad_duration_is_logged_and_completes_at_once()
    {
        var go = new GameObject("g");
        Tween.Scale(go, new Vector3(4, 4, 4), float.NaN);
        Frames(1, Dt);
        // Compared without tolerance: the tween must land on its target in a single frame, not on
        // NaN.
        Assert.Equal(4f, go.transform.localScale.X);
        Assert.True(Log.Contains("duration of NaN", LogLevel.Warning));
    }
}
