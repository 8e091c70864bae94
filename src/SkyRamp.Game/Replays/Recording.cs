using System.Globalization;
using System.Buffers.Binary;
using System.Numerics;

namespace SkyRamp.Game.Replays;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Hosting;
using SkyRamp.Engine.Physics;
using SkyRamp.Engine.Vehicles;

/// <summary>The driver inputs of one physics step, exactly as the vehicle read them.</summary>
public readonly record struct DriverStep(float steer, float throttle, float brake, float handbrake, bool nitro, bool keySteer)
{
    public static DriverStep Of(VehicleController c) =>
        new(c.steerInput, c.throttleInput, c.brakeInput, c.handbrakeInput, c.nitroInput, c.keySteerInput);

    public void ApplyTo(VehicleController c)
    {
        c.steerInput = steer; c.throttleInput = throttle; c.brakeInput = brake; c.handbrakeInput = handbrake;
        c.nitroInput = nitro; c.keySteerInput = keySteer;
    }
}

/// <summary>
/// What the game itself set on the vehicle for one physics step, besides the driver's inputs: the engine's pull (a
/// slope add-on changes it), the body's drag (the brake button), the HUD's nitro, whether the driver has control
/// and the engine runs, and whether the body was held (kinematic or frozen: a fall, a crash, the finish). A ghost
/// driving its recorded inputs again needs these to drive as the attempt did.
/// </summary>
public readonly record struct CarState(float engineTorque, float drag, byte flags)
{
    public const byte HudNitro = 1, Control = 2, Engine = 4, Held = 8;
    public bool hudNitro => (flags & HudNitro) != 0;
    public bool control => (flags & Control) != 0;
    public bool engine => (flags & Engine) != 0;
    public bool held => (flags & Held) != 0;

    public static CarState Of(VehicleController c, bool hudNitro)
    {
        var rb = c.rigid;
        bool held = rb != null && (rb.isKinematic || rb.constraints != RigidbodyConstraints.None);
        return new CarState(c.engineTorque, rb?.drag ?? 0f,
            (byte)((hudNitro ? HudNitro : 0) | (c.canControl ? Control : 0) | (c.engineRunning ? Engine : 0) | (held ? Held : 0)));
    }
}

/// <summary>
/// One attempt as driven: the inputs of every physics step, the frames at which the respawn button was pressed,
/// the steps at which save points were reached, and what it came to (finishing step, final physics hash). The
/// car's pose of every step rides along so a ghost can be shown where the attempt went without driving it again.
/// Same inputs from the same start give the same run, so the inputs alone prove a time (see --replay).
/// </summary>
public sealed class Recording
{
    public int level, vehicle;
    public float frameDt;
    public ulong contentHash;
    public readonly List<DriverStep> steps = new();
    /// <summary>What the game set on the vehicle at each step (as long as <see cref="steps"/>; empty in files of versions 1 and 2).</summary>
    public readonly List<CarState> carStates = new();
    public readonly List<int> respawnFrames = new();
    public readonly List<int> savePointSteps = new();
    public readonly List<(Vector3 position, Quaternion rotation)> poses = new();
    /// <summary>
    /// The steps in which game code moved the car during the step itself (a moving platform carrying it, the glide
    /// onto the podium), and where to: a ghost driving the run again is moved there too (empty before version 4).
    /// </summary>
    public readonly List<(int step, Vector3 position, Quaternion rotation)> moves = new();
    /// <summary>The physics step (1-based count) at which the finish was crossed; −1 when it was not.</summary>
    public int finishStep = -1;
    public ulong finalHash;
    /// <summary>
    /// What the run drew on at its start besides the inputs: the prop set the level showed ("Props") and the seed of the
    /// game's random numbers (falling rocks). A replay starts from them, so it meets the course the attempt met;
    /// −1 and 0 (files of the first version) leave both as the replaying game has them.
    /// </summary>
    public int props = -1, seed;
    /// <summary>The game clock as the run's first frame began (where its physics steps fell among the frames).</summary>
    public Time.RunClock startClock = Time.RunClock.Fresh;
    /// <summary>
    /// The length of every frame the run had, as the engine took it: a drive in a window has frames of many lengths,
    /// and frame-timed moments (a respawn press, the finish sequence) replay as driven only on the same frames.
    /// Empty in files before version 5: every frame is then <see cref="frameDt"/> long.
    /// </summary>
    public readonly List<float> frameDts = new();

    /// <summary>The length of frame <paramref name="i"/> (from 0) of the run; past the recorded ones, <see cref="frameDt"/>.</summary>
    public float FrameDt(int i) => i >= 0 && i < frameDts.Count ? frameDts[i] : frameDt;

