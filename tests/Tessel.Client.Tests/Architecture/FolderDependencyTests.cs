/*
 * Compiles the client's sources in memory with Roslyn and turns resolved names into a graph of
 * folders, with an edge from the folder that uses a symbol to the folder that declares it. Uses
 * builds that graph from the tree ClientSource finds, so the repository has to be present where
 * the tests run. The test then checks that "core" has no outgoing edge and that no folder can
 * reach itself again. A name that does not resolve adds no edge, so the references given to the
 * compilation decide how much the check can see.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tessel.Client.Tests.Architecture;

/// <summary>
/// The client's folders, read as a compiler reads them: which folder's code names types (and members) declared in
/// which other folder. The shared core depends on no subsystem, and the folders form no cycle.
/// </summary>
public class FolderDependencyTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the directory that holds Tessel.sln, and throws at
    /// the drive root so the test cannot pass over an empty source list.
    /// </summary>
    private static string ClientSource()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessel.sln"))) return Path.Combine(d.FullName, "src", "Tessel.Client");
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>Folder to the folders it uses, with one example use per pair.</summary>
    private static Dictionary<string, Dictionary<string, string>> Uses()
    {
        string root = ClientSource();
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        // Build output is left out, since obj and bin would otherwise count as folders of the
        // client.
        var trees = Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f)).ToList();
        // The project's implicit and global usings.
        trees.Add(CSharpSyntaxTree.ParseText("global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq; "
            + "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks; global using Tessel.Formats;", parse, ""));
        // Tessel.Client itself is left out so that its types resolve to the parsed sources; a
        // symbol bound to the built assembly has no source location and would lose its edge.
        var refs = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.Location.Length > 0 && a.GetName().Name != "Tessel.Client")
            .Select(a => (MetadataReference)MetadataReference.CreateFromFile(a.Location)).ToList();
        // Added by file because an assembly is loaded on first use and may be absent from the list
        // above.
        foreach (var name in new[] { "Tessel.Engine", "Tessel.Lua", "Tessel.Formats", "Microsoft.Data.Sqlite" })
            refs.Add(MetadataReference.CreateFromFile(Path.Combine(AppContext.BaseDirectory, name + ".dll")));
        var compilation = CSharpCompilation.Create("folders", trees, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));

        string Folder(string path)
        {
            // The first path segment is the folder: "core/net/A.cs" gives "core", and a file
            // directly under the root gives "(top)".
            var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            int slash = rel.IndexOf('/');
            return slash < 0 ? "(top)" : rel[..slash];
        }

        var uses = new Dictionary<string, Dictionary<string, string>>();
        foreach (var tree in trees.Where(t => t.FilePath.Length > 0))
        {
            var model = compilation.GetSemanticModel(tree);
            string from = Folder(tree.FilePath);
            foreach (var node in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var symbol = model.GetSymbolInfo(node).Symbol;
                if (symbol == null) continue;
                var declared = symbol.Locations.Where(l => l.IsInSource && l.SourceTree!.FilePath.Length > 0).Select(l => Folder(l.SourceTree!.FilePath)).Distinct().ToArray();
                // A type declared over several folders (Util) counts by the member used, not by its name.
                if (symbol is INamedTypeSymbol && declared.Length != 1) continue;
                // A namespace has no containing type, and naming one is not a use of a folder's
                // code.
                if (symbol is not INamedTypeSymbol && symbol.ContainingType == null) continue;
                // An empty array means the symbol comes from a library.
                if (declared.Length != 1 || declared[0] == from) continue;
                if (!uses.TryGetValue(from, out var to)) uses[from] = to = new();
                to.TryAdd(declared[0], $"{Path.GetFileName(tree.FilePath)} uses {symbol.ToDisplayString()}");
            }
        }
        return uses;
    }

    [Fact]
    public void The_core_uses_no_subsystem_and_the_folders_form_no_cycle()
    {
        var uses = Uses();
        Assert.False(uses.TryGetValue("core", out var fromCore), "core uses " + string.Join("; ", fromCore?.Values.ToArray() ?? []));

        // A folder that reaches itself again through the others closes a cycle.
        foreach (var start in uses.Keys)
        {
            var path = new Stack<string>();
            bool Reaches(string at, HashSet<string> seen)
            {
                foreach (var (next, example) in uses.GetValueOrDefault(at) ?? new())
                {
                    path.Push($"{at} -> {next} ({example})");
                    // The start is tested before seen, which already contains it. Success returns
                    // without popping, so path keeps the route for the message.
                    if (next == start || (seen.Add(next) && Reaches(next, seen))) return true;
                    path.Pop();
                }
                return false;
            }
            // Reaches runs before the message is built, and a stack lists its newest entry first,
            // hence Reverse.
            Assert.False(Reaches(start, new HashSet<string> { start }), "cycle: " + string.Join(", ", path.Reverse()));
        }
    }
}
