using System.Numerics;
using Xunit.Abstractions;

namespace SkyRamp.Game.Tests.Gameplay;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.Vehicles;
using SkyRamp.Game.Content;
using SkyRamp.Game.Gameplay;
using SkyRamp.Game.Replays;
using SkyRamp.Game.State;

/// <summary>
/// A new player at the keyboard: a decision every quarter of a second (a human's reaction time), made on what the
/// chase view shows ahead of the car, not on the autopilot's route marks (no target speeds, no brake or nitro
/// marks, no look-ahead that grows with the speed). It steers for the road a fixed distance ahead, holds the
/// throttle down on what looks straight and brakes for a bend it sees coming; what lies out of the picture it
/// cannot see, and then it keeps its fingers as they are. After a lost attempt it learns: it comes slower to the
/// place it lost at, and if it lost it on a jump (the road ahead had a gap, no deck under it), to every jump, and it
/// lets go of the gas in the air.
/// </summary>
[ExecutionOrder(-50)]
internal sealed class NewPlayer : Behaviour
{
    public const float ReactionSeconds = 0.25f;
    /// <summary>Where the eye rests on the road ahead, and how far ahead it judges the bends (metres along the road).</summary>
    public const float Aim = 16f, Judge = 45f;
    /// <summary>Share of its first-attempt speeds it allows itself in a bend, lowered after each lost attempt.</summary>
    public float caution = 1f;
    /// <summary>Off, it never lets go of the gas nor brakes (a player who has not found the brake yet).</summary>
    public bool brakes = true;

    public CourseLine? road;
    public int decisions, unseen;
    public readonly List<string> trace = new();
    private float since = ReactionSeconds;
    private float steer, throttle, brake;
    /// <summary>Where it was along the road and how fast, a moment ago (what it remembers of a place it lost at).</summary>
    public (float at, float speed) lastSeen;

    /// <summary>Places of lost attempts (metres along the road) and the speed it had there: it comes to them slower.</summary>
    public readonly List<(float at, float speed)> lessons = new();
    /// <summary>The speed it allows itself towards a jump it sees (lowered by a jump that went wrong).</summary>
    public float jumpSpeed = float.PositiveInfinity;
    /// <summary>Whether it saw a jump ahead a moment ago.</summary>
    public bool sawJump;
    /// <summary>How far before a place it lost at it eases off, and to what share of the speed it had then.</summary>
    public const float LessonReach = 70f, LessonShare = 0.8f;

    private int steerSteps;

    protected override void FixedUpdate()
    {
        var car = GamePlayManager.instance?.playerMould;
        var ctl = car?.GetComponent<VehicleController>();
        if (car == null || ctl == null || road == null) return;
        ctl.externalInput = true;
        ctl.keySteerInput = true;
        since += Time.fixedDeltaTime;
        if (since >= ReactionSeconds - 1e-4f)
        {
            since = 0f;
            decisions++;
            Decide(car.transform, ctl);
            if (ctl.isGrounded) lastSeen = (road.Follow(car.transform.position), ctl.speed);
            if (trace.Count < 400) trace.Add($"{road.Follow(car.transform.position):0}m {ctl.speed:0}kmh s{steer:0}x{steerSteps} t{throttle:0} b{brake:0} g{ctl.isGrounded}");
        }
        // a steering decision is a tap of some length within the quarter (a key held the whole time, or pressed briefly)
        ctl.steerInput = steerSteps > 0 ? steer : 0f;
        if (steerSteps > 0) steerSteps--;
        ctl.throttleInput = throttle; ctl.brakeInput = brake;
        ctl.handbrakeInput = 0f; ctl.nitroInput = false;
    }