    public bool finished => finishStep > 0;

    /// <summary>
    /// The physics step (1-based count) at which the attempt was lost (its clock ran out, or a crash or a fall it did
    /// not come back from), the physics hash then and how; −1 while it was not. Known to the run that drove it (a
    /// replay included); files do not carry it.
    /// </summary>
    public int lostStep = -1;
    public ulong lostHash;
    public string lostHow = "";
    public bool lost => lostStep >= 0;
    /// <summary>The finishing time in game seconds (physics steps × step length).</summary>
    public float finishSeconds => finished ? finishStep * Time.fixedDeltaTime : float.PositiveInfinity;

    /// <summary>The hash of the content a recording of this level and vehicle must match to replay as it did.</summary>
    public static ulong ContentHashOf(ulong levelHash, ulong vehicleHash) => (levelHash * 1099511628211UL) ^ vehicleHash;
}

/// <summary>
/// The ghost file: a small versioned binary. "SRGH", version, the run's header, the input runs (equal steps
/// stored once with a count: a few bytes a step at most), the runs of the car's states (version 3), respawn
/// frames, save-point steps, poses, and an FNV-1a checksum over everything before it. Reading never throws: a bad
/// file gives null and the reason. Files of versions 1 and 2 (from before ghosts drove themselves) are read
/// without car states: such a ghost is shown at its recorded poses.
/// </summary>
public static class GhostFile
{
    public const uint Magic = 0x48475253; // "SRGH" little-endian
    public const ushort Version = 5;
    /// <summary>Files of the first version, without the run's start state, are still read; so are those of the second, without the car's states, and of the third and fourth, without the game's moves and the frames.</summary>
    public const ushort FirstVersion = 1;
    /// <summary>No attempt is longer than this (an hour of steps); a count beyond it is a broken file.</summary>
    public const int MaxSteps = 180_000;

    public static byte[] Write(Recording r)
    {
        var w = new Writer();
        w.U32(Magic); w.U16(Version);
        w.U16((ushort)r.level); w.U16((ushort)r.vehicle); w.F32(r.frameDt); w.U64(r.contentHash);
        w.I32(r.finishStep); w.U64(r.finalHash);
        w.I32(r.props); w.I32(r.seed);
        w.I32(r.steps.Count);
        // runs of equal steps
        var runs = new List<(int count, DriverStep s)>();
        foreach (var s in r.steps)
            if (runs.Count > 0 && runs[^1].s == s && runs[^1].count < ushort.MaxValue) runs[^1] = (runs[^1].count + 1, s);
            else runs.Add((1, s));
        w.I32(runs.Count);
        foreach (var (count, s) in runs)
        {
            w.U16((ushort)count);
            w.F32(s.steer); w.F32(s.throttle); w.F32(s.brake); w.F32(s.handbrake);
            w.U8((byte)((s.nitro ? 1 : 0) | (s.keySteer ? 2 : 0)));
        }
        var states = new List<(int count, CarState s)>();
        foreach (var s in r.carStates)
            if (states.Count > 0 && states[^1].s == s && states[^1].count < ushort.MaxValue) states[^1] = (states[^1].count + 1, s);
            else states.Add((1, s));
        w.I32(r.carStates.Count);
        w.I32(states.Count);
        foreach (var (count, s) in states) { w.U16((ushort)count); w.F32(s.engineTorque); w.F32(s.drag); w.U8(s.flags); }
        w.I32(r.respawnFrames.Count); foreach (var f in r.respawnFrames) w.I32(f);
        w.I32(r.savePointSteps.Count); foreach (var f in r.savePointSteps) w.I32(f);
        w.I32(r.poses.Count);
        foreach (var (p, q) in r.poses) { w.F32(p.X); w.F32(p.Y); w.F32(p.Z); w.F32(q.X); w.F32(q.Y); w.F32(q.Z); w.F32(q.W); }
        w.I32(r.moves.Count);
        foreach (var (k, p, q) in r.moves) { w.I32(k); w.F32(p.X); w.F32(p.Y); w.F32(p.Z); w.F32(q.X); w.F32(q.Y); w.F32(q.Z); w.F32(q.W); }
        // version 5: the clock at the first frame and every frame's length (runs of equal lengths)
        w.F64(r.startClock.time); w.F64(r.startClock.fixedTime); w.F64(r.startClock.owed); w.F32(r.startClock.scale);
        var frames = new List<(int count, float dt)>();
        foreach (var dt in r.frameDts)
            if (frames.Count > 0 && frames[^1].dt.Equals(dt) && frames[^1].count < ushort.MaxValue) frames[^1] = (frames[^1].count + 1, dt);
            else frames.Add((1, dt));
        w.I32(r.frameDts.Count);
        w.I32(frames.Count);
        foreach (var (count, dt) in frames) { w.U16((ushort)count); w.F32(dt); }
        w.U64(Checksum(w.Bytes));
        return w.Bytes.ToArray();
    }

