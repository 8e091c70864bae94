using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace SkyRamp.Game.Tests;

/// <summary>
/// The folders of the engine and of the game are layers: a folder uses only its own types and those of the folders
/// below it, and peers (the game's screens, one folder per subsystem) do not use one another. The game reaches the
/// window, physics and storage libraries only through the engine. The check compiles the sources and asks the
/// compiler what every name in them refers to, so a constant, a <c>nameof</c>, an enum value or a fully written
/// name counts as a use as much as a call does.
/// </summary>
public class LayeringTests
{
    /// <summary>The game's folders from the bottom up; the folders of one entry are peers that may not use one another.</summary>
    internal static readonly string[][] GameLayers =
    [
        ["State"],
        ["Content"],
        ["Services"],
        ["Ui"],
        ["Screens"],
        ["Gameplay", "Frontend", "Ads", "Promotion"],
        // the builders of a course and its vehicles put play's behaviours together; replays build and watch play
        ["Course"],
        ["Replays"],
        // the course editor test-drives and proves its courses through the launch request
        ["Editor"],
        ["Scenes"],
        ["Boot"],
    ];

    /// <summary>The engine's folders from the bottom up.</summary>
    internal static readonly string[][] EngineLayers =
    [
        ["Core"],
        ["Services", "Localization"],
        ["Rendering"],
        ["Physics", "Input", "Audio", "Animation"],
        ["UI", "Video"],
        ["Tween"],
        ["Vehicles"],
        ["Hosting"],
    ];

    /// <summary>Uses that break the layering on purpose: (from folder, to folder, why).</summary>
    internal static readonly (string from, string to, string why)[] Allowed =
    [
    ];

    /// <summary>The libraries the game reaches only through the engine, by assembly.</summary>
    internal static readonly string[] EngineOnlyLibraries = ["Raylib-cs", "Jitter2", "Microsoft.Data.Sqlite", "SQLitePCLRaw.core"];

    internal static readonly Tree Game = new("SkyRamp.Game", GameLayers);
    internal static readonly Tree EngineTree = new("SkyRamp.Engine", EngineLayers);

    public static TheoryData<string> Trees() => new() { "SkyRamp.Game", "SkyRamp.Engine" };

    private static Tree TreeNamed(string name) => name == Game.Project ? Game : EngineTree;

    [Theory]
    [MemberData(nameof(Trees))]
    public void No_folder_uses_a_folder_above_it_or_a_peer(string project)
    {
        var tree = TreeNamed(project);
        var uses = Uses(tree, Sources(tree.Project));
        var wrong = uses.Where(u => u.toFolder != Library && !tree.Permitted(u.fromFolder, u.toFolder))
            .Select(u => u.ToString()).Distinct().OrderBy(s => s, StringComparer.Ordinal).ToList();
        Assert.True(wrong.Count == 0, $"{wrong.Count} uses break the layering of {project}:\n" + string.Join("\n", wrong));
    }

