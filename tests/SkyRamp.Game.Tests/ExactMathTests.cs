using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace SkyRamp.Game.Tests;

using SkyRamp.Engine.Core;

/// <summary>
/// A run must come out the same to the bit on every build and processor: the JIT build and the ahead-of-time one,
/// a processor with fused multiply-add and one without. Some of System.Numerics' methods (the quaternion product,
/// a vector turned by a quaternion or a matrix, Lerp, the matrix product and inverse, the vector sine) are written
/// with "multiply-add estimates" that fuse or not depending on the instruction set the code was compiled for, so the
/// JIT on this machine and the published binary rounded differently and a recording replayed to another hash. The
/// game and the engine (the renderer and the UI's drawing aside) use <see cref="VecMath"/>'s plain forms instead.
/// </summary>
public class ExactMathTests
{
    /// <summary>The System.Numerics methods whose result depends on the instruction set, by type.</summary>
    internal static readonly (string type, string[] methods)[] HardwareDependent =
    [
        ("Quaternion", ["op_Multiply(Q,Q)", "Multiply(Q,Q)", "Concatenate", "Lerp", "CreateFromYawPitchRoll"]),
        ("Vector2", ["Transform", "TransformNormal", "Lerp", "Reflect", "MultiplyAddEstimate", "SinCos"]),
        ("Vector3", ["Transform", "TransformNormal", "Lerp", "Reflect", "MultiplyAddEstimate", "SinCos"]),
        ("Vector4", ["Transform", "Lerp", "Cross", "MultiplyAddEstimate", "SinCos"]),
        ("Matrix4x4", ["op_Multiply(M,M)", "Multiply(M,M)", "Invert", "Lerp", "CreateRotationX", "CreateRotationY", "CreateRotationZ",
            "CreateFromYawPitchRoll", "CreateReflection", "CreateShadow", "Decompose", "Transform"]),
        ("Matrix3x2", ["op_Multiply(M,M)", "Multiply(M,M)", "Invert", "Lerp"]),
    ];

    /// <summary>Namespaces (and the UI's layout) that only draw: what they compute never reaches a physics step or a decision of the game.</summary>
    internal static readonly string[] DrawingOnly = ["SkyRamp.Engine.Rendering", "SkyRamp.Engine.UI", "SkyRamp.Engine.Core.RectTransform"];

    [Fact]
    public void No_simulated_code_calls_a_numerics_method_that_rounds_by_instruction_set()
    {
        var found = new List<string>();
        foreach (var asm in new[] { typeof(VecMath).Assembly, typeof(SkyRamp.Game.Content.Catalogue).Assembly })
            found.AddRange(Calls(asm.Location).Where(c => !DrawingOnly.Any(ns => c.caller == ns || c.caller.StartsWith(ns + ".", StringComparison.Ordinal) || c.caller.StartsWith(ns + "+", StringComparison.Ordinal)))
                .Where(IsHardwareDependent).Select(c => $"{c.caller} calls {c.type}.{c.method}"));
        Assert.True(found.Count == 0, "use VecMath's exact forms instead:\n" + string.Join("\n", found.Distinct()));
    }

    [Fact]
    public void The_scan_sees_the_calls_it_must_refuse_in_a_small_assembly()
    {
        // the test above can only fail if the scanner sees operators and overloads: this assembly has them
        var calls = Calls(typeof(ExactMathTests).Assembly.Location).Where(c => c.caller.Contains(nameof(Offender), StringComparison.Ordinal)).ToList();
        var refused = calls.Where(IsHardwareDependent).Select(c => c.type + "." + c.method).ToHashSet();
        Assert.Equal(new HashSet<string> { "Quaternion.op_Multiply", "Vector3.Transform", "Vector3.Lerp", "Matrix4x4.op_Multiply" }, refused);
        Assert.Contains(calls, c => c is { type: "Quaternion", method: "op_Multiply" } && !IsHardwareDependent(c));   // q * 2f is exact
    }