    public static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in data) { h ^= b; h *= 1099511628211UL; }
        return h;
    }

    /// <summary>The longest start clock a run can have (about thirty years of game time).</summary>
    public const double MaxClockSeconds = 1e9;
    /// <summary>The fastest a game clock may run against real time at a run's start.</summary>
    public const float MaxTimeScale = 100f;

    /// <summary>
    /// The recording in <paramref name="data"/>, or null with why it cannot be used. Every count is checked against
    /// the total it belongs to and against the bytes left before anything is taken for it, so a file that declares
    /// more than it holds costs no more memory than its own size; numbers no run can have (a pose or an input that
    /// is not a number, a frame time outside what a run may be given, a clock past any run) refuse the file.
    /// </summary>
    public static Recording? Read(ReadOnlySpan<byte> data, out string? fault)
    {
        fault = null;
        if (data.Length < 14) { fault = "too short"; return null; }
        if (BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic) { fault = "not a ghost file"; return null; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version < FirstVersion || version > Version) { fault = $"version {version} is unknown (this game reads {FirstVersion} to {Version})"; return null; }
        if (data.Length < 8 + 14) { fault = "too short"; return null; }
        var body = data[..^8];
        if (BinaryPrimitives.ReadUInt64LittleEndian(data[^8..]) != Checksum(body)) { fault = "the checksum fails (cut short or changed)"; return null; }
        var r = new Reader(body[6..]);
        try
        {
            var rec = new Recording { level = r.U16(), vehicle = r.U16(), frameDt = r.F32(), contentHash = r.U64(), finishStep = r.I32(), finalHash = r.U64() };
            if (!(rec.frameDt is >= HeadlessHost.MinFrameTime and <= HeadlessHost.MaxFrameTime))
            {
                fault = string.Format(CultureInfo.InvariantCulture, "its frame time {0} s is outside the {1} … {2} s a run may be given",
                    rec.frameDt, HeadlessHost.MinFrameTime, HeadlessHost.MaxFrameTime);
                return null;
            }
            if (version >= 2) { rec.props = r.I32(); rec.seed = r.I32(); }
            int total = r.Count(MaxSteps, 0, "steps");
            int runs = r.Count(total, RunBytes, "runs of steps");
            rec.steps.Capacity = total;
            for (int i = 0; i < runs; i++)
            {
                int count = r.Run(rec.steps.Count, total, "steps");
                var s = new DriverStep(r.Finite(), r.Finite(), r.Finite(), r.Finite(), false, false);
                byte flags = r.U8();
                s = s with { nitro = (flags & 1) != 0, keySteer = (flags & 2) != 0 };
                for (int k = 0; k < count; k++) rec.steps.Add(s);
            }
            if (rec.steps.Count != total) { fault = $"holds {rec.steps.Count} steps but says {total}"; return null; }
            int stateTotal = version >= 3 ? r.Count(MaxSteps, 0, "car states") : 0;
            int stateRuns = version >= 3 ? r.Count(stateTotal, StateRunBytes, "runs of car states") : 0;
            rec.carStates.Capacity = stateTotal;
            for (int i = 0; i < stateRuns; i++)
            {
                int count = r.Run(rec.carStates.Count, stateTotal, "car states");
                var s = new CarState(r.Finite(), r.Finite(), r.U8());
                for (int k = 0; k < count; k++) rec.carStates.Add(s);
            }
            if (rec.carStates.Count != stateTotal) { fault = $"holds {rec.carStates.Count} car states but says {stateTotal}"; return null; }
            int n = r.Count(MaxSteps, 4, "respawn presses"); for (int i = 0; i < n; i++) rec.respawnFrames.Add(r.I32());
            n = r.Count(MaxSteps, 4, "save points"); for (int i = 0; i < n; i++) rec.savePointSteps.Add(r.I32());
            n = r.Count(MaxSteps, PoseBytes, "poses");
            rec.poses.Capacity = n;
            for (int i = 0; i < n; i++) rec.poses.Add(r.Pose());
            n = version >= 4 ? r.Count(MaxSteps, 4 + PoseBytes, "moves") : 0;
            for (int i = 0; i < n; i++) { int step = r.I32(); var (p, q) = r.Pose(); rec.moves.Add((step, p, q)); }
            if (version >= 5)
            {
                var c = rec.startClock = new Time.RunClock(r.F64(), r.F64(), r.F64(), r.F32());
                // NaN fails every comparison, so it is refused with the rest
                if (!(c.time is >= 0 and <= MaxClockSeconds && c.fixedTime is >= 0 and <= MaxClockSeconds && c.owed is >= 0 and <= 1 && c.scale is >= 0 and <= MaxTimeScale))
                {
                    fault = "its start clock is not one a run can have";
                    return null;
                }
                int frames = r.Count(MaxSteps * 4, 0, "frames");
                int frameRuns = r.Count(frames, FrameRunBytes, "runs of frames");
                rec.frameDts.Capacity = frames;
                for (int i = 0; i < frameRuns; i++)
                {
                    int count = r.Run(rec.frameDts.Count, frames, "frames");
                    float dt = r.F32();
                    // a window's frame may be as short as it likes (0 when its clock did not move), never longer than the engine takes
                    if (!(dt is >= 0f and <= HeadlessHost.MaxFrameTime)) { fault = "a frame's length is not a number of seconds the engine takes"; return null; }
                    for (int k = 0; k < count; k++) rec.frameDts.Add(dt);
                }
                if (rec.frameDts.Count != frames) { fault = $"holds {rec.frameDts.Count} frames but says {frames}"; return null; }
            }
            if (!r.AtEnd) { fault = "has bytes after its end"; return null; }
            return rec;
        }
        catch (FormatException e) { fault = e.Message; return null; }
    }

    // the bytes of one entry of each list as written
    private const int RunBytes = 2 + 16 + 1, StateRunBytes = 2 + 8 + 1, PoseBytes = 28, FrameRunBytes = 2 + 4;

    private sealed class Writer
    {
        private readonly List<byte> bytes = new();
        public ReadOnlySpan<byte> Bytes => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bytes);
        private void Put(ReadOnlySpan<byte> b) { foreach (var x in b) bytes.Add(x); }
        public void U8(byte v) => bytes.Add(v);
        public void U16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); Put(b); }
        public void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); Put(b); }
        public void I32(int v) => U32(unchecked((uint)v));
        public void U64(ulong v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteUInt64LittleEndian(b, v); Put(b); }
        public void F32(float v) => U32(BitConverter.SingleToUInt32Bits(v));
        public void F64(double v) => U64(BitConverter.DoubleToUInt64Bits(v));
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int at;
        public readonly bool AtEnd => at == data.Length;
        private readonly int Left => data.Length - at;
        private ReadOnlySpan<byte> Take(int n)
        {
            if (n > Left) throw new FormatException("ends in the middle");
            var s = data.Slice(at, n); at += n; return s;
        }
        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public int I32() => unchecked((int)U32());
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public float F32() => BitConverter.UInt32BitsToSingle(U32());
        public double F64() => BitConverter.UInt64BitsToDouble(U64());

        /// <summary>A float that must be a number (an input, a torque, a coordinate).</summary>
        public float Finite()
        {
            float v = F32();
            return float.IsFinite(v) ? v : throw new FormatException("holds a value that is not a number");
        }

        /// <summary>A position and a rotation: finite, the rotation not a zero quaternion.</summary>
        public (Vector3, Quaternion) Pose()
        {
            var p = new Vector3(Finite(), Finite(), Finite());
            var q = new Quaternion(Finite(), Finite(), Finite(), Finite());
            if (!(q.LengthSquared() > 1e-6f)) throw new FormatException("holds a rotation that is no rotation");
            return (p, q);
        }

        /// <summary>
        /// A count of at most <paramref name="max"/> entries of <paramref name="entryBytes"/> bytes each, all of
        /// which the rest of the file must be able to hold (0: the entries are counted elsewhere).
        /// </summary>
        public int Count(int max, int entryBytes, string what)
        {
            int n = I32();
            if (n < 0 || n > max) throw new FormatException($"a count of {n} {what} is out of range (0 … {max})");
            if ((long)n * entryBytes > Left) throw new FormatException($"says it holds {n} {what}, more than its remaining {Left} bytes can");
            return n;
        }

        /// <summary>The length of one run of equal entries, which must fit in what the total leaves after <paramref name="sofar"/>.</summary>
        public int Run(int sofar, int total, string what)
        {
            int count = U16();
            if (count > total - sofar) throw new FormatException($"its runs hold more than the {total} {what} it says");
            return count;
        }
    }
}
