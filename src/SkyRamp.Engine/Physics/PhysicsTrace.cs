using System.Globalization;
using System.Text;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace SkyRamp.Engine.Physics;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Services;

/// <summary>
/// A debugging aid for replays that drift. With <c>SKYRAMP_TRACE=PATH</c> in the environment every physics step
/// writes one line to PATH: <c>step N frame F bodies B HASH</c>, the hash taken over the exact bits of every
/// body's position, orientation, velocity and angular velocity. Two runs that should match are compared with
/// <c>cmp</c> or <c>diff</c>; the first differing line is the first step where they part.
/// <c>SKYRAMP_TRACE_BODIES=1</c> adds a line per body under each step (object name, Jitter body id, then the 13
/// floats as hex bits) and <c>SKYRAMP_TRACE_CONTACTS=1</c> a line per narrow-phase contact in the order Jitter
/// found them (shape and body ids of both sides, penetration bits): when every body still matches but the next
/// step does not, the contact order is what changed.
/// </summary>
internal sealed class PhysicsTrace
{
    private readonly StreamWriter writer;
    private readonly bool bodies, contacts;
    private readonly StringBuilder pending = new();

    private PhysicsTrace(string path, bool bodies, bool contacts)
    {
        // a FIFO or a device named by mistake is refused at once rather than holding every step
        writer = new StreamWriter(SafeFile.OpenWrite(path, followLinks: true));
        this.bodies = bodies; this.contacts = contacts;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();
    }

    /// <summary>The trace asked for by the environment, or null. A path that cannot be written is logged and ignored.</summary>
    public static PhysicsTrace? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable("SKYRAMP_TRACE");
        if (string.IsNullOrWhiteSpace(path)) return null;
        try
        {
            return new PhysicsTrace(path,
                Environment.GetEnvironmentVariable("SKYRAMP_TRACE_BODIES") == "1",
                Environment.GetEnvironmentVariable("SKYRAMP_TRACE_CONTACTS") == "1");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"SKYRAMP_TRACE '{path}' cannot be written ({ex.Message}); no physics trace");
            return null;
        }
    }

    /// <summary>A contact the narrow phase reports during the step being taken.</summary>
    public void Contact(RigidBodyShape a, RigidBodyShape b, float penetration)
    {
        if (!contacts) return;
        pending.Append(CultureInfo.InvariantCulture,
            $"  contact {a.ShapeId}/{a.RigidBody?.RigidBodyId} {b.ShapeId}/{b.RigidBody?.RigidBodyId} {BitConverter.SingleToUInt32Bits(penetration):x8}\n");
    }

    /// <summary>FNV-1a over the exact bits of every body's position, orientation, velocity and angular velocity.</summary>
    public static ulong Hash(IEnumerable<RigidBody> all)
    {
        ulong h = 14695981039346656037UL;
        Span<float> f = stackalloc float[13];
        foreach (var b in all) { Floats(b, f); foreach (var x in f) { h ^= BitConverter.SingleToUInt32Bits(x); h *= 1099511628211UL; } }
        return h;
    }

    private static void Floats(RigidBody b, Span<float> f)
    {
        var p = b.Position; var q = b.Orientation; var v = b.Velocity; var w = b.AngularVelocity;
        f[0] = p.X; f[1] = p.Y; f[2] = p.Z;
        f[3] = q.X; f[4] = q.Y; f[5] = q.Z; f[6] = q.W;
        f[7] = v.X; f[8] = v.Y; f[9] = v.Z;
        f[10] = w.X; f[11] = w.Y; f[12] = w.Z;
    }

    /// <summary>Ends a step: its line, then its contacts and bodies when asked for.</summary>
    public void Step(long step, IEnumerable<(string name, RigidBody body)> all)
    {
        ulong h = 14695981039346656037UL; // FNV-1a over the float bits
        int n = 0;
        var lines = bodies ? new StringBuilder() : null;
        Span<float> f = stackalloc float[13];
        foreach (var (name, b) in all)
        {
            n++;
            Floats(b, f);
            foreach (var x in f) { h ^= BitConverter.SingleToUInt32Bits(x); h *= 1099511628211UL; }
            if (lines != null)
            {
                lines.Append(CultureInfo.InvariantCulture, $"  body {name}#{b.RigidBodyId}");
                foreach (var x in f) lines.Append(CultureInfo.InvariantCulture, $" {BitConverter.SingleToUInt32Bits(x):x8}");
                lines.Append('\n');
            }
        }
        writer.Write(string.Create(CultureInfo.InvariantCulture, $"step {step} frame {Time.frameCount} bodies {n} {h:x16}\n"));
        writer.Write(pending); pending.Clear();
        if (lines != null) writer.Write(lines);
    }

    private void Close()
    {
        try { writer.Dispose(); } catch (ObjectDisposedException) { } catch (IOException) { }
    }
}
