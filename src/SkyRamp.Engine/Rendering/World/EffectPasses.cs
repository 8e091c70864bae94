/*
 * Turns the visible skid marks, trails and particles into coloured quads, rebuilt from the
 * components' own data on each draw. EffectsPass.Draw first looks for anything visible, then sets
 * the depth and culling state and runs two blend rounds in which the three smaller passes queue
 * their vertices. Those passes set neither blending, depth nor culling themselves, so they depend
 * on being called between its state changes. Each binds its texture, opens and closes its own quad
 * list and unbinds the texture again.
 */
using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>
/// Skid marks, trails and particles, blended over the picture without writing depth or culling faces: first
/// everything alpha-blended (skid marks, trails, then particles), then everything added (trails, then particles).
/// </summary>
internal sealed class EffectsPass : IWorldPass
{
    private readonly TrailPass trails = new();
    private readonly ParticlePass particles = new();
    private readonly SkidMarkPass skids = new();

    /// <summary>
    /// Nothing to load or free: the textures used come from the frame.
    /// </summary>
    public void Load(WorldFrame frame) { }
    public void Unload() { }

    public void Draw(WorldFrame frame)
    {
        // One visible effect of any kind is enough; with none, the frame is spared the flush and
        // the state changes.
        bool any = false;
        foreach (var t in TrailRenderer.all) if (t.isVisible) { any = true; break; }
        foreach (var p in ParticleSystem.all) if (p.isVisible) { any = true; break; }
        foreach (var m in SkidMarks.all) if (m.isVisible) { any = true; break; }
        if (!any) return;
        // Rlgl queues vertices and draws them with the state in force at the flush, so earlier
        // geometry must go out before depth writes and culling are switched off.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        for (int blend = 0; blend < 2; blend++)
        {
            bool additive = blend == 1;
            BeginBlendMode(additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
            if (!additive) skids.Draw(frame);
            trails.Draw(frame, additive);
            particles.Draw(frame, additive);
            EndBlendMode();
        }
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
    }
}

/// <summary>Skid marks: each segment a flat quad on the ground, fading with age; segments out of view are skipped.</summary>
internal sealed class SkidMarkPass
{
    public void Draw(WorldFrame frame)
    {
        var planes = frame.planes;
        RL.Rlgl.SetTexture(frame.white.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        foreach (var m in SkidMarks.all)
        {
            if (!m.isVisible) continue;
            var (r, g, b, a) = m.color.ToBytes();
            foreach (ref readonly var s in m.Segments)
            {
                float fade = m.Fade(s.born);
                if (fade <= 0f) continue;
                // The cull sphere sits midway along the quad's diagonal, with half its length plus
                // a 0.1 margin as radius: a 4 by 3 rectangle has a diagonal of 5 and gets 2.6.
                var mid = (s.a0 + s.b1) * 0.5f;
                if (!Frustum.Contains(planes, mid, Vector3.Distance(s.a0, s.b1) * 0.5f + 0.1f)) continue;
                // Each end has its own alpha, blended along the segment: colour alpha 200, fade
                // 0.5 and alphaA 0.5 give 50 at the a end.
                RL.Rlgl.Color4ub(r, g, b, (byte)(a * fade * s.alphaA)); WorldGl.Vtx(s.a0); WorldGl.Vtx(s.a1);
                RL.Rlgl.Color4ub(r, g, b, (byte)(a * fade * s.alphaB)); WorldGl.Vtx(s.b1); WorldGl.Vtx(s.b0);
            }
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }
}

/// <summary>Trails: a ribbon through each trail's points, facing the camera, narrowing and fading with age.</summary>
internal sealed class TrailPass
{
    public void Draw(WorldFrame frame, bool additive)
    {
        foreach (var t in TrailRenderer.all)
            if (t.isVisible && t.additive == additive) DrawTrail(frame, t);
    }

    private static void DrawTrail(WorldFrame frame, TrailRenderer t)
    {
        var camPos = frame.camPos;
        var pts = t.Points;
        var head = t.transform.position;
        // One more than the recorded points: the object's present position closes the ribbon,
        // which would otherwise lag by up to minVertexDistance.
        int n = pts.Count + 1;
        if (n < 2) return;
        Vector3 P(int i) => i < pts.Count ? pts[i].pos : head;
        // Age as a share of the trail's lifetime, 0 at the head: with time 0.5, a point born 0.25
        // s ago gives 0.5, halfway between start and end width and colour.
        float Age(int i) => i < pts.Count ? (t.Clock - pts[i].born) / Math.Max(0.001f, t.time) : 0f;
        RL.Rlgl.SetTexture(frame.white.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        for (int i = 0; i < n - 1; i++)
        {
            Vector3 a = P(i), b = P(i + 1);
            var seg = b - a;
            // The head coincides with the newest point when the object hasn't moved since it was
            // recorded; such a segment has no direction to build a side from.
            if (seg.LengthSquared() < 1e-8f) continue;
            // Perpendicular to both the segment and the line to the camera, so the ribbon turns
            // its broad side to the viewer.
            var side = VecMath.SafeNormalize(Vector3.Cross(seg, camPos - a));
            float ua = Math.Clamp(Age(i), 0, 1), ub = Math.Clamp(Age(i + 1), 0, 1);
            float wa = Mathf.Lerp(t.startWidth, t.endWidth, ua) * 0.5f, wb = Mathf.Lerp(t.startWidth, t.endWidth, ub) * 0.5f;
            var ca = Color.Lerp(t.startColor, t.endColor, ua).ToBytes(); var cb = Color.Lerp(t.startColor, t.endColor, ub).ToBytes();
            // The corners run around the outline (a-, a+, b+, b-); another order would cross the
            // quad over itself.
            RL.Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); WorldGl.Vtx(a - side * wa); WorldGl.Vtx(a + side * wa);
            RL.Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); WorldGl.Vtx(b + side * wb); WorldGl.Vtx(b - side * wb);
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }
}

/// <summary>Particles: camera-facing soft dots, or streaks along their velocity; counts those drawn.</summary>
internal sealed class ParticlePass
{
    public void Draw(WorldFrame frame, bool additive)
    {
        Vector3 camPos = frame.camPos, right = frame.right, up = frame.up;
        var planes = frame.planes;
        int drawn = 0;
        RL.Rlgl.SetTexture(frame.dot.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        foreach (var ps in ParticleSystem.all)
        {
            if (!ps.isVisible || ps.additive != additive) continue;
            // Local-space particles follow their object's position and rotation, but not its
            // scale; world-space ones are used as stored.
            var origin = ps.worldSpace ? Vector3.Zero : ps.transform.position;
            var rot = ps.worldSpace ? Quaternion.Identity : ps.transform.rotation;
            foreach (ref readonly var p in ps.Living)
            {
                var pos = ps.worldSpace ? p.position : origin + Vector3.Transform(p.position, rot);
                float life = p.life01;
                // Half the particle's width, used both as the offset from its centre and as the
                // cull radius.
                float s = ps.SizeAt(life) * p.sizeScale * 0.5f;
                if (s <= 0 || !Frustum.Contains(planes, pos, s)) continue;
                var (cr, cg, cb, ca) = ps.ColorAt(life).ToBytes();
                RL.Rlgl.Color4ub(cr, cg, cb, ca);
                if (ps.stretch > 0)
                {
                    // a streak from the particle back along its velocity, facing the camera
                    var vel = ps.worldSpace ? p.velocity : Vector3.Transform(p.velocity, rot);
                    // Stretch acts as seconds of travel: at speed 10, a stretch of 0.05 puts the
                    // tail 0.5 behind.
                    var tail = pos - vel * ps.stretch;
                    var along = tail - pos;
                    var side = VecMath.SafeNormalize(Vector3.Cross(along, camPos - pos));
                    // A velocity of zero or straight along the line of sight leaves no sideways
                    // direction, so the camera's right stands in.
                    if (side == Vector3.Zero) side = right;
                    side *= s;
                    // The head spans the dot's middle row from edge to edge, while both tail
                    // corners sample its centre and lie at 0.3 of the head's width.
                    RL.Rlgl.TexCoord2f(0, 0.5f); WorldGl.Vtx(pos - side);
                    RL.Rlgl.TexCoord2f(0.5f, 0.5f); WorldGl.Vtx(tail - side * 0.3f);
                    RL.Rlgl.TexCoord2f(0.5f, 0.5f); WorldGl.Vtx(tail + side * 0.3f);
                    RL.Rlgl.TexCoord2f(1, 0.5f); WorldGl.Vtx(pos + side);
                    drawn++;
                    continue;
                }
                var a = right * s; var b = up * s;
                RL.Rlgl.TexCoord2f(0, 0); WorldGl.Vtx(pos - a + b);
                RL.Rlgl.TexCoord2f(0, 1); WorldGl.Vtx(pos - a - b);
                RL.Rlgl.TexCoord2f(1, 1); WorldGl.Vtx(pos + a - b);
                RL.Rlgl.TexCoord2f(1, 0); WorldGl.Vtx(pos + a + b);
                drawn++;
            }
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        // Particles come last in each round, so this flush also sends out the round's queued skid
        // marks and trails while its blend mode still holds. It runs even when no particle was
        // drawn.
        RL.Rlgl.DrawRenderBatchActive();
        // Added, not assigned, because Draw runs once for each blend round.
        frame.stats.particles += drawn;
    }
}