    [Theory]
    [MemberData(nameof(Trees))]
    public void Every_folder_has_its_layer(string project)
    {
        var tree = TreeNamed(project);
        var placed = tree.Layers.SelectMany(l => l).ToHashSet();
        var unplaced = Sources(project).Select(s => FolderOf(s.path)).Distinct().Where(f => !placed.Contains(f)).ToList();
        Assert.True(unplaced.Count == 0, "folders without a layer: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void Every_engine_folder_is_its_own_namespace()
    {
        var wrong = Sources(EngineTree.Project)
            .Select(s => (s.path, s.text, ns: CSharpSyntaxTree.ParseText(s.text).GetRoot().DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>().FirstOrDefault()?.Name.ToString()))
            // the start-up hook must sit outside any namespace: the runtime looks for exactly that type name
            .Where(s => !(s.ns == null && s.text.Contains("static class StartupHook", StringComparison.Ordinal)))
            .Where(s => s.ns != "SkyRamp.Engine." + FolderOf(s.path))
            .Select(s => $"{s.path}: {s.ns ?? "(no namespace)"}")
            .ToList();
        Assert.True(wrong.Count == 0, "engine files outside their folder's namespace:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_game_and_the_executable_use_the_window_physics_and_storage_libraries_only_through_the_engine()
    {
        var wrong = Uses(Game, Sources(Game.Project)).Concat(Uses(Desktop, Sources(Desktop.Project)))
            .Where(u => u.toFolder == Library).Select(u => u.ToString()).Distinct().ToList();
        Assert.True(wrong.Count == 0, $"{wrong.Count} direct uses of an engine-only library:\n" + string.Join("\n", wrong));
    }

    /// <summary>The executable: one folder, above everything; only its use of libraries is checked.</summary>
    private static readonly Tree Desktop = new("SkyRamp.Desktop", [[""]]);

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
        var uses = Uses(Game, fixture);
        var up = uses.Where(u => u.fromFolder == "Gameplay" && u.toFolder == "Scenes").Select(u => u.line).Distinct().Count();
        Assert.Equal(7, up);
        Assert.False(Game.Permitted("Gameplay", "Scenes"));
        Assert.False(Game.Permitted("Gameplay", "Frontend"));
        Assert.False(Game.Permitted("Course", "Replays"));
        Assert.False(Game.Permitted("Ui", "Screens"));
        Assert.True(Game.Permitted("Gameplay", "State"));
        Assert.False(Game.Permitted("Gameplay", "Course"));
        Assert.True(Game.Permitted("Replays", "Gameplay"));
        Assert.True(Game.Permitted("Scenes", "Gameplay"));
        Assert.True(Game.Permitted("Gameplay", "Gameplay"));
        Assert.Contains(uses, u => u.fromFolder == "Gameplay" && u.toFolder == "State");
        Assert.Contains(uses, u => u.file == "State/Unused.cs" && u.toFolder == "Scenes");
    }

    [Fact]
    public void The_check_sees_the_engine_core_reach_up_and_the_game_reach_a_library()
    {
        (string, string)[] engine =
        [
            ("Rendering/Lamp.cs", "namespace SkyRamp.Engine.Rendering; public sealed class Lamp { public static int Count; }"),
            ("Core/Registry.cs", """
                namespace SkyRamp.Engine.Core;
                public sealed class Registry { public int lamps = SkyRamp.Engine.Rendering.Lamp.Count; }
                """),
            ("Physics/Body.cs", "using SkyRamp.Engine.Core; namespace SkyRamp.Engine.Physics; public sealed class Body { public Registry? r; }"),
        ];
        var uses = Uses(EngineTree, engine);
        Assert.Contains(uses, u => u.fromFolder == "Core" && u.toFolder == "Rendering" && !EngineTree.Permitted(u.fromFolder, u.toFolder));
        Assert.Contains(uses, u => u.fromFolder == "Physics" && u.toFolder == "Core" && EngineTree.Permitted(u.fromFolder, u.toFolder));
        Assert.False(EngineTree.Permitted("Rendering", "Physics"));
        Assert.False(EngineTree.Permitted("Physics", "Input"));

        (string, string)[] game =
        [
            ("Gameplay/Direct.cs", """
                using Raylib_cs;
                namespace SkyRamp.Game.Gameplay;
                public static class Direct
                {
                    public static void Draw() => Raylib.DrawFPS(0, 0);
                    public static object World() => new Jitter2.World();
                    public static string Open() => new Microsoft.Data.Sqlite.SqliteConnection().ConnectionString;
                }
                """),
        ];
        var libraries = Uses(Game, game).Where(u => u.toFolder == Library).ToList();
        Assert.Contains(libraries, u => u.type == "using Raylib_cs");
        Assert.Contains(libraries, u => u.type.StartsWith("Raylib_cs.Raylib", StringComparison.Ordinal));
        Assert.Contains(libraries, u => u.type.StartsWith("Jitter2.World", StringComparison.Ordinal));
        Assert.Contains(libraries, u => u.type.StartsWith("Microsoft.Data.Sqlite.SqliteConnection", StringComparison.Ordinal));
    }

    /// <summary>A project's folders and their layers.</summary>
    internal sealed record Tree(string Project, string[][] Layers)
    {
        private int Rank(string folder) => Array.FindIndex(Layers, l => l.Contains(folder));

        public bool Permitted(string from, string to)
        {
            if (from == to) return true;
            if (Allowed.Any(a => a.from == from && a.to == to)) return true;
            int f = Rank(from), t = Rank(to);
            return f >= 0 && t >= 0 && t < f;
        }
    }

    /// <summary>The folder a use lands in when it names a type of an engine-only library.</summary>
    internal const string Library = "(library)";

    internal readonly record struct Use(string fromFolder, string file, int line, string toFolder, string type)
    {
        public override string ToString() => $"{fromFolder} -> {toFolder}: {file}:{line} uses {type}";
    }

    private static readonly string[] ImplicitUsings =
        ["System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks"];

    private static string FolderOf(string relativePath)
    {
        var parts = relativePath.Replace('\\', '/').Split('/');
        return parts.Length == 1 ? "" : parts[0];
    }

    private static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "src", "SkyRamp.Game"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return dir!.FullName;
    }

    /// <summary>A project's sources by path under its folder (build output left out).</summary>
    internal static List<(string path, string text)> Sources(string project)
    {
        var root = Path.Combine(Root(), "src", project);
        return Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Where(p => !p.StartsWith("bin/", StringComparison.Ordinal) && !p.StartsWith("obj/", StringComparison.Ordinal))
            .OrderBy(p => p, StringComparer.Ordinal)
            .Select(p => (p, File.ReadAllText(Path.Combine(root, p))))
            .ToList();
    }

    /// <summary>
    /// What a project's sources compile against: the framework, the libraries the build copies next to the tests,
    /// and the built projects below it (the engine is compiled from its sources when it is the project checked).
    /// </summary>
    private static IEnumerable<MetadataReference> References(string project)
    {
        var own = new[] { "SkyRamp.Engine", "SkyRamp.Game", "skyramp", "SkyRamp.Game.Tests" };
        var below = project switch
        {
            "SkyRamp.Engine" => Array.Empty<string>(),
            "SkyRamp.Game" => ["SkyRamp.Engine"],
            _ => ["SkyRamp.Engine", "SkyRamp.Game"],
        };
        var libraries = Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll")
            .Where(p => !own.Contains(Path.GetFileNameWithoutExtension(p)) || below.Contains(Path.GetFileNameWithoutExtension(p)));
        return ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(libraries)
            .GroupBy(Path.GetFileName).Select(g => g.First())
            .Select(p => MetadataReference.CreateFromFile(p));
    }

    /// <summary>Every name in the sources that refers to a type of another folder (or a member of one), or of an engine-only library.</summary>
    internal static List<Use> Uses(Tree project, IEnumerable<(string path, string text)> sources)
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = sources.Select(s => CSharpSyntaxTree.ParseText(s.text, options, s.path)).ToList();
        trees.Add(CSharpSyntaxTree.ParseText(string.Join("\n", ImplicitUsings.Select(u => $"global using global::{u};")), options, Generated));
        trees.Add(CSharpSyntaxTree.ParseText(GeneratorStandIns(trees), options, Generated));
        var compilation = CSharpCompilation.Create(project.Project, trees, References(project.Project),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // the check must read the program the build compiles: a source it cannot bind would hide its uses
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(50).ToList();
        Assert.True(errors.Count == 0, $"the sources of {project.Project} do not compile here:\n" + string.Join("\n", errors));

        var prefix = project.Project.Split('.');
        var uses = new List<Use>();
        foreach (var tree in trees)
        {
            if (tree.FilePath == Generated) continue;
            var from = FolderOf(tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                int line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                if (node is UsingDirectiveSyntax { Name: { } used })
                {
                    var parts = used.ToString().Split('.');
                    // a using directive names a folder's namespace (SkyRamp.Game.Folder), used or not
                    if (parts.Length > prefix.Length && parts.Take(prefix.Length).SequenceEqual(prefix) && parts[prefix.Length] != from)
                        uses.Add(new Use(from, tree.FilePath, line, parts[prefix.Length], "using " + used));
                    else if (model.GetSymbolInfo(used).Symbol is INamespaceSymbol ns && IsLibrary(ns))
                        uses.Add(new Use(from, tree.FilePath, line, Library, "using " + used));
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
                    if (IsLibrary(type.ContainingAssembly)) { uses.Add(new Use(from, tree.FilePath, line, Library, type.ToDisplayString())); continue; }
                    var declared = type.OriginalDefinition.DeclaringSyntaxReferences.FirstOrDefault()?.SyntaxTree.FilePath;
                    if (declared == null || declared == Generated) continue;
                    var to = FolderOf(declared);
                    if (to == from) continue;
                    uses.Add(new Use(from, tree.FilePath, line, to, type.ToDisplayString()));
                }
            }
        }
        return uses;
    }

    private static bool IsLibrary(IAssemblySymbol? assembly) => assembly != null && EngineOnlyLibraries.Contains(assembly.Name);

    /// <summary>A namespace that only engine-only libraries declare types in.</summary>
    private static bool IsLibrary(INamespaceSymbol ns)
    {
        var assemblies = ns.ConstituentNamespaces.Select(c => c.ContainingAssembly).Where(a => a != null).ToList();
        return assemblies.Count > 0 && assemblies.All(IsLibrary);
    }

    private const string Generated = "(generated)";

    /// <summary>
    /// What the build's source generators add (JSON contexts, regular expressions, native imports), as empty members
    /// of the same shape, so the sources bind here as they do in the build.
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
                foreach (var method in type.Members.OfType<MethodDeclarationSyntax>())
                {
                    var attributes = method.AttributeLists.SelectMany(l => l.Attributes).Select(a => a.Name.ToString()).ToList();
                    if (attributes.Any(a => a.StartsWith("GeneratedRegex", StringComparison.Ordinal)))
                        members.Add($"{method.Modifiers} global::System.Text.RegularExpressions.Regex {method.Identifier.Text}() => null!;");
                    else if (attributes.Any(a => a.StartsWith("LibraryImport", StringComparison.Ordinal)))
                    {
                        var parameters = string.Join(", ", method.ParameterList.Parameters.Select(p => p.WithAttributeLists(default).ToString()));
                        members.Add($"{method.Modifiers} {method.ReturnType} {method.Identifier.Text}({parameters}) => throw null!;");
                    }
                }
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