    [Fact]
    public void VecMaths_exact_forms_agree_with_the_library_to_a_rounding()
    {
        var rng = new Random(7);
        float R() => (float)(rng.NextDouble() * 4 - 2);
        for (int i = 0; i < 200; i++)
        {
            var q = System.Numerics.Quaternion.Normalize(new(R(), R(), R(), R()));
            var p = System.Numerics.Quaternion.Normalize(new(R(), R(), R(), R()));
            var v = new System.Numerics.Vector3(R(), R(), R());
            Near(System.Numerics.Vector3.Transform(v, q), VecMath.Rotate(q, v));
            var pq = p * q; var mine = VecMath.Mul(p, q);
            Near(new(pq.X, pq.Y, pq.Z), new(mine.X, mine.Y, mine.Z)); Assert.True(MathF.Abs(pq.W - mine.W) < 1e-5f, $"{pq} against {mine}");
            var e = new System.Numerics.Vector3(R() * 90, R() * 90, R() * 90);
            var lib = System.Numerics.Quaternion.CreateFromYawPitchRoll(e.Y * Mathf.Deg2Rad, e.X * Mathf.Deg2Rad, e.Z * Mathf.Deg2Rad);
            var eu = VecMath.Euler(e);
            Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(lib, eu)) > 0.99999f, $"Euler {e}");
            var m = System.Numerics.Matrix4x4.CreateScale(1.5f, 0.5f, 2f) * System.Numerics.Matrix4x4.CreateFromQuaternion(q) * System.Numerics.Matrix4x4.CreateTranslation(v);
            Near(System.Numerics.Vector3.Transform(v, m), VecMath.TransformPoint(m, v));
            Assert.True(System.Numerics.Matrix4x4.Invert(m, out var inv));
            Near(System.Numerics.Vector3.Transform(v, inv), VecMath.TransformPoint(VecMath.Invert(m), v));
            var mm = VecMath.Mul(m, inv);
            Near(new(mm.M11, mm.M22, mm.M33), System.Numerics.Vector3.One);
        }
    }

    private static void Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        Assert.True(System.Numerics.Vector3.Distance(a, b) < 1e-4f * MathF.Max(1f, a.Length()), $"{a} against {b}");

    [Fact]
    public void A_recording_replays_to_the_same_hash_without_the_newer_vector_instructions()
    {
        // the processor's fused multiply-add and wide vectors switched off in a second process: the published
        // build for a plain x86-64 runs that way, so the JIT build here and that one must agree
        var dir = Directory.CreateTempSubdirectory("skyramp-isa-").FullName;
        var rec = Path.Combine(dir, "run.rec");
        var made = GameProcess.Run("--data-dir", Path.Combine(dir, "a"), "--headless", "--level", "5", "--vehicle", "10", "--autopilot",
            "--seconds", "40", "--record", rec);
        Assert.True(made.Code == 0, made.All);
        string Replay(bool plain)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "skyramp.dll"), "--data-dir", Path.Combine(dir, plain ? "plain" : "full"), "--headless", "--replay", rec })
                psi.ArgumentList.Add(a);
            psi.Environment.Remove("SKYRAMP_TRACE");
            if (plain) psi.Environment["DOTNET_EnableAVX2"] = "0";
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(120_000), "the replay did not end");
            Assert.True(p.ExitCode == 0, output + err.Result);
            return output.Trim();
        }
        string full = Replay(false), plain = Replay(true);
        Assert.StartsWith("replay: level 5 vehicle 10", full);
        Assert.DoesNotContain("differs", full);
        Assert.Equal(full, plain);
    }

    private static bool IsHardwareDependent((string caller, string type, string method, int args, bool scalar) c)
    {
        foreach (var (t, methods) in HardwareDependent)
        {
            if (t != c.type) continue;
            foreach (var m in methods)
            {
                // "op_Multiply(Q,Q)": the product of two of them, not a scaling by a float
                int paren = m.IndexOf('(');
                if (paren < 0 ? m == c.method : m[..paren] == c.method && c.args == 2 && !c.scalar) return true;
            }
        }
        return false;
    }

    /// <summary>Every call, callvirt, newobj and ldftn of a method of System.Numerics in the assembly's method bodies.</summary>
    private static List<(string caller, string type, string method, int args, bool scalar)> Calls(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var result = new List<(string caller, string type, string method, int args, bool scalar)>();
        foreach (var th in md.TypeDefinitions)
        {
            var td = md.GetTypeDefinition(th);
            string typeName = FullName(md, td);
            foreach (var mh in td.GetMethods())
            {
                var mdef = md.GetMethodDefinition(mh);
                if (mdef.RelativeVirtualAddress == 0) continue;
                var il = pe.GetMethodBody(mdef.RelativeVirtualAddress).GetILReader();
                while (il.RemainingBytes > 0)
                {
                    var op = ReadOpCode(ref il);
                    if (op.OperandType is OperandType.InlineMethod && il.RemainingBytes >= 4)
                    {
                        var handle = MetadataTokens.EntityHandle(il.ReadInt32());
                        if (handle.Kind == HandleKind.MemberReference)
                        {
                            var mr = md.GetMemberReference((MemberReferenceHandle)handle);
                            if (mr.Parent.Kind == HandleKind.TypeReference)
                            {
                                var tr = md.GetTypeReference((TypeReferenceHandle)mr.Parent);
                                if (md.GetString(tr.Namespace) == "System.Numerics")
                                {
                                    var sig = mr.DecodeMethodSignature(new Names(md), null);
                                    bool scalar = sig.ParameterTypes.Length == 2 && sig.ParameterTypes[1] is "System.Single";
                                    result.Add((typeName, md.GetString(tr.Name), md.GetString(mr.Name), sig.ParameterTypes.Length, scalar));
                                }
                            }
                        }
                        continue;
                    }
                    Skip(ref il, op);
                }
            }
        }
        return result;
    }

    private static string FullName(MetadataReader md, TypeDefinition td)
    {
        var name = md.GetString(td.Name);
        if (td.GetDeclaringType() is { IsNil: false } outer) return FullName(md, md.GetTypeDefinition(outer)) + "+" + name;
        return md.GetString(td.Namespace) + "." + name;
    }

    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    private static OpCode ReadOpCode(ref BlobReader il)
    {
        byte b = il.ReadByte();
        return b == 0xFE ? Codes[unchecked((short)(0xFE00 | il.ReadByte()))] : Codes[b];
    }

    private static void Skip(ref BlobReader il, OpCode op)
    {
        int n = op.OperandType switch
        {
            OperandType.InlineNone => 0,
            OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
            OperandType.InlineVar => 2,
            OperandType.InlineI8 or OperandType.InlineR => 8,
            OperandType.InlineSwitch => 4 * il.ReadInt32(),
            _ => 4,
        };
        il.Offset += n;
    }

    /// <summary>Type names enough to tell a float operand from the rest.</summary>
    private sealed class Names(MetadataReader md) : ISignatureTypeProvider<string, object?>
    {
        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode == PrimitiveTypeCode.Single ? "System.Single" : typeCode.ToString();
        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => md.GetString(reader.GetTypeDefinition(handle).Name);
        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => md.GetString(reader.GetTypeReference(handle).Name);
        public string GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) => "spec";
        public string GetSZArrayType(string elementType) => elementType + "[]";
        public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[,]";
        public string GetByReferenceType(string elementType) => elementType + "&";
        public string GetPointerType(string elementType) => elementType + "*";
        public string GetGenericInstantiation(string genericType, System.Collections.Immutable.ImmutableArray<string> typeArguments) => genericType;
        public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;
        public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;
        public string GetFunctionPointerType(MethodSignature<string> signature) => "fnptr";
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
        public string GetPinnedType(string elementType) => elementType;
    }
}

/// <summary>Calls the scan must refuse (and one it must let pass), compiled into the test assembly.</summary>
internal static class Offender
{
    public static System.Numerics.Quaternion Product(System.Numerics.Quaternion a, System.Numerics.Quaternion b) => a * b;
    public static System.Numerics.Quaternion Scaled(System.Numerics.Quaternion a) => a * 2f;
    public static System.Numerics.Vector3 Turned(System.Numerics.Vector3 v, System.Numerics.Quaternion q) => System.Numerics.Vector3.Transform(v, q);
    public static System.Numerics.Vector3 Mixed(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Lerp(a, b, 0.5f);
    public static System.Numerics.Matrix4x4 Chained(System.Numerics.Matrix4x4 a, System.Numerics.Matrix4x4 b) => a * b;
}
