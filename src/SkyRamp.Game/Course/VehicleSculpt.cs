using System.Numerics;

namespace SkyRamp.Game.Course;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Content;

/// <summary>How a surface of the model is finished; with its colours it picks the material the surface is drawn with.</summary>
internal enum Finish { Paint, Plastic, Metal, Glass, Lamp, Checker, Shutter }

/// <summary>
/// The shapes of one vehicle, sorted by the material they take, so each material is one mesh (one draw) however many
/// pieces make it. Built from the entry's boxes (which the physics uses, unchanged) and its look.
/// </summary>
internal sealed class VehicleSculpt
{
    /// <summary>One material's shapes: its finish, colour, second colour and pattern size (a check's other colour and side).</summary>
    public readonly record struct Slot(Finish finish, Color colour, Color colour2, float size = 0f);

    /// <summary>The outside's shapes and the inside's (seats, the driver: drawn with the same material, left out of
    /// the ghost and the shadows), by slot, and the slots in the order they first came.</summary>
    public readonly Dictionary<Slot, ShapeBuilder> slots = new(), insideSlots = new();
    /// <summary>The driver at the wheel, by slot: drawn on its own, so it can leave the vehicle (the figure at the finish).</summary>
    public readonly Dictionary<Slot, ShapeBuilder> driverSlots = new();
    public readonly List<Slot> order = new();
    /// <summary>The centre of the driver's helmet, if there is a driver.</summary>
    public Vector3? driverHead { get; private set; }
    /// <summary>Each detachable part's shape in the part's own axes, and whether it shows only once thrown off
    /// (panels of the body: the body itself shows them while they sit on it).</summary>
    /// <summary>(A rear bumper is the front one's shape turned round: one mesh drawn twice in one call.)</summary>
    public readonly List<(Slot slot, ShapeBuilder shape, bool onlyLoose, bool turned)> parts = new();
    /// <summary>The tyre (with the dark disc behind the spokes) and the rim, about the x axis through the centre.</summary>
    public ShapeBuilder tyre = new(), rim = new();
    public Color tyreColour, rimColour;

    private readonly VehicleData v;
    private readonly LookData look;
    // the boxes in the kit's axes (ground at y = 0, nose towards −z)
    private readonly float hw, yB, yT, zF, zR, H, L;
    private readonly float cw, cy1, cz0, cz1;
    private readonly float axleY, r, ww, track;
    private readonly float[] wheelZ;
    private readonly Color paint, glass, accent, dark, metal, interior;
    // the lower body as built: its solid (for decals), its outline, the glass house's parts
    private ShapeBuilder lower = new();
    private List<Vector2> outline = new();
    private readonly ShapeBuilder glassSide = new(), roof = new(), frames = new();
    private float roofFront, roofRear;
    private readonly bool closed;

    public static readonly Color HeadLamp = Color.FromHex("#FFF6C8"), TailLamp = Color.FromHex("#FF2030");

    public VehicleSculpt(VehicleData v)
    {
        this.v = v;
        look = v.look;
        var up = new Vector3(0, v.wheelRadius, 0);
        var bc = v.body.offset + up; var bs = v.body.size;
        hw = bs.X / 2; yB = bc.Y - bs.Y / 2; yT = bc.Y + bs.Y / 2; zF = bc.Z - bs.Z / 2; zR = bc.Z + bs.Z / 2;
        H = yT - yB; L = zR - zF;
        var cc = v.cabin.offset + up; var cs = v.cabin.size;
        cw = cs.X / 2; cy1 = cc.Y + cs.Y / 2; cz0 = cc.Z - cs.Z / 2; cz1 = cc.Z + cs.Z / 2;
        r = v.wheelRadius; ww = v.wheelWidth;
        axleY = v.wheelRadius + (v.wheels.Count > 0 ? v.wheels[0].Y : 0);
        track = v.wheels.Count > 0 ? MathF.Abs(v.wheels[0].X) : hw;
        wheelZ = v.wheels.Count >= 4 ? [v.wheels[0].Z, v.wheels[2].Z] : [zF + L * 0.25f, zR - L * 0.25f];
        paint = ContentFormat.Colour(v.body.colour, Color.White);
        var tint = ContentFormat.Colour(v.cabin.colour, Color.Grey);
        glass = new Color(tint.r * 0.4f + 0.04f, tint.g * 0.45f + 0.06f, tint.b * 0.5f + 0.1f, 0.5f);
        accent = ContentFormat.Colour(look.accent, Color.White);
        dark = ContentFormat.Colour(look.dark, Color.Black);
        metal = ContentFormat.Colour(look.metal, Color.Grey);
        interior = ContentFormat.Colour(look.interior, Color.Black);
        tyreColour = ContentFormat.Colour(v.wheelColour, Color.Black);
        rimColour = ContentFormat.Colour(v.rimColour, Color.Grey);
        closed = look.style != "buggy";

        if (closed) ClosedBody(); else OpenBody();
        Lamps();
        Livery();
        Panels();
        Extras();
        Trim();
        Parts();
        Wheels();
    }

    /// <summary>
    /// A turn (radians about x, then about y), a uniform scale and a move as one matrix. Built without a matrix
    /// product or the library's rotation matrices: their rounding follows the processor's instruction set, and a model
    /// is the same on every machine.
    /// </summary>
    internal static Matrix4x4 Place(Vector3 at, float turnX = 0f, float turnY = 0f, float scale = 1f)
    {
        var m = Matrix4x4.CreateFromQuaternion(VecMath.Euler(turnX * Mathf.Rad2Deg, turnY * Mathf.Rad2Deg, 0f));
        m.M11 *= scale; m.M12 *= scale; m.M13 *= scale;
        m.M21 *= scale; m.M22 *= scale; m.M23 *= scale;
        m.M31 *= scale; m.M32 *= scale; m.M33 *= scale;
        m.M41 = at.X; m.M42 = at.Y; m.M43 = at.Z;
        return m;
    }

    private ShapeBuilder this[Finish f, Color c] => At(new Slot(f, c, default));

    private ShapeBuilder At(Slot s) => In(slots, s);

    private ShapeBuilder Inside(Finish f, Color c) => In(insideSlots, new Slot(f, c, default));

    private ShapeBuilder DriverPart(Finish f, Color c) => In(driverSlots, new Slot(f, c, default), ordered: false);

    private ShapeBuilder In(Dictionary<Slot, ShapeBuilder> where, Slot s, bool ordered = true)
    {
        if (!where.TryGetValue(s, out var b))
        {
            where[s] = b = new ShapeBuilder();
            if (ordered && !order.Contains(s)) order.Add(s);
        }
        return b;
    }

    private bool Has(string extra) => look.extras.Any(x => x.kind == extra);

    private Color ExtraColour(string extra, int i, Color fallback)
    {
        var x = look.extras.FirstOrDefault(e => e.kind == extra);
        return x != null && i < x.colours.Count ? ContentFormat.Colour(x.colours[i], fallback) : fallback;
    }

    // ------------------------------------------------------------------ outlines

    /// <summary>A corner of an outline, how round it is (metres), and the wheel whose arch it runs round (−1: none).</summary>
    private readonly record struct Knot(Vector2 at, float round, int arch = -1);

    /// <summary>The outline through the knots, each corner rounded by its radius (as far as its two sides allow).</summary>
    private static List<Vector2> Fillet(IReadOnlyList<Knot> knots, int steps = 3)
    {
        var pts = new List<Vector2>();
        int n = knots.Count;
        for (int i = 0; i < n; i++)
        {
            var a = knots[(i + n - 1) % n].at; var b = knots[i].at; var c = knots[(i + 1) % n].at;
            float rad = knots[i].round;
            var u = b - a; var w = c - b;
            float lu = u.Length(), lw = w.Length();
            if (rad <= 0 || lu < 1e-5f || lw < 1e-5f) { pts.Add(b); continue; }
            var du = -u / lu; var dw = w / lw;   // from b back along the incoming side, and on along the outgoing one
            float cos = Math.Clamp(Vector2.Dot(du, dw), -1f, 1f);
            float half = MathF.Acos(cos) / 2;
            if (half < 0.02f || half > MathF.PI / 2 - 0.02f) { pts.Add(b); continue; }
            float t = MathF.Min(rad / MathF.Tan(half), 0.45f * MathF.Min(lu, lw));
            rad = t * MathF.Tan(half);
            var p0 = b + du * t; var p1 = b + dw * t;
            var centre = b + Vector2.Normalize(du + dw) * (rad / MathF.Sin(half));
            float a0 = MathF.Atan2(p0.Y - centre.Y, p0.X - centre.X), a1 = MathF.Atan2(p1.Y - centre.Y, p1.X - centre.X);
            float sweep = a1 - a0;
            while (sweep > MathF.PI) sweep -= MathF.Tau;
            while (sweep < -MathF.PI) sweep += MathF.Tau;
            for (int s = 0; s <= steps; s++)
            {
                float ang = a0 + sweep * s / steps;
                pts.Add(centre + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rad);
            }
        }
        return pts;
    }