    private void Decide(Transform car, VehicleController ctl)
    {
        var cam = GamePlayManager.instance?.vkcCamera?.GetComponent<Camera>();
        if (cam == null) return;
        // in the air the wheel does nothing: the fingers come off it; the throttle stays as it is, unless a jump taught
        // it that the held gas tips the nose down
        if (!ctl.isGrounded) { steerSteps = 0; if (float.IsFinite(jumpSpeed)) throttle = 0f; return; }
        float at = road!.Follow(car.position);
        var target = road.PointAt(at + Aim);
        if (!ViewProbe.InView(cam, target)) { unseen++; return; }
        var fwd = car.forward; fwd.Y = 0;
        var to = target - car.position; to.Y = 0;
        float angle = SignedAngle(fwd, to);
        steer = MathF.Sign(angle);
        int steps = (int)MathF.Round(ReactionSeconds / Time.fixedDeltaTime);
        steerSteps = MathF.Abs(angle) < 2f ? 0 : Math.Clamp((int)MathF.Ceiling(MathF.Abs(angle) / 14f * steps), 1, steps);

        // how much the road turns over the stretch ahead that is in the picture
        float turn = 0f;
        var now = road.PointAt(at + 2f) - road.PointAt(at);
        for (float s = 5f; s <= Judge; s += 5f)
        {
            var p = road.PointAt(at + s);
            if (!ViewProbe.InView(cam, p)) break;
            turn = MathF.Max(turn, MathF.Abs(SignedAngle(now, p - road.PointAt(at + s - 5f))));
        }
        float wanted = (turn < 12f ? 200f : turn < 25f ? 95f : turn < 45f ? 75f : 60f) * (turn < 12f ? 1f : caution);
        // a gap in the road ahead, seen in the picture: nothing under the road there
        sawJump = false;
        for (float s = 5f; s <= Judge && !sawJump; s += 2.5f)
        {
            var p = road.PointAt(at + s);
            if (!ViewProbe.InView(cam, p)) break;
            if (!SkyRamp.Engine.Physics.Physics.Raycast(p + Vector3.UnitY * 1.5f, -Vector3.UnitY, 4f)) sawJump = true;
        }
        if (sawJump) wanted = MathF.Min(wanted, jumpSpeed);
        if (!brakes) wanted = float.PositiveInfinity;
        foreach (var (place, then) in lessons)
            if (place - at > -5f && place - at < LessonReach) wanted = MathF.Min(wanted, then * LessonShare);
        float speed = ctl.speed;
        throttle = speed < wanted ? 1f : 0f;
        brake = speed > wanted + 8f ? 1f : 0f;
    }

    private static float SignedAngle(Vector3 from, Vector3 to)
    {
        from.Y = 0; to.Y = 0;
        float cross = from.X * to.Z - from.Z * to.X;
        return MathF.Atan2(cross, Vector3.Dot(from, to)) * Mathf.Rad2Deg;
    }
}

