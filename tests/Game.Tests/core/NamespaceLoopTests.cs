using System.Text.RegularExpressions;

namespace Saltlight.Game.Tests.Core;

/// <summary>
/// Play (the level, the character, ghosts, lanterns, villagers, talks) is one loop of namespaces
/// that import each other, glued by the level manager. Code that only draws, plays cutscenes or
/// builds the interface stays outside that loop: once it imports play back, every change to play reaches it.
/// </summary>
public sealed class NamespaceLoopTests
{
    private static readonly Lazy<NamespaceGraph> Game = new(() => NamespaceGraph.Read(Path.Combine(RepoRoot(), "src", "Game")));

    [Fact]
    public void The_play_namespaces_reach_each_other_in_one_loop()
    {
        var loop = Game.Value.LoopOf("Level");

        Assert.Superset(new HashSet<string> { "Level", "Player", "Ghosts", "Lanterns" }, loop);
    }

    [Theory]
    [InlineData("Presentation")]
    [InlineData("Cutscenes")]
    [InlineData("Ghosts.Tentacles")]
    [InlineData("Core")]
    [InlineData("UI")]
    public void Namespaces_that_serve_play_stay_outside_its_loop(string name)
    {
        var graph = Game.Value;
        Assert.Contains(name, graph.Imports.Keys);
        var loop = graph.LoopOf("Level");

        var back = graph.Imports[name].Where(loop.Contains).Order(StringComparer.Ordinal);
        Assert.False(loop.Contains(name), $"{name} is in the play loop; it imports {string.Join(", ", back)}");
    }

    [Fact]
    public void A_namespace_importing_one_that_imports_it_back_is_in_its_loop()
    {
        var folder = Path.Combine(Path.GetTempPath(), "saltlight-namespaces-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "a"));
        try
        {
            File.WriteAllText(Path.Combine(folder, "a", "A.cs"), "using Saltlight.Game.B;\nnamespace Saltlight.Game.A;\nclass A { }\n");
            File.WriteAllText(Path.Combine(folder, "B.cs"), "namespace Saltlight.Game.B;\nclass B { Saltlight.Game.C.Thing? t; }\n");
            File.WriteAllText(Path.Combine(folder, "C.cs"), "using Alias = Saltlight.Game.A.A;\nnamespace Saltlight.Game.C;\nclass Thing { }\n");
            File.WriteAllText(Path.Combine(folder, "D.cs"), "using Saltlight.Game.A;\n// using Saltlight.Game.D;\nnamespace Saltlight.Game.D;\n");

            var graph = NamespaceGraph.Read(folder);

            Assert.Equal(["A", "B", "C"], graph.LoopOf("A").Order(StringComparer.Ordinal));
            Assert.Empty(graph.LoopOf("D"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Saltlight.sln")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}

/// <summary>
/// The game's namespaces (names below "Saltlight.Game") and what each imports, read from the source
/// text: using directives (aliases too) and names written out in full.
/// </summary>
internal sealed partial class NamespaceGraph
{
    private const string Root = "Saltlight.Game";

    public Dictionary<string, HashSet<string>> Imports { get; } = new(StringComparer.Ordinal);

    [GeneratedRegex(@"^\s*namespace\s+Saltlight\.Game(?:\.([\w.]+))?\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"\bSaltlight\.Game(?:\.\w+)+")]
    private static partial Regex FullName();

    public static NamespaceGraph Read(string folder)
    {
        var graph = new NamespaceGraph();
        var files = new List<(string Name, List<string> Names)>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            var parts = Path.GetRelativePath(folder, file).Split(Path.DirectorySeparatorChar);
            if (parts.Contains("bin") || parts.Contains("obj"))
            {
                continue;
            }
            var code = string.Join('\n', File.ReadLines(file).Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal)));
            var ns = NamespaceLine().Match(code) is { Success: true } m && m.Groups[1].Success ? m.Groups[1].Value : "";
            graph.Imports.TryAdd(ns, new HashSet<string>(StringComparer.Ordinal));
            files.Add((ns, FullName().Matches(code).Select(x => x.Value[(Root.Length + 1)..]).ToList()));
        }
        foreach (var (ns, names) in files)
        {
            foreach (var name in names)
            {
                // A written name is a namespace, or a type in one: the longest declared namespace it starts with.
                var target = graph.Imports.Keys
                    .Where(k => k.Length > 0 && (name == k || name.StartsWith(k + ".", StringComparison.Ordinal)))
                    .MaxBy(k => k.Length);
                if (target != null && target != ns)
                {
                    graph.Imports[ns].Add(target);
                }
            }
        }
        return graph;
    }

    /// <summary>The namespaces that <paramref name="name"/> reaches through imports and that reach it back, itself included; empty when none does.</summary>
    public HashSet<string> LoopOf(string name)
    {
        var from = Reach(name, n => Imports.GetValueOrDefault(n) ?? []);
        var to = Reach(name, n => Imports.Where(kv => kv.Value.Contains(n)).Select(kv => kv.Key));
        from.IntersectWith(to);
        return from.Count > 1 ? from : [];
    }

    private static HashSet<string> Reach(string start, Func<string, IEnumerable<string>> next)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { start };
        var queue = new Queue<string>([start]);
        while (queue.TryDequeue(out var n))
        {
            foreach (var m in next(n))
            {
                if (seen.Add(m))
                {
                    queue.Enqueue(m);
                }
            }
        }
        return seen;
    }
}