    /// <summary>The bottom from the nose back, with an arch cut over each wheel where the body comes down round it.</summary>
    private void Bottom(List<Knot> k, float from, float to, bool arches)
    {
        k.Add(new Knot(new(from, yB), 0.03f));
        if (arches)
            for (int w = 0; w < wheelZ.Length; w++)
            {
                float zw = wheelZ[w], R = ArchRadius;
                float s = (yB - axleY) / R;
                if (s >= 1f) continue;
                float a0 = MathF.PI - MathF.Asin(Math.Clamp(s, -0.95f, 0.95f)), a1 = MathF.Asin(Math.Clamp(s, -0.95f, 0.95f));
                const int N = 8;
                for (int i = 0; i <= N; i++)
                {
                    float a = a0 + (a1 - a0) * i / N;
                    k.Add(new Knot(new(zw + R * MathF.Cos(a), MathF.Max(ArchY(zw + R * MathF.Cos(a), w), yB)), 0f, w));
                }
            }
        k.Add(new Knot(new(to, yB), 0.03f));
    }

    private float ArchRadius => r + look.archGap;

    /// <summary>The arch's height over <paramref name="z"/> (an arch whose top would reach the body's top is flattened under it).</summary>
    private float ArchY(float z, int wheel)
    {
        float R = ArchRadius, dz = z - wheelZ[wheel];
        return MathF.Min(axleY + MathF.Sqrt(MathF.Max(0f, R * R - dz * dz)), yT - 0.08f);
    }

    /// <summary>
    /// Cuts the arches out of an outline whose bottom runs round them: corners that fall inside an arch go (the nose's
    /// or the tail's bottom on a short body over big wheels), and an arch running past the front or the back ends
    /// where it meets that face.
    /// </summary>
    private List<Knot> CutArches(List<Knot> k)
    {
        bool Inside(Vector2 p)
        {
            for (int w = 0; w < wheelZ.Length; w++)
                if (Vector2.Distance(p, new Vector2(wheelZ[w], axleY)) < ArchRadius - 1e-4f && p.Y < ArchY(p.X, w) - 1e-4f) return true;
            return false;
        }
        var cut = new List<Knot>(k.Count);
        for (int i = 0; i < k.Count; i++)
        {
            var knot = k[i];
            if (knot.arch < 0) { if (!Inside(knot.at)) cut.Add(knot); continue; }
            float z = knot.at.X;
            bool before = z < zF, after = z > zR;
            if (before && i + 1 < k.Count && k[i + 1].arch == knot.arch && k[i + 1].at.X >= zF)
                cut.Add(new Knot(new(zF, ArchY(zF, knot.arch)), 0f, knot.arch));
            if (!before && !after) cut.Add(knot);
            if (after && i > 0 && k[i - 1].arch == knot.arch && k[i - 1].at.X <= zR)
                cut.Add(new Knot(new(zR, ArchY(zR, knot.arch)), 0f, knot.arch));
        }
        return cut;
    }

    private float NoseY => yB + look.noseHeight * H;
    private float TailY => yB + look.tailHeight * H;
    private float NoseRound => look.noseRound * 0.5f * MathF.Min(NoseY - yB, MathF.Max(0.05f, cz0 - zF));
    private float TailRound => look.tailRound * 0.5f * MathF.Min(TailY - yB, MathF.Max(0.05f, zR - cz1));