public class HumanDriverTests(ITestOutputHelper output) : GameTest
{
    /// <summary>One attempt of the new player; whether it finished, and how it went.</summary>
    private (bool finished, int falls, string how) Attempt(int level, float caution, List<(float, float)> lessons, ref float jumpSpeed, bool brakes = true)
    {
        Log.Clear();
        Device.ForcedOnline = false;
        try
        {
            Launch.Begin(LaunchRequest.AtLevel(level, 1));
            SceneManager.Open(SceneNames.GamePlay);
            var driver = new GameObject("newPlayer").AddComponent<NewPlayer>();
            driver.caution = caution;
            driver.lessons.AddRange(lessons);
            driver.jumpSpeed = jumpSpeed;
            driver.brakes = brakes;
            float jumpSeenAt = float.NegativeInfinity;
            driver.road = new CourseLine(Catalogue.Current.Levels[level - 1].route.Select(w => w.position));
            bool wasOff = false;
            for (int i = 0; i < 200 * 50 && SceneManager.GetActiveScene().name == SceneNames.GamePlay; i++)
            {
                Input.BeginFrame();
                Engine.Tick(0.02f);
                if (PlayerScript.instance is { finishlineCross: true }) break;
                // a place it came off the course (or crashed, or rolled) is a lesson for the next attempt
                bool off = PlayerScript.instance is { leftCourse: true } or { itsCrash: true } or { failed: true } || driver.IsAlive && driver.gameObject.activeInHierarchy && GamePlayManager.instance?.playerMould is { activeInHierarchy: false };
                if (driver.IsAlive && driver.sawJump) jumpSeenAt = driver.lastSeen.at;
                if (off && !wasOff)
                {
                    lessons.Add(driver.lastSeen);
                    // lost on a jump it had seen coming: the next time it takes every jump slower
                    if (driver.lastSeen.at - jumpSeenAt < 80f) jumpSpeed = MathF.Min(jumpSpeed, driver.lastSeen.speed * NewPlayer.LessonShare);
                }
                wasOff = off;
            }
            bool finished = PlayerScript.instance is { finishlineCross: true };
            var events = Log.Entries.Where(e => e.Message.StartsWith("PlayerScript:", StringComparison.Ordinal)).Select(e => e.Message).ToList();
            int falls = events.Count(m => m.Contains("fell off") || m.Contains("crashed") || m.Contains("wrecked"));
            string how = $"{(finished ? "finished" : "lost")}, {driver.decisions} decisions ({driver.unseen} with the road out of sight): {string.Join(" | ", events)}";
            // how it drove (metres along the road, speed, keys), kept for an attempt that went wrong
            if (!finished || falls > 0) how += "\n  " + string.Join("; ", driver.trace);
            return (finished, falls, how);
        }
        finally { Device.ForcedOnline = null; }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    public void A_new_player_at_the_keys_gets_through_the_first_levels(int level, int attemptsAllowed)
    {
        // one player at one game: the attempts follow one another as a restart would (the level built anew)
        float caution = 1f;
        var lessons = new List<(float, float)>();
        float jumpSpeed = float.PositiveInfinity;
        for (int attempt = 1; attempt <= attemptsAllowed; attempt++)
        {
            var (finished, falls, how) = Attempt(level, caution, lessons, ref jumpSpeed);
            output.WriteLine($"level {level} attempt {attempt}: {how}");
            if (finished && (level > 1 || falls == 0)) return;
            caution *= 0.85f;
        }
        Assert.Fail($"level {level}: not through within {attemptsAllowed} attempt(s)" + (level == 1 ? " without a fall" : ""));
    }
}

/// <summary>The early levels' bends hold a car taken into them too fast: the low barriers on their outside catch it.</summary>
public class EarlyBendTests(ITestOutputHelper output) : GameTest
{
    /// <summary>Each run of barriers of the first levels: where it starts, and the route just before it (to come in from).</summary>
    public static TheoryData<int, int> Bends()
    {
        var data = new TheoryData<int, int>();
        for (int level = 1; level <= 3; level++)
            for (int run = 0; run < Runs(Catalogue.Current.Levels[level - 1]).Count; run++) data.Add(level, run);
        return data;
    }

    private static List<List<PieceData>> Runs(LevelData level)
    {
        var runs = new List<List<PieceData>>();
        foreach (var p in level.pieces.Where(p => p.type == PieceTypes.Barrier))
        {
            if (runs.Count > 0 && Vector3.Distance(runs[^1][^1].position, p.position) < 20f) runs[^1].Add(p);
            else runs.Add([p]);
        }
        return runs;
    }

    [Theory]
    [MemberData(nameof(Bends))]
    public void A_car_that_does_not_brake_or_steer_for_an_early_bend_is_held_on_the_course(int level, int run)
    {
        Launch.Begin(LaunchRequest.AtLevel(level, 1));
        SceneManager.Open(SceneNames.GamePlay);
        Frames(5, 0.02f);
        var data = Catalogue.Current.Levels[level - 1];
        var line = new CourseLine(data.route.Select(w => w.position));
        var first = Runs(data)[run][0];
        float at = line.Project(first.position, 0f, line.Length);
        // 12 m before the bend on the route, heading along it, at 110 km/h
        var start = line.PointAt(at - 12f);
        var ahead = line.PointAt(at - 8f) - start;
        ahead = Vector3.Normalize(ahead with { Y = 0 });
        var car = GamePlayManager.instance!.playerMould!;
        var ctl = car.GetComponent<VehicleController>()!;
        ctl.Teleport(start + Vector3.UnitY * 0.2f, VecMath.LookRotation(ahead));
        Frames(1, 0.02f);
        ctl.rigid!.velocity = ahead * (110f / 3.6f);
        ctl.externalInput = true;
        ctl.throttleInput = 1f; ctl.steerInput = 0f; ctl.brakeInput = 0f;
        var ps = PlayerScript.instance!;
        for (int i = 0; i < 100; i++)
        {
            Frames(1, 0.02f);
            Assert.False(ps.leftCourse || ps.GameOverOnetimeCheck, $"level {level}, bend {run}: the car left the course {i * 0.02f:0.00} s after coming in at {car.transform.position}");
        }
        output.WriteLine($"level {level}, bend {run}: held, at {ctl.speed:0} km/h after 2 s");
    }
}
