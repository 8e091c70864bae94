using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace SkyRamp.Game.Tests;

/// <summary>
/// The game's folders are layers: a folder uses only its own types and those of the folders below it, and the
/// screens (one folder per subsystem) do not use one another. The check compiles the game's sources and asks the
/// compiler what every name in them refers to, so a constant, a <c>nameof</c>, an enum value or a fully written
/// name counts as a use as much as a call does.
/// </summary>
public class LayeringTests
{
    /// <summary>The folders from the bottom up; the folders of one entry are peers that may not use one another.</summary>
    internal static readonly string[][] Layers =
    [
        ["State"],
        ["Content"],
        ["Services"],
        ["Ui"],
        ["Gameplay", "Frontend", "Ads", "Promotion"],
        ["Scenes"],
        ["Boot"],
    ];

    /// <summary>Uses that break the layering on purpose: (from folder, to folder, why).</summary>
    internal static readonly (string from, string to, string why)[] Allowed =
    [
    ];

    private static readonly string[] ImplicitUsings =
        ["System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks"];

    [Fact]
    public void No_folder_of_the_game_uses_a_folder_above_it_or_a_peer()
    {
        var uses = Uses(GameSources());
        var wrong = uses.Where(u => !Permitted(u.fromFolder, u.toFolder)).Select(u => u.ToString()).Distinct().OrderBy(s => s, StringComparer.Ordinal).ToList();
        Assert.True(wrong.Count == 0, $"{wrong.Count} uses break the layering:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_folder_of_the_game_has_its_layer()
    {
        var placed = Layers.SelectMany(l => l).ToHashSet();
        var unplaced = GameSources().Select(s => FolderOf(s.path)).Distinct().Where(f => !placed.Contains(f)).ToList();
        Assert.True(unplaced.Count == 0, "folders without a layer: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void The_check_sees_every_kind_of_use_and_allows_the_layers_order()
    {
        // a level behaviour that reaches up into a scene builder in six ways (and names its namespace), and down into
        // the state as it may; a state file that only names the scenes' namespace
        (string, string)[] fixture =
        [
            ("Scenes/Builder.cs", """
                namespace SkyRamp.Game.Scenes;
                public static class Builder { public const int Layer = 5; public static void Build() { } }
                public enum Look { Bright }
                public sealed class Mark : System.Attribute { }
                """),
            ("State/Keys.cs", "namespace SkyRamp.Game.State; public static class Keys { public const string Coins = \"Coins\"; }"),
            ("State/Unused.cs", "using SkyRamp.Game.Scenes; namespace SkyRamp.Game.State; public static class Unused { }"),
            ("Gameplay/Level.cs", """
                using SkyRamp.Game.Scenes;
                using static SkyRamp.Game.State.Keys;
                namespace SkyRamp.Game.Gameplay;
                [Mark] public class Level
                {
                    public int layer = Builder.Layer;
                    public string name = nameof(Builder);
                    public Look look = Look.Bright;
                    public System.Type type = typeof(SkyRamp.Game.Scenes.Builder);
                    public void Go() => Scenes.Builder.Build();
                    public string key = Coins;
                }
                """),
        ];
        var uses = Uses(fixture);
        var up = uses.Where(u => u.fromFolder == "Gameplay" && u.toFolder == "Scenes").Select(u => u.line).Distinct().Count();
        Assert.Equal(7, up);
        Assert.False(Permitted("Gameplay", "Scenes"));
        Assert.False(Permitted("Gameplay", "Frontend"));
        Assert.True(Permitted("Gameplay", "State"));
        Assert.True(Permitted("Scenes", "Gameplay"));
        Assert.True(Permitted("Gameplay", "Gameplay"));
        Assert.Contains(uses, u => u.fromFolder == "Gameplay" && u.toFolder == "State");
        Assert.Contains(uses, u => u.file == "State/Unused.cs" && u.toFolder == "Scenes");
    }

    internal readonly record struct Use(string fromFolder, string file, int line, string toFolder, string type)
    {
        public override string ToString() => $"{fromFolder} -> {toFolder}: {file}:{line} uses {type}";
    }

    private static int Rank(string folder) => Array.FindIndex(Layers, l => l.Contains(folder));

    internal static bool Permitted(string from, string to)
    {
        if (from == to) return true;
        if (Allowed.Any(a => a.from == from && a.to == to)) return true;
        int f = Rank(from), t = Rank(to);
        return f >= 0 && t >= 0 && t < f;
    }

    private static string FolderOf(string relativePath) => relativePath.Replace('\\', '/').Split('/')[0];

    /// <summary>The game's sources by path under the game's folder (build output left out).</summary>
    internal static List<(string path, string text)> GameSources()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "src", "SkyRamp.Game"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var root = Path.Combine(dir!.FullName, "src", "SkyRamp.Game");
        return Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Where(p => !p.StartsWith("bin/", StringComparison.Ordinal) && !p.StartsWith("obj/", StringComparison.Ordinal))
            .OrderBy(p => p, StringComparer.Ordinal)
            .Select(p => (p, File.ReadAllText(Path.Combine(root, p))))
            .ToList();
    }

    /// <summary>Every name in the sources that refers to a type of another folder (or a member of one).</summary>
    internal static List<Use> Uses(IEnumerable<(string path, string text)> sources)
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = sources.Select(s => CSharpSyntaxTree.ParseText(s.text, options, s.path)).ToList();
        trees.Add(CSharpSyntaxTree.ParseText(string.Join("\n", ImplicitUsings.Select(u => $"global using global::{u};")), options, Generated));
        trees.Add(CSharpSyntaxTree.ParseText(GeneratorStandIns(trees), options, Generated));
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(Engine.GameObject).Assembly.Location)
            .Distinct()
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("layering", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // the check must read the program the build compiles: a source it cannot bind would hide its uses
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(50).ToList();
        Assert.True(errors.Count == 0, "the game's sources do not compile here:\n" + string.Join("\n", errors));

        var uses = new List<Use>();
        foreach (var tree in trees)
        {
            if (tree.FilePath == Generated) continue;
            var from = FolderOf(tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                // a using directive names a folder's namespace (SkyRamp.Game.Folder), used or not
                if (node is UsingDirectiveSyntax { Name: { } used } && used.ToString().Split('.') is ["SkyRamp", "Game", var folder, ..] && folder != from)
                {
                    uses.Add(new Use(from, tree.FilePath, node.GetLocation().GetLineSpan().StartLinePosition.Line + 1, folder, "using " + used));
                    continue;
                }
                if (node is not (SimpleNameSyntax or ImplicitObjectCreationExpressionSyntax)) continue;
                if (node.Ancestors().Any(n => n is UsingDirectiveSyntax)) continue;
                var info = model.GetSymbolInfo(node);
                var symbols = info.Symbol is { } s ? [s] : info.CandidateSymbols.ToArray();
                foreach (var symbol in symbols)
                {
                    var type = TypeOf(symbol);
                    if (type == null) continue;
                    var declared = type.OriginalDefinition.DeclaringSyntaxReferences.FirstOrDefault()?.SyntaxTree.FilePath;
                    if (declared == null || declared == Generated) continue;
                    var to = FolderOf(declared);
                    if (to == from) continue;
                    int line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                    uses.Add(new Use(from, tree.FilePath, line, to, type.ToDisplayString()));
                }
            }
        }
        return uses;
    }

    private const string Generated = "(generated)";

    /// <summary>
    /// What the build's source generators add (JSON contexts, regular expressions), as empty members of the same
    /// shape, so the sources bind here as they do in the build.
    /// </summary>
    private static string GeneratorStandIns(IEnumerable<SyntaxTree> trees)
    {
        var code = new System.Text.StringBuilder();
        foreach (var root in trees.Select(t => t.GetRoot()))
        {
            var ns = root.DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>().FirstOrDefault()?.Name.ToString();
            foreach (var type in root.DescendantNodes().OfType<ClassDeclarationSyntax>())
            {
                var members = new List<string>();
                if (type.BaseList?.Types.Any(b => b.Type.ToString().EndsWith("JsonSerializerContext", StringComparison.Ordinal)) == true)
                {
                    var name = type.Identifier.Text;
                    members.Add($"public {name}() : base(null) {{ }} public static {name} Default => null!;");
                    members.Add("protected override global::System.Text.Json.JsonSerializerOptions? GeneratedSerializerOptions => null;");
                    members.Add("public override global::System.Text.Json.Serialization.Metadata.JsonTypeInfo? GetTypeInfo(global::System.Type type) => null;");
                    foreach (var attr in type.AttributeLists.SelectMany(l => l.Attributes).Where(a => a.Name.ToString().StartsWith("JsonSerializable", StringComparison.Ordinal)))
                        if (attr.ArgumentList?.Arguments.FirstOrDefault()?.Expression is TypeOfExpressionSyntax { Type: var t })
                            members.Add($"public global::System.Text.Json.Serialization.Metadata.JsonTypeInfo<{t}> {t.ToString().Split('.')[^1]} => null!;");
                }
                foreach (var method in type.Members.OfType<MethodDeclarationSyntax>()
                    .Where(m => m.AttributeLists.SelectMany(l => l.Attributes).Any(a => a.Name.ToString().StartsWith("GeneratedRegex", StringComparison.Ordinal))))
                    members.Add($"{method.Modifiers} global::System.Text.RegularExpressions.Regex {method.Identifier.Text}() => null!;");
                if (members.Count == 0) continue;
                code.Append(ns != null ? $"namespace {ns} {{ " : "").Append($"partial class {type.Identifier.Text} {{ ")
                    .Append(string.Join(" ", members)).Append(" }").Append(ns != null ? " }" : "").AppendLine();
            }
        }
        return code.ToString();
    }

    private static INamedTypeSymbol? TypeOf(ISymbol symbol) => symbol switch
    {
        IAliasSymbol alias => TypeOf(alias.Target),
        INamedTypeSymbol named => Outermost(named),
        IMethodSymbol { MethodKind: MethodKind.ReducedExtension } ext => ext.ReducedFrom?.ContainingType is { } c ? Outermost(c) : null,
        IMethodSymbol or IFieldSymbol or IPropertySymbol or IEventSymbol => symbol.ContainingType is { } c ? Outermost(c) : null,
        _ => null,
    };

    private static INamedTypeSymbol Outermost(INamedTypeSymbol type)
    {
        while (type.ContainingType != null) type = type.ContainingType;
        return type;
    }
}