    /// <summary>Top of the body's outline at <paramref name="z"/> (the highest edge above it).</summary>
    private float TopAt(float z)
    {
        float best = yB;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i]; var b = outline[(i + 1) % outline.Count];
            if ((z < MathF.Min(a.X, b.X)) || (z > MathF.Max(a.X, b.X)) || MathF.Abs(b.X - a.X) < 1e-6f) continue;
            best = MathF.Max(best, a.Y + (b.Y - a.Y) * (z - a.X) / (b.X - a.X));
        }
        return best;
    }

    // ------------------------------------------------------------------ the body

    private void ClosedBody()
    {
        bool bed = look.style == "pickup";
        float chin = MathF.Min(look.chin, 0.4f * H);
        float yN = NoseY, yTail = bed ? yT : TailY;
        var k = new List<Knot>();
        Bottom(k, zF + chin, zR - chin * 0.8f, arches: true);
        k.Add(new Knot(new(zR, yB + chin * 0.7f), 0.04f));
        float yBed = yT - MathF.Min(look.well, H * 0.8f);
        if (bed)
        {
            float gate = 0.07f, front = cz1 + 0.07f;
            k.Add(new Knot(new(zR, yT), 0.03f));
            k.Add(new Knot(new(zR - gate, yT), 0.02f));
            k.Add(new Knot(new(zR - gate, yBed), 0f));
            k.Add(new Knot(new(front, yBed), 0f));
            k.Add(new Knot(new(front, yT), 0.02f));
        }
        else
        {
            k.Add(new Knot(new(zR, yTail), TailRound));
            // the boot rises to the foot of the rear window
            if (zR - cz1 > 0.15f && yTail < yT - 0.01f) k.Add(new Knot(new(cz1 + 0.25f * (zR - cz1), yT - 0.02f * H), 0.3f));
        }
        k.Add(new Knot(new(cz0, yT), 0.06f));
        // the bonnet falls to the nose with a little crown
        if (cz0 - zF > 0.3f && yN < yT - 0.01f) k.Add(new Knot(new(zF + 0.45f * (cz0 - zF), yN + 0.82f * (yT - yN)), 0.6f));
        k.Add(new Knot(new(zF, yN), NoseRound));
        k.Add(new Knot(new(zF, yB + chin), 0.04f));
        outline = Fillet(CutArches(k));

        var body = this[Finish.Paint, paint];
        var wells = this[Finish.Plastic, dark];
        lower = new ShapeBuilder();
        var wellShape = new ShapeBuilder();
        ShapeBuilder.Extrude(outline, hw, MathF.Min(look.bevel, hw * 0.3f), 2, (part, edge) =>
            part == ExtrudePart.Edge && IsArch(edge) ? wellShape : lower);
        if (bed)
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                lower.RoundedBox(new Vector3(s * (hw - 0.06f), (yBed + yT) / 2 + 0.01f, (cz1 + 0.07f + zR - 0.07f) / 2),
                    new Vector3(0.1f, yT - yBed + 0.02f, zR - cz1 - 0.14f), 0.03f);
        // the floor under the glass house is the cabin's, not paint: drawn once, in the interior's colour
        var floor = lower.Carve(new Vector3(-cw + 0.02f, yT - 0.06f, cz0 + 0.02f), new Vector3(cw - 0.02f, yT + 0.06f, cz1 - 0.02f), Vector3.UnitY, 0.9f);
        lower.Warp(BodyWarp);
        wellShape.Warp(BodyWarp);
        floor.Warp(BodyWarp);
        body.Add(lower);
        wells.Add(wellShape);
        Inside(Finish.Plastic, interior).Add(floor);
        GlassHouse();
        Inside();
    }

    /// <summary>Whether an outline edge runs round a wheel (it is drawn as the dark wheel well).</summary>
    private bool IsArch(ProfileEdge e)
    {
        var mid = (e.from + e.to) / 2;
        for (int w = 0; w < wheelZ.Length; w++)
            if (mid.Y > yB + 0.005f && MathF.Abs(e.from.X - e.to.X) > 1e-4f && MathF.Abs(mid.Y - ArchY(mid.X, w)) < 0.03f && MathF.Abs(mid.X - wheelZ[w]) < ArchRadius) return true;
        return false;
    }

    /// <summary>The body's sides: leaning in towards the top, narrowing to the nose and tail, swelling over the wheels.</summary>
    private Vector3 BodyWarp(Vector3 p)
    {
        float up = Smooth(yB + 0.45f * H, yT, p.Y);
        float ends = MathF.Min(0.6f, 0.22f * L);
        float e = p.Z < zF + ends ? (zF + ends - p.Z) / ends : p.Z > zR - ends ? (p.Z - (zR - ends)) / ends : 0f;
        float x = p.X * (1f - look.tumblehome * up) * (1f - look.taper * e * e);
        if (look.flare > 0)
        {
            float bump = 0;
            float R = r + look.archGap;
            foreach (float zw in wheelZ)
            {
                float d = MathF.Abs(p.Z - zw) / (R + 0.3f);
                if (d < 1) bump = MathF.Max(bump, 0.5f + 0.5f * MathF.Cos(d * MathF.PI));
            }
            float low = 1f - Smooth(axleY + R * 0.5f, axleY + R + 0.2f, p.Y);
            x += MathF.Sign(p.X) * look.flare * bump * low * MathF.Min(1f, MathF.Abs(p.X) / hw);
        }
        return new Vector3(x, p.Y, p.Z);
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / MathF.Max(1e-5f, b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>The glass house on the cabin box: windows of glass, the roof and the frames round the windows in paint.</summary>
    private void GlassHouse()
    {
        float h = cy1 - yT;
        if (h < 0.08f) return;
        float lc = cz1 - cz0;
        roofFront = cz0 + look.windscreen * lc; roofRear = cz1 - look.rearWindow * lc;
        float roofRound = MathF.Min(0.14f, 0.4f * h);
        var k = new List<Knot>
        {
            new(new(cz0, yT - 0.02f), 0f), new(new(cz1, yT - 0.02f), 0f),
            new(new(roofRear, cy1), roofRound), new(new(roofFront, cy1), roofRound),
        };
        var glassFront = new ShapeBuilder();
        ShapeBuilder.Extrude(Fillet(k), cw, look.pillar, 2, (part, e) => part switch
        {
            ExtrudePart.Side => glassSide,
            ExtrudePart.Bevel => frames,
            // the roof and its rounded rims down to the windows; the rest across is the windscreen and the rear window
            _ => e.outward.Y < -0.5f ? null : MathF.Min(e.from.Y, e.to.Y) > cy1 - roofRound * 0.6f ? roof : glassFront,
        });
        Vector3 Taper(Vector3 p) => new(p.X * (1f - look.roofTaper * Math.Clamp((p.Y - yT) / h, 0f, 1f)), p.Y, p.Z);
        foreach (var s in new[] { glassSide, frames, roof, glassFront }) s.Warp(Taper);
        var glassSlot = this[Finish.Glass, glass];
        glassSlot.Add(glassSide);
        glassSlot.Add(glassFront);
        var paintSlot = this[Finish.Paint, paint];
        paintSlot.Add(frames);
        if (!look.livery.Any(d => d.kind == "roof")) paintSlot.Add(roof);
        // pillars between the side windows
        for (int i = 1; i <= look.sidePillars; i++)
        {
            float z = roofFront + (roofRear - roofFront) * i / (look.sidePillars + 1);
            paintSlot.Add(glassSide.Clip(new Vector3(-5, yT - 0.1f, z - look.pillar * 0.6f), new Vector3(5, cy1 + 0.1f, z + look.pillar * 0.6f)).Offset(0.004f));
        }
    }

    /// <summary>Seats, a dashboard and the driver at the wheel, seen through the glass.</summary>
    private void Inside()
    {
        var seat = Inside(Finish.Plastic, interior);
        float lc = cz1 - cz0;
        if (cy1 - yT < 0.15f || lc < 0.4f) return;
        float dashZ = cz0 + MathF.Max(0.12f, look.windscreen * lc * 0.55f);
        seat.RoundedBox(new Vector3(0, yT + 0.07f, dashZ), new Vector3(2 * cw - 0.16f, 0.14f, 0.26f), 0.04f);
        float dx = closed ? -cw * 0.45f : 0f;
        Driver(dx, dashZ + 0.5f, seat, passengerSeat: closed);
    }

    private void Driver(float dx, float dz, ShapeBuilder seat, bool passengerSeat)
    {
        float headY = MathF.Min(yT + 0.5f, cy1 - 0.17f);
        float shoulder = headY - 0.22f;
        foreach (float x in passengerSeat ? [dx, -dx] : new[] { dx })
            seat.RoundedBox(new Vector3(x, shoulder - 0.05f, dz + 0.24f), new Vector3(0.44f, 0.56f, 0.1f), 0.04f);
        var suit = DriverPart(Finish.Paint, accent);
        var torso = new ShapeBuilder().RoundedBox(Vector3.Zero, new Vector3(0.38f, 0.46f, 0.22f), 0.06f);
        suit.Add(torso, Place(new Vector3(dx, shoulder - 0.17f, dz + 0.08f), turnX: 0.25f));
        var wheelAt = new Vector3(dx, shoulder - 0.12f, dz - 0.3f);
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
            suit.Tube(new Vector3(dx + s * 0.17f, shoulder, dz + 0.05f), wheelAt + new Vector3(s * 0.13f, 0.03f, 0.02f), 0.05f, 5);
        // the wheel: a ring leaning towards the driver
        var ring = new ShapeBuilder();
        var section = new List<Vector2>();
        for (int i = 0; i < 4; i++) { float a = MathF.Tau * i / 4; section.Add(new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.15f + 0.02f * MathF.Sin(a))); }
        ring.Revolve(new Vector3(0, 0, -0.02f), new Vector3(0, 0, 0.02f), section, 10, closed: true);
        Inside(Finish.Plastic, dark).Add(ring, Place(wheelAt, turnX: -0.5f));
        // the helmet, its visor towards the road
        var helmet = new ShapeBuilder();
        var dome = new List<Vector2>();
        for (int i = 0; i <= 6; i++) { float a = -MathF.PI / 2 + MathF.PI * i / 6; dome.Add(new Vector2(0.5f + 0.5f * MathF.Sin(a), 0.14f * MathF.Cos(a))); }
        var headCentre = new Vector3(dx, headY, dz + 0.04f);
        driverHead = headCentre;
        helmet.Revolve(headCentre - new Vector3(0, 0.14f, 0), headCentre + new Vector3(0, 0.14f, 0), dome, 10, closed: false);
        DriverPart(Finish.Paint, ContentFormat.Colour(look.helmet, Color.White)).Add(helmet);
        DriverPart(Finish.Plastic, dark).Add(
            helmet.Clip(headCentre + new Vector3(-0.2f, -0.05f, -0.3f), headCentre + new Vector3(0.2f, 0.05f, -0.02f), -Vector3.UnitZ, 0.2f).Offset(0.006f));
    }

    private void OpenBody()
    {
        // a narrow tub between the wheels, its seat well open under the cage
        float tw = MathF.Max(0.45f, MathF.Min(hw, track - ww / 2 - 0.1f));
        float chin = MathF.Min(look.chin, 0.4f * H);
        float yWell = yT - MathF.Min(look.well, H * 0.8f);
        float yDeck = TailY;
        var k = new List<Knot>();
        Bottom(k, zF + chin + 0.1f, zR - chin, arches: false);
        k.Add(new Knot(new(zR, yB + chin), 0.04f));
        k.Add(new Knot(new(zR, yDeck), 0.06f));
        k.Add(new Knot(new(cz1 + 0.04f, yDeck), 0.03f));
        k.Add(new Knot(new(cz1 + 0.04f, yWell), 0f));
        k.Add(new Knot(new(cz0 + 0.12f, yWell), 0f));
        k.Add(new Knot(new(cz0 + 0.12f, yT), 0.04f));
        k.Add(new Knot(new(zF + 0.35f * (cz0 - zF), yT - 0.25f * (yT - NoseY)), 0.4f));
        k.Add(new Knot(new(zF, NoseY), NoseRound));
        k.Add(new Knot(new(zF + 0.06f, yB + chin), 0.04f));
        outline = Fillet(k);
        lower = new ShapeBuilder().Extrude(outline, tw, MathF.Min(look.bevel, tw * 0.3f), 2);
        // the rim of the seat well
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
            lower.RoundedBox(new Vector3(s * (tw - 0.05f), (yWell + yT) / 2 + 0.04f, (cz0 + cz1) / 2 + 0.08f), new Vector3(0.1f, yT - yWell + 0.08f, cz1 - cz0 - 0.1f), 0.03f);
        lower.Warp(p => new Vector3(p.X * (1f - look.taper * Smooth(cz0, zF, p.Z)), p.Y, p.Z));
        this[Finish.Paint, paint].Add(lower);

        // the roll cage round the cabin box
        var cage = this[Finish.Metal, dark];
        float lc = cz1 - cz0, cr = 0.035f;
        roofFront = cz0 + look.windscreen * lc; roofRear = cz1 - look.rearWindow * lc;
        float cx = cw - 0.04f;
        Vector3[] Side(float s) => [new(s * cx, yWell + 0.05f, cz0 + 0.08f), new(s * cx * (1 - look.roofTaper), cy1, roofFront),
            new(s * cx * (1 - look.roofTaper), cy1, roofRear), new(s * cx, yDeck, cz1)];
        var l = Side(-1); var rt = Side(1);
        for (int i = 0; i < 3; i++) { cage.Tube(l[i], l[i + 1], cr); cage.Tube(rt[i], rt[i + 1], cr); }
        cage.Tube(l[1], rt[1], cr); cage.Tube(l[2], rt[2], cr);
        cage.Tube(l[3], rt[2], cr * 0.8f);
        // the seat and the driver in the open
        var seat = Inside(Finish.Plastic, interior);
        seat.RoundedBox(new Vector3(0, yWell + 0.03f, (cz0 + cz1) / 2), new Vector3(2 * tw - 0.2f, 0.06f, lc - 0.1f), 0.02f);
        float dashZ = cz0 + 0.2f;
        seat.RoundedBox(new Vector3(0, yT + 0.02f, dashZ), new Vector3(2 * tw - 0.3f, 0.1f, 0.2f), 0.03f);
        Driver(0f, dashZ + 0.5f, seat, passengerSeat: false);
    }

    // ------------------------------------------------------------------ lamps, grille, plates

    /// <summary>A decal of the body's surface inside a box, facing a way, lifted off it.</summary>
    private ShapeBuilder Decal(Vector3 min, Vector3 max, Vector3 facing, float minDot, float lift) =>
        lower.Clip(min, max, facing, minDot).Offset(lift);

    private void Lamps()
    {
        float lampH = Math.Clamp(0.24f * H, 0.08f, 0.17f);
        // the lamps sit at the corner of the nose and of the tail, wrapping over it, clear of the bumper; on a tall
        // front (a truck's) they sit low, over the bumper
        (float bottom, float top) Band(float corner, float bumperTop)
        {
            float t = corner + lampH * 0.15f, b = t - lampH;
            if (b - bumperTop > 0.35f) { b = bumperTop + 0.08f; t = b + lampH; }
            b = MathF.Max(b, bumperTop + 0.015f);
            return (b, MathF.Max(t, b + 0.05f));
        }
        var (hb, ht) = Band(NoseY, BumperTop(front: true));
        var (tb, tt) = Band(TailY, BumperTop(front: false));
        float headY = (hb + ht) / 2, tailY = (tb + tt) / 2;
        lampH = ht - hb;
        var head = this[Finish.Lamp, HeadLamp];
        var back = this[Finish.Lamp, TailLamp];
        var grille = this[Finish.Plastic, dark];
        float fw = closed ? hw : MathF.Max(0.45f, MathF.Min(hw, track - ww / 2 - 0.1f));
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            switch (look.headLamps)
            {
                case "round":
                    RoundLamp(new Vector3(s * fw * 0.6f, headY, zF), -1, MathF.Max(0.07f, lampH * 0.6f), head);
                    break;
                case "slim":
                    head.Add(Decal(new(MathF.Min(s * fw * 0.42f, s * fw), ht - lampH * 0.6f, zF - 1), new(MathF.Max(s * fw * 0.42f, s * fw), ht, zF + 0.5f), -Vector3.UnitZ, 0.15f, 0.006f));
                    break;
                default:
                    // the lens in a dark surround, so it reads as a lamp and not a patch of light
                    grille.Add(Decal(new(MathF.Min(s * fw * 0.46f, s * fw * 0.9f), hb - 0.02f, zF - 1), new(MathF.Max(s * fw * 0.46f, s * fw * 0.9f), ht + 0.015f, zF + 0.4f), -Vector3.UnitZ, 0.2f, 0.004f));
                    head.Add(Decal(new(MathF.Min(s * fw * 0.5f, s * fw * 0.86f), hb, zF - 1), new(MathF.Max(s * fw * 0.5f, s * fw * 0.86f), ht, zF + 0.4f), -Vector3.UnitZ, 0.2f, 0.008f));
                    break;
            }
            switch (look.tailLamps)
            {
                case "round":
                    RoundLamp(new Vector3(s * fw * 0.62f, tailY, zR), 1, lampH * 0.5f, back);
                    break;
                case "strip":
                    break;
                default:
                    grille.Add(Decal(new(MathF.Min(s * fw * 0.42f, s * fw * 0.95f), tb - 0.02f, zR - 0.4f), new(MathF.Max(s * fw * 0.42f, s * fw * 0.95f), tt + 0.015f, zR + 1), Vector3.UnitZ, 0.2f, 0.004f));
                    back.Add(Decal(new(MathF.Min(s * fw * 0.45f, s * fw * 0.92f), tb, zR - 0.4f), new(MathF.Max(s * fw * 0.45f, s * fw * 0.92f), tt, zR + 1), Vector3.UnitZ, 0.2f, 0.008f));
                    break;
            }
        }
        if (look.tailLamps == "strip")
            back.Add(Decal(new(-fw * 0.92f, tailY - lampH * 0.2f, zR - 0.4f), new(fw * 0.92f, tailY + lampH * 0.2f, zR + 1), Vector3.UnitZ, 0.2f, 0.006f));
        if (!closed) return;
        // the grille between the lamps, and the number plates
        float gTop = ht - lampH * 0.15f, gBottom = MathF.Max(BumperTop(front: true) + 0.01f, hb - lampH * 0.8f);
        if (gTop - gBottom > 0.05f)
        {
            if (Has("grille"))
            {
                this[Finish.Metal, metal].Add(Decal(new(-hw * 0.36f, gBottom - 0.03f, zF - 1), new(hw * 0.36f, gTop + 0.03f, zF + 0.3f), -Vector3.UnitZ, 0.4f, 0.004f));
                grille.Add(Decal(new(-hw * 0.32f, gBottom, zF - 1), new(hw * 0.32f, gTop, zF + 0.3f), -Vector3.UnitZ, 0.4f, 0.007f));
                for (int i = 1; i <= 2; i++)
                {
                    float y = gBottom + (gTop - gBottom) * i / 3;
                    this[Finish.Metal, metal].Add(Decal(new(-hw * 0.32f, y - 0.012f, zF - 1), new(hw * 0.32f, y + 0.012f, zF + 0.3f), -Vector3.UnitZ, 0.4f, 0.01f));
                }
            }
            else grille.Add(Decal(new(-hw * 0.3f, gBottom, zF - 1), new(hw * 0.3f, gTop, zF + 0.3f), -Vector3.UnitZ, 0.4f, 0.006f));
        }
        float plateY = MathF.Max(BumperTop(front: false) + 0.08f, tb - 0.09f);
        var plate = this[Finish.Paint, new Color(0.95f, 0.95f, 0.92f)];
        plate.Add(Decal(new(-0.22f, plateY - 0.055f, zR - 0.3f), new(0.22f, plateY + 0.055f, zR + 1), Vector3.UnitZ, 0.5f, 0.006f));
        // dark sills along the bottom of the sides
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
            grille.Add(Decal(new(MathF.Min(0, s * 5), yB - 0.01f, zF - 1), new(MathF.Max(0, s * 5), yB + 0.06f, zR + 1), new Vector3(s, 0, 0), 0.5f, 0.003f));
    }

    /// <summary>
    /// How high the front or rear bumper's look reaches: its box, but no higher than just under the nose's (or the
    /// tail's) corner, so a bumper on a low nose does not stand over it. The body's bottom when there is none.
    /// </summary>
    private float BumperTop(bool front)
    {
        float top = yB, mid = (zF + zR) / 2, up = v.wheelRadius;
        foreach (var p in v.parts)
            if (p.name.Contains("bumper", StringComparison.OrdinalIgnoreCase) && (p.offset.Z < mid) == front)
                top = MathF.Max(top, p.offset.Y + up + p.size.Y / 2);
        return MathF.Min(top, (front ? NoseY : TailY) - 0.02f);
    }

    /// <summary>A round lamp on the nose (<paramref name="dir"/> −1) or the tail (+1): a chrome ring round a glowing lens.</summary>
    private void RoundLamp(Vector3 at, float dir, float radius, ShapeBuilder lens)
    {
        float face = dir < 0 ? MathF.Min(zF, SurfaceZ(at, dir)) : MathF.Max(zR, SurfaceZ(at, dir));
        var back = new Vector3(at.X, at.Y, face - dir * 0.04f);
        var front = new Vector3(at.X, at.Y, face + dir * 0.03f);
        this[Finish.Metal, metal].Revolve(back, front, [new(1f, radius * 0.9f), new(1f, radius * 1.15f), new(0f, radius * 1.15f), new(0f, 0f)], 12, closed: false);
        lens.Revolve(back, front + new Vector3(0, 0, dir * 0.008f), [new(1f, 0f), new(1f, radius * 0.95f), new(0.5f, radius * 0.95f)], 12, closed: false);
    }

    /// <summary>Where the body's front (−1) or back (+1) surface lies at a point's height and side.</summary>
    private float SurfaceZ(Vector3 at, float dir)
    {
        var near = lower.Clip(new(at.X - 0.05f, at.Y - 0.05f, zF - 1), new(at.X + 0.05f, at.Y + 0.05f, zR + 1), new Vector3(0, 0, dir), 0.3f);
        if (near.isEmpty) return dir < 0 ? zF : zR;
        var b = near.bounds;
        return dir < 0 ? b.min.Z : b.max.Z;
    }

    // ------------------------------------------------------------------ livery

    private void Livery()
    {
        foreach (var d in look.livery)
        {
            var c = ContentFormat.Colour(d.colour, Color.White);
            switch (d.kind)
            {
                case "band":
                case "checker":
                {
                    float y0 = yB + d.from * H, y1 = yB + d.to * H;
                    var slot = d.kind == "band" ? new Slot(Finish.Paint, c, default) : new Slot(Finish.Checker, paint, c, d.size);
                    var band = lower.Clip(new(-5, y0, zF - 1), new(5, y1, zR + 1), Vector3.Zero, -1f);
                    // round the sides, nose and tail: not over the bonnet and the boot
                    At(slot).Add(band.Clip(new(-5, -5, -5), new(5, 5, 5), Vector3.UnitY, -0.7f)
                        .Clip(new(-5, -5, -5), new(5, 5, 5), -Vector3.UnitY, -0.3f).Offset(0.004f));
                    break;
                }
                case "stripes":
                {
                    var stripe = this[Finish.Paint, c];
                    float half = d.size / 2;
                    IEnumerable<float> centres = d.gap > 0 ? [-(d.gap / 2 + half), d.gap / 2 + half] : [0f];
                    foreach (float x in centres)
                    {
                        var min = new Vector3(x - half, yB + 0.2f * H, zF - 1); var max = new Vector3(x + half, 10, zR + 1);
                        stripe.Add(lower.Clip(min, max, Vector3.UnitY, 0.1f).Offset(0.004f));
                        stripe.Add(lower.Clip(min, max, -Vector3.UnitZ, 0.3f).Offset(0.004f));
                        stripe.Add(lower.Clip(min, max, Vector3.UnitZ, 0.3f).Offset(0.004f));
                        stripe.Add(roof.Clip(min, max, Vector3.UnitY, 0.1f).Offset(0.004f));
                        stripe.Add(frames.Clip(min, max, Vector3.UnitY, 0.5f).Offset(0.004f));
                    }
                    break;
                }
                case "roof":
                    this[Finish.Paint, c].Add(roof);
                    break;
                case "number":
                    foreach (var at in d.at) Number(at, d.size, c, ContentFormat.Colour(d.colour2, Color.Black));
                    break;
            }
        }
    }

    /// <summary>The seams round the doors and the bonnet (where the detachable panels sit), and the door handles.</summary>
    private void Panels()
    {
        if (!closed) return;
        var seam = this[Finish.Plastic, dark];
        const float w = 0.009f, lift = 0.007f;
        var up = new Vector3(0, v.wheelRadius, 0);
        foreach (var p in v.parts)
        {
            var at = p.offset + up; var size = p.size;
            var name = p.name.ToLowerInvariant();
            if (name.Contains("door"))
            {
                float side = MathF.Sign(at.X);
                var facing = new Vector3(side, 0, 0);
                float x0 = MathF.Min(0, side * 5), x1 = MathF.Max(0, side * 5);
                float z0 = at.Z - size.Z / 2, z1 = at.Z + size.Z / 2, y0 = MathF.Max(yB + 0.07f, at.Y - size.Y / 2), y1 = MathF.Min(at.Y + size.Y / 2, yT - 0.03f);
                foreach (float z in (ReadOnlySpan<float>)[z0, z1]) seam.Add(Decal(new(x0, y0, z - w / 2), new(x1, y1, z + w / 2), facing, 0.5f, lift));
                seam.Add(Decal(new(x0, y0 - w / 2, z0), new(x1, y0 + w / 2, z1), facing, 0.5f, lift));
                // the handle towards the back of the door
                this[Finish.Metal, metal].Add(Decal(new(x0, y1 - 0.11f, z1 - 0.24f), new(x1, y1 - 0.075f, z1 - 0.09f), facing, 0.5f, lift + 0.003f));
            }
            else if (name.Contains("hood") || name.Contains("bonnet"))
            {
                float x0 = at.X - size.X / 2, x1 = at.X + size.X / 2, z0 = at.Z - size.Z / 2, z1 = MathF.Min(at.Z + size.Z / 2, cz0 - 0.02f);
                foreach (float x in (ReadOnlySpan<float>)[x0, x1]) seam.Add(Decal(new(x - w / 2, yB + 0.3f * H, z0), new(x + w / 2, yT + 1, z1), Vector3.UnitY, 0.3f, lift));
                seam.Add(Decal(new(x0, yB + 0.3f * H, z1 - w / 2), new(x1, yT + 1, z1 + w / 2), Vector3.UnitY, 0.3f, lift));
            }
        }
    }

    /// <summary>The look's number on a plate: on both sides, the roof or the bonnet.</summary>
    private void Number(string at, float size, Color plateColour, Color ink)
    {
        var digits = look.number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float h = size, cell = h * 0.42f, step = cell * 1.25f;
        float width = Math.Max(h * 0.9f, step * digits.Length + cell * 0.5f);
        var plate = this[Finish.Paint, plateColour];
        var paintInk = this[Finish.Paint, ink];
        // each place: the source surface, the plate's centre, its facing, and the directions of the plate's right and up
        var places = new List<(ShapeBuilder src, Vector3 centre, Vector3 facing, Vector3 right, Vector3 upDir)>();
        float midZ = (cz0 + cz1) / 2;
        switch (at)
        {
            case "sides":
                float y = yB + 0.5f * H;
                places.Add((lower, new Vector3(hw, y, midZ), Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY));
                places.Add((lower, new Vector3(-hw, y, midZ), -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY));
                break;
            case "roof":
                places.Add((roof, new Vector3(0, cy1, (roofFront + roofRear) / 2), Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ));
                break;
            case "bonnet":
                float zb = zF + 0.55f * (cz0 - zF);
                places.Add((lower, new Vector3(0, TopAt(zb), zb), Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ));
                break;
        }
        foreach (var (src, centre, facing, right, upDir) in places)
        {
            ShapeBuilder Patch(float u0, float u1, float v0, float v1, float lift)
            {
                // the box spans the patch across and reaches deep along the facing, so it finds the surface wherever it lies
                var a = centre + right * u0 + upDir * v0; var b = centre + right * u1 + upDir * v1;
                var deep = Vector3.Abs(facing) * 2f;
                return src.Clip(Vector3.Min(a, b) - deep, Vector3.Max(a, b) + deep, facing, 0.5f).Offset(lift);
            }
            // lifted over the seams and the door handle it may cover
            plate.Add(Patch(-width / 2, width / 2, -h / 2, h / 2, 0.013f));
            for (int i = 0; i < digits.Length; i++)
            {
                float u = -step * (digits.Length - 1) / 2 + step * i;
                foreach (var (su0, su1, sv0, sv1) in Segments(digits[i] - '0', cell, h * 0.7f))
                    paintInk.Add(Patch(u + su0, u + su1, sv0, sv1, 0.017f));
            }
        }
    }

    /// <summary>The bars of a digit on a display of seven, as boxes (left, right, bottom, top) round the digit's centre.</summary>
    internal static IEnumerable<(float, float, float, float)> Segments(int digit, float w, float h)
    {
        float t = h * 0.16f, x = w / 2, y = h / 2;
        // a top, b top right, c bottom right, d bottom, e bottom left, f top left, g middle
        var bars = new (float, float, float, float)[]
        {
            (-x, x, y - t, y), (x - t, x, 0, y), (x - t, x, -y, 0), (-x, x, -y, -y + t), (-x, -x + t, -y, 0), (-x, -x + t, 0, y), (-x, x, -t / 2, t / 2),
        };
        string[] lit = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg"];
        foreach (char s in lit[Math.Clamp(digit, 0, 9)]) yield return bars[s - 'a'];
    }

    // ------------------------------------------------------------------ extras

    private void Extras()
    {
        float roofMid = (roofFront + roofRear) / 2;
        float roofHalf = cw * (1f - look.roofTaper);
        foreach (var x in look.extras)
        {
            switch (x.kind)
            {
                case "mirrors":
                    if (!closed) break;
                    foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                    {
                        var at = new Vector3(s * (cw + 0.12f), yT + 0.14f, cz0 + MathF.Max(0.12f, look.windscreen * (cz1 - cz0) * 0.35f));
                        this[Finish.Paint, paint].RoundedBox(at, new Vector3(0.07f, 0.1f, 0.15f), 0.03f);
                        this[Finish.Plastic, dark].RoundedBox(new Vector3(s * (cw + 0.04f), yT + 0.08f, at.Z + 0.02f), new Vector3(0.1f, 0.04f, 0.05f), 0.01f);
                        this[Finish.Metal, metal].Add(new ShapeBuilder().RoundedBox(at + new Vector3(0, 0, 0.072f), new Vector3(0.05f, 0.075f, 0.01f), 0.004f));
                    }
                    break;
                case "lightBar":
                {
                    float w = MathF.Min(1.2f, roofHalf * 1.7f);
                    this[Finish.Plastic, dark].RoundedBox(new Vector3(0, cy1 + 0.03f, roofMid), new Vector3(w, 0.06f, 0.26f), 0.02f);
                    for (int i = 0; i < 2; i++)
                        this[Finish.Lamp, ExtraColour("lightBar", i, i == 0 ? new Color(1f, 0.1f, 0.27f) : new Color(0.16f, 0.47f, 1f))]
                            .RoundedBox(new Vector3((i == 0 ? -1 : 1) * w / 4, cy1 + 0.1f, roofMid), new Vector3(w / 2 - 0.04f, 0.1f, 0.22f), 0.04f);
                    break;
                }
                case "taxiSign":
                {
                    var sign = new ShapeBuilder().RoundedBox(new Vector3(0, cy1 + 0.12f, roofMid), new Vector3(0.62f, 0.2f, 0.24f), 0.05f);
                    this[Finish.Lamp, ExtraColour("taxiSign", 0, new Color(1f, 0.99f, 0.9f))].Add(sign);
                    this[Finish.Plastic, dark].RoundedBox(new Vector3(0, cy1 + 0.015f, roofMid), new Vector3(0.5f, 0.04f, 0.2f), 0.01f);
                    this[Finish.Plastic, dark].Add(sign.Clip(new(-0.25f, cy1 + 0.09f, roofMid - 1), new(0.25f, cy1 + 0.15f, roofMid + 1), Vector3.Zero).Clip(new(-5, -5, -5), new(5, 5, 5), Vector3.UnitY, -0.5f).Offset(0.004f));
                    break;
                }
                case "roofLamps":
                {
                    float z = closed ? roofFront + 0.12f : roofFront;
                    float y = cy1 + (closed ? 0.06f : 0.04f);
                    float w = MathF.Min(1.3f, roofHalf * 1.8f);
                    this[Finish.Plastic, dark].RoundedBox(new Vector3(0, y, z + 0.04f), new Vector3(w, 0.05f, 0.1f), 0.015f);
                    var lens = this[Finish.Lamp, ExtraColour("roofLamps", 0, HeadLamp)];
                    for (int i = 0; i < 4; i++)
                    {
                        float lx = -w / 2 + w * (i + 0.5f) / 4;
                        var c = new Vector3(lx, y + 0.09f, z);
                        this[Finish.Metal, metal].Revolve(c + new Vector3(0, 0, 0.05f), c + new Vector3(0, 0, -0.03f), [new(1f, 0.06f), new(1f, 0.085f), new(0f, 0.085f), new(0f, 0f)], 10, closed: false);
                        this[Finish.Plastic, dark].RoundedBox(c + new Vector3(0, -0.02f, 0.08f), new Vector3(0.12f, 0.12f, 0.08f), 0.03f);
                        lens.Revolve(c + new Vector3(0, 0, 0.02f), c + new Vector3(0, 0, -0.036f), [new(1f, 0f), new(1f, 0.065f), new(0.5f, 0.065f)], 10, closed: false);
                    }
                    break;
                }
                case "ladder":
                {
                    float z0 = cz1 + 0.25f, z1 = zR - 0.15f, y = yT + 0.2f;
                    var steel = this[Finish.Metal, metal];
                    foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                    {
                        steel.RoundedBox(new Vector3(s * 0.3f, y, (z0 + z1) / 2), new Vector3(0.06f, 0.1f, z1 - z0), 0.015f);
                        foreach (float z in (ReadOnlySpan<float>)[z0 + 0.3f, z1 - 0.3f])
                            steel.RoundedBox(new Vector3(s * 0.3f, (yT + y) / 2, z), new Vector3(0.05f, y - yT, 0.05f), 0.01f);
                    }
                    for (float z = z0 + 0.15f; z < z1 - 0.1f; z += 0.38f) steel.Tube(new Vector3(-0.3f, y, z), new Vector3(0.3f, y, z), 0.02f, 5);
                    break;
                }
                case "lockers":
                {
                    var shutter = At(new Slot(Finish.Shutter, metal, default));
                    float front = cz1 + 0.12f;
                    float y0 = yB + 0.3f * H, y1 = yT - 0.12f;
                    float archFront = wheelZ[1] - r - look.archGap - 0.08f, archBack = wheelZ[1] + r + look.archGap + 0.08f;
                    foreach (var (a, b) in new[] { (front, archFront), (archBack, zR - 0.12f) })
                        if (b - a > 0.3f)
                            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                                shutter.Add(Decal(new(MathF.Min(0, s * 5), y0, a), new(MathF.Max(0, s * 5), y1, b), new Vector3(s, 0, 0), 0.6f, 0.006f));
                    break;
                }
                case "scoop":
                {
                    float z = zF + 0.6f * (cz0 - zF), y = TopAt(z);
                    var c = ExtraColour("scoop", 0, dark);
                    var scoop = new ShapeBuilder().Extrude(Fillet([new(new(-0.32f, 0), 0f), new(new(0.3f, 0), 0f), new(new(0.3f, 0.05f), 0.02f), new(new(-0.26f, 0.13f), 0.04f)]), 0.26f, 0.03f, 2);
                    float slope = MathF.Atan2(TopAt(z + 0.3f) - TopAt(z - 0.3f), 0.6f);
                    this[Finish.Paint, c].Add(scoop, Place(new Vector3(0, y - 0.02f, z), turnX: slope));
                    this[Finish.Plastic, dark].Add(scoop.Clip(new(-0.22f, 0.02f, -1), new(0.22f, 0.12f, 0), -Vector3.UnitZ, 0.5f).Offset(0.004f),
                        Place(new Vector3(0, y - 0.02f, z), turnX: slope));
                    break;
                }
                case "bullBar":
                {
                    var bar = this[Finish.Metal, ExtraColour("bullBar", 0, metal)];
                    float z = zF - 0.3f, top = NoseY + 0.04f, low = yB + 0.02f;
                    foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                    {
                        bar.Tube(new Vector3(s * hw * 0.42f, low, z), new Vector3(s * hw * 0.42f, top, z), 0.04f, 6);
                        bar.Tube(new Vector3(s * hw * 0.42f, top - 0.05f, z), new Vector3(s * hw * 0.42f, top - 0.05f, zF + 0.05f), 0.03f, 6);
                    }
                    bar.Tube(new Vector3(-hw * 0.42f, top, z), new Vector3(hw * 0.42f, top, z), 0.04f, 6);
                    bar.Tube(new Vector3(-hw * 0.42f, (top + low) / 2, z), new Vector3(hw * 0.42f, (top + low) / 2, z), 0.03f, 6);
                    break;
                }
                case "exhausts":
                    foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                    {
                        var c = new Vector3(s * hw * 0.55f, yB + 0.02f, zR);
                        this[Finish.Metal, metal].Revolve(c - new Vector3(0, 0, 0.3f), c + new Vector3(0, 0, 0.2f), [new(1f, 0.032f), new(1f, 0.05f), new(0f, 0.05f), new(0f, 0f)], 10, closed: false);
                        this[Finish.Plastic, dark].Revolve(c + new Vector3(0, 0, 0.14f), c + new Vector3(0, 0, 0.201f), [new(1f, 0f), new(1f, 0.034f)], 10, closed: false);
                    }
                    break;
                case "neon":
                {
                    var glow = this[Finish.Lamp, ExtraColour("neon", 0, new Color(0f, 0.9f, 1f))];
                    float z0 = wheelZ[0] + r + 0.15f, z1 = wheelZ[1] - r - 0.15f;
                    foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                        glow.RoundedBox(new Vector3(s * (hw - 0.12f), yB - 0.015f, (z0 + z1) / 2), new Vector3(0.05f, 0.03f, z1 - z0), 0.01f);
                    break;
                }
                case "chassis":
                {
                    var frame = this[Finish.Plastic, dark];
                    float y = yB - 0.12f;
                    foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                        frame.RoundedBox(new Vector3(s * hw * 0.38f, y, (zF + zR) / 2), new Vector3(0.14f, 0.22f, L * 0.9f), 0.03f);
                    var steel = this[Finish.Metal, metal];
                    foreach (float zw in wheelZ)
                    {
                        frame.Tube(new Vector3(-track + ww * 0.6f, axleY, zw), new Vector3(track - ww * 0.6f, axleY, zw), 0.09f, 8);
                        frame.RoundedBox(new Vector3(0, axleY, zw), new Vector3(0.36f, 0.3f, 0.3f), 0.08f);
                        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                            foreach (float dz in (ReadOnlySpan<float>)[-0.2f, 0.2f])
                                steel.Tube(new Vector3(s * (track - ww * 0.9f), axleY + 0.05f, zw + dz), new Vector3(s * hw * 0.42f, y + 0.05f, zw + dz * 1.4f), 0.045f, 6);
                    }
                    break;
                }
                case "spareWheel":
                {
                    var place = Place(new Vector3(0, TailY + r * 0.85f - 0.05f, zR - ww * 0.4f), turnY: MathF.PI / 2, scale: 0.85f);
                    spare.Add(place);
                    break;
                }
                case "mudFlaps":
                    foreach (float zw in wheelZ)
                        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                        {
                            float top = closed ? yB + 0.04f : axleY + r * 0.3f;
                            this[Finish.Plastic, dark].RoundedBox(new Vector3(s * track, (top + axleY - r * 0.55f) / 2, zw + r + 0.08f), new Vector3(ww * 0.95f, top - (axleY - r * 0.55f), 0.02f), 0.005f);
                        }
                    break;
                case "intakes":
                {
                    float zb = wheelZ[1] - r - look.archGap - 0.06f;
                    foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                        this[Finish.Plastic, dark].Add(Decal(new(MathF.Min(0, s * 5), yB + 0.3f * H, zb - 0.55f), new(MathF.Max(0, s * 5), yB + 0.72f * H, zb), new Vector3(s, 0, 0), 0.5f, 0.006f));
                    break;
                }
                case "roofRack":
                {
                    var steel = this[Finish.Metal, metal];
                    foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                        steel.RoundedBox(new Vector3(s * roofHalf * 0.8f, cy1 + 0.05f, roofMid), new Vector3(0.04f, 0.04f, (roofRear - roofFront) * 0.9f), 0.01f);
                    foreach (float z in (ReadOnlySpan<float>)[roofFront + 0.15f, roofRear - 0.15f])
                        steel.Tube(new Vector3(-roofHalf * 0.8f, cy1 + 0.07f, z), new Vector3(roofHalf * 0.8f, cy1 + 0.07f, z), 0.02f, 5);
                    break;
                }
                case "splitter":
                    this[Finish.Paint, ExtraColour("splitter", 0, accent)].RoundedBox(new Vector3(0, yB - 0.02f, zF - 0.12f), new Vector3(2 * hw * 0.92f, 0.03f, 0.4f), 0.01f);
                    break;
                case "engine":
                {
                    float z = (cz1 + zR) / 2, y = TailY;
                    var steel = this[Finish.Metal, metal];
                    steel.RoundedBox(new Vector3(0, y + 0.12f, z), new Vector3(0.5f, 0.24f, 0.45f), 0.05f);
                    this[Finish.Plastic, dark].RoundedBox(new Vector3(0, y + 0.27f, z - 0.02f), new Vector3(0.34f, 0.08f, 0.3f), 0.03f);
                    foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                        steel.Tube(new Vector3(s * 0.18f, y + 0.1f, z + 0.2f), new Vector3(s * 0.22f, y + 0.45f, zR + 0.05f), 0.04f, 6);
                    break;
                }
                case "nerfBars":
                {
                    float y = yB + 0.08f, z0 = wheelZ[0] + r * 1.1f, z1 = wheelZ[1] - r * 1.1f;
                    float bx = track - ww / 2 + 0.02f;
                    foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                    {
                        this[Finish.Metal, dark].Tube(new Vector3(s * bx, y, z0), new Vector3(s * bx, y, z1), 0.035f, 6);
                        this[Finish.Metal, dark].Tube(new Vector3(s * bx, y, z0 + 0.1f), new Vector3(s * (bx - 0.3f), y, z0 + 0.02f), 0.03f, 6);
                        this[Finish.Metal, dark].Tube(new Vector3(s * bx, y, z1 - 0.1f), new Vector3(s * (bx - 0.3f), y, z1 - 0.02f), 0.03f, 6);
                    }
                    break;
                }
            }
        }
    }

    /// <summary>Where a spare wheel sits, if any (it is built with the wheels).</summary>
    private readonly List<Matrix4x4> spare = new();

    /// <summary>The entry's extra boxes, rounded a little, in their colours (glowing ones as lamps).</summary>
    private void Trim()
    {
        var up = new Vector3(0, v.wheelRadius, 0);
        foreach (var t in v.trim)
        {
            var c = ContentFormat.Colour(t.colour, Color.White);
            var slot = t.glow ? new Slot(Finish.Lamp, c, default) : new Slot(c.r + c.g + c.b > 0.45f ? Finish.Paint : Finish.Plastic, c, default);
            At(slot).RoundedBox(t.offset + up, t.size, MathF.Min(0.02f, 0.3f * MathF.Min(t.size.X, MathF.Min(t.size.Y, t.size.Z))));
        }
    }

    // ------------------------------------------------------------------ detachable parts

    private void Parts()
    {
        var up = new Vector3(0, v.wheelRadius, 0);
        foreach (var p in v.parts)
        {
            var at = p.offset + up; var size = p.size;
            var c = ContentFormat.Colour(p.colour, Color.White);
            var slot = new Slot(c.r + c.g + c.b > 0.45f ? Finish.Paint : Finish.Plastic, c, default);
            var name = p.name.ToLowerInvariant();
            ShapeBuilder shape; bool onlyLoose = false, turned = false;
            if (name.Contains("bumper"))
            {
                // no higher than the nose or tail allows, the box's bottom kept
                turned = at.Z > (zF + zR) / 2;
                float top = MathF.Max(at.Y - size.Y / 2 + 0.08f, BumperTop(!turned)), bottom = at.Y - size.Y / 2;
                float h = MathF.Min(size.Y, top - bottom);
                // its corners stay clear of a wheel close behind it
                float width = size.X;
                foreach (float zw in wheelZ)
                    if (MathF.Abs(zw - at.Z) < r + size.Z + 0.1f) width = MathF.Min(width, 2f * (track - ww / 2 - 0.04f));
                size = new Vector3(width, size.Y, size.Z);
                var key = (size, h, bottom + h / 2 - at.Y);
                if (!bumpers.TryGetValue(key, out shape!))
                {
                    shape = Moved(Bumper(new Vector3(size.X, h, size.Z)), new Vector3(0, key.Item3, 0));
                    // narrowing with the nose or the tail it wraps
                    float k = 1f - look.taper * 0.8f;
                    shape.Warp(q => new Vector3(q.X * k, q.Y, q.Z));
                    bumpers[key] = shape;
                }
            }
            else if (name.Contains("spoiler")) shape = Spoiler(at, size);
            else
            {
                // a panel of the body (bonnet, door): while it sits there the body shows it; thrown off, its shell flies
                Vector3 min = at - size / 2, max = at + size / 2, facing;
                if (name.Contains("door")) { facing = new Vector3(MathF.Sign(at.X), 0, 0); min.X = MathF.Min(0, at.X * 5); max.X = MathF.Max(0, at.X * 5); }
                else { facing = Vector3.UnitY; min.Y = yB; max.Y = cy1 + 1; }
                shape = lower.Clip(min, max, facing, 0.5f).Offset(0.004f);
                if (shape.isEmpty) shape = new ShapeBuilder().RoundedBox(at, size, 0.02f);
                shape.AddBackFaces();
                shape = Moved(shape, -at);
                onlyLoose = true;
            }
            parts.Add((slot, shape, onlyLoose, turned));
        }
    }

    private readonly Dictionary<(Vector3, float, float), ShapeBuilder> bumpers = new();

    private static ShapeBuilder Moved(ShapeBuilder s, Vector3 by)
    {
        var m = new ShapeBuilder();
        m.Add(s, Matrix4x4.CreateTranslation(by));
        return m;
    }

    /// <summary>A front bumper in its own axes, wrapping round the corners towards the body.</summary>
    private static ShapeBuilder Bumper(Vector3 size)
    {
        float d = size.Z, h = size.Y;
        var profile = Fillet([new(new(-d / 2, -h / 2), 0.03f), new(new(d / 2, -h / 2), 0f), new(new(d / 2, h / 2), 0f), new(new(-d / 2 + 0.02f, h / 2), 0.05f),
            new(new(-d / 2, h * 0.1f), 0.03f)]);
        var b = new ShapeBuilder().Extrude(profile, size.X / 2, MathF.Min(0.05f, size.X * 0.1f), 2);
        float hx = size.X / 2;
        b.Warp(p => { float k = p.X / hx; k *= k; k *= k; return new Vector3(p.X, p.Y, p.Z + k * d * 0.45f); });
        return b;
    }

    /// <summary>A wing on two struts down to the boot, with end plates, in the spoiler's own axes.</summary>
    private ShapeBuilder Spoiler(Vector3 at, Vector3 size)
    {
        float c = size.Z, t = MathF.Max(0.03f, size.Y);
        var wing = new ShapeBuilder();
        var foil = Fillet([new(new(-c / 2, 0), 0.02f), new(new(-c * 0.3f, t * 0.55f), 0.1f), new(new(c / 2, t * 0.7f), 0.005f), new(new(c / 2, t * 0.1f), 0.005f), new(new(0, -t * 0.45f), 0.2f)]);
        wing.Extrude(foil, size.X / 2 * 0.93f, 0.012f, 1);
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
            wing.RoundedBox(new Vector3(s * size.X / 2 * 0.95f, -0.015f, 0.02f), new Vector3(0.025f, t + 0.08f, c * 0.95f), 0.01f);
        float bodyTop = TopAt(at.Z) - 0.02f;
        float drop = at.Y - t / 2 - bodyTop;
        if (drop > 0.03f)
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                wing.RoundedBox(new Vector3(s * size.X * 0.3f, -t / 2 - drop / 2, 0.03f), new Vector3(0.03f, drop + 0.02f, c * 0.28f), 0.01f);
        return wing;
    }

    // ------------------------------------------------------------------ wheels

    private void Wheels()
    {
        float rr = r * look.rim, hwW = ww / 2;
        float sh = (r - rr) * 0.32f;
        // the tyre's section: tread with rounded shoulders, sidewalls down to the rim (few facets: there are four of
        // them, in the shadow map too)
        tyre.Revolve(new Vector3(-hwW, 0, 0), new Vector3(hwW, 0, 0),
            [new(0.04f, rr), new(0.96f, rr), new(1f, rr + (r - rr) * 0.25f), new(1f, r - sh), new(1f - sh / ww * 1.2f, r),
             new(sh / ww * 1.2f, r), new(0f, r - sh), new(0f, rr + (r - rr) * 0.25f)], 16, closed: true);
        // the dark disc behind the spokes
        tyre.Revolve(new Vector3(-hwW * 0.2f, 0, 0), new Vector3(hwW * 0.2f, 0, 0), [new(1f, 0f), new(1f, rr * 1.01f), new(0f, rr * 1.01f)], 12, closed: false);
        // the rim: a lip round the tyre's edge, spokes from a hub, a cap
        float face = hwW * 0.55f;
        rim.Revolve(new Vector3(hwW * 0.2f, 0, 0), new Vector3(hwW * 0.9f, 0, 0), [new(0f, rr * 0.96f), new(1f, rr * 0.96f), new(1f, rr * 1.04f), new(0.6f, rr * 1.04f)], 16, closed: false);
        rim.Revolve(new Vector3(face - 0.03f, 0, 0), new Vector3(face + 0.05f, 0, 0), [new(1f, 0f), new(1f, rr * 0.22f), new(0f, rr * 0.28f)], 8, closed: false);
        int n = look.spokes;
        if (n == 0) rim.Revolve(new Vector3(face - 0.01f, 0, 0), new Vector3(face + 0.01f, 0, 0), [new(1f, rr * 0.25f), new(1f, rr * 0.98f), new(0f, rr * 0.98f)], 16, closed: false);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            var spoke = new ShapeBuilder().RoundedBox(new Vector3(0, (rr * 0.25f + rr * 0.97f) / 2, 0), new Vector3(0.03f, rr * 0.75f, MathF.Max(0.035f, rr * 0.9f / n)), 0f);
            rim.Add(spoke, Place(new Vector3(face, 0, 0), turnX: a));
        }
        foreach (var place in spare)
        {
            this[Finish.Plastic, tyreColour].Add(tyre, place);
            this[Finish.Metal, rimColour].Add(rim, place);
        }
    }
}
