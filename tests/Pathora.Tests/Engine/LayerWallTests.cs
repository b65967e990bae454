/*
 * Compares the references between the projects with those the layering permits, in two ways. The
 * assembly tests read the reference list of the compiled code, where the C# compiler records only
 * assemblies that are used. The project tests parse the .csproj files, so they also catch a
 * reference that is declared but not yet used. RepositoryRoot finds the sources by walking up from
 * the output folder, so the project tests must run inside a checkout. A last test checks that the
 * solution lists the projects found on disk.
 */
using System.Reflection;
using System.Xml.Linq;

namespace Pathora.Tests.Engine;

/// <summary>
/// The walls between the projects: the rules reference nothing of ours; the engine knows no game and never calls
/// Raylib; only the Raylib backend does. Read from the compiled assemblies (what the code really uses) and from the project files (what it may use).
/// </summary>
public class LayerWallTests
{
    const string RaylibCs = "Raylib-cs";

    /// <summary>
    /// One type stands for each assembly. If such a type moves to another project, the tests
    /// silently examine that project instead, so choose a new type then.
    /// </summary>
    static readonly Assembly Engine = typeof(Scene).Assembly;
    static readonly Assembly Backend = typeof(Pathora.Platform.RaylibBackend.RaylibWindow).Assembly;
    static readonly Assembly GameAssembly = typeof(MenuUI).Assembly;
    static readonly Assembly RulesAssembly = typeof(Pathora.Rules.LevelAddress).Assembly;

    static string[] References(Assembly a) => a.GetReferencedAssemblies().Select(r => r.Name!).ToArray();

    /// <summary>
    /// A project is seen by the walls through its name, so a new one of ours has to start with this
    /// prefix.
    /// </summary>
    static bool Ours(string name) => name.StartsWith("Pathora", StringComparison.Ordinal);

    [Fact]
    public void The_engine_references_no_game_assembly_and_not_Raylib()
    {
        var refs = References(Engine);
        Assert.Contains("System.Runtime", refs); // the list is read, not empty
        Assert.DoesNotContain(RaylibCs, refs);
        Assert.DoesNotContain(refs, Ours);
    }

    [Fact]
    public void The_rules_reference_nothing_of_ours_and_not_Raylib()
    {
        var refs = References(RulesAssembly);
        Assert.Contains("System.Runtime", refs);
        Assert.DoesNotContain(RaylibCs, refs);
        Assert.DoesNotContain(refs, Ours);
        Assert.Contains("Pathora.Rules", References(GameAssembly)); // the game asks the rules
        Assert.Contains("Pathora.Levels", References(GameAssembly)); // and makes its daily puzzle with the generator
    }

    [Fact]
    public void The_level_generator_references_only_the_rules_of_ours()
    {
        var refs = References(typeof(Pathora.Levels.Generator).Assembly);
        Assert.Contains("System.Runtime", refs);
        Assert.DoesNotContain(RaylibCs, refs);
        // Equality asks for both sides: the rules must really be used, and nothing else of ours
        // may be.
        Assert.Equal(["Pathora.Rules"], refs.Where(Ours));
    }

    [Fact]
    public void Only_the_backend_references_Raylib()
    {
        Assert.Contains(RaylibCs, References(Backend));
        Assert.Equal(["Pathora.Platform"], References(Backend).Where(Ours));
        // The backend is left out of this loop, being the one assembly that must have the
        // reference.
        foreach (var a in new[] { Engine, GameAssembly, RulesAssembly })
            Assert.DoesNotContain(RaylibCs, References(a));
        Assert.Contains("Pathora.Platform", References(GameAssembly));
    }

    /// <summary>
    /// Parent is null above the disk's root, which ends the loop. The exception then makes a run
    /// outside the checkout fail with a clear message.
    /// </summary>
    static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pathora.slnx"))) return d.FullName;
        throw new InvalidOperationException("no Pathora.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Expects the layout src/name/name.csproj. Include paths may hold backslashes, which are no
    /// separators on Linux, so they are replaced first: "..\Pathora.Rules\Pathora.Rules.csproj"
    /// becomes "Pathora.Rules".
    /// </summary>
    static (string[] projects, string[] packages) ProjectReferences(string project)
    {
        var xml = XDocument.Load(Path.Combine(RepositoryRoot(), "src", project, project + ".csproj"));
        string[] Of(string item) => xml.Descendants(item).Select(e => (string?)e.Attribute("Include") ?? "").ToArray();
        return (Of("ProjectReference").Select(p => Path.GetFileNameWithoutExtension(p.Replace('\\', '/'))).ToArray(), Of("PackageReference"));
    }

    [Theory]
    [InlineData("Pathora.Rules", new string[0])]
    [InlineData("Pathora.Levels", new[] { "Pathora.Rules" })]
    [InlineData("Pathora.Platform", new string[0])]
    [InlineData("Pathora.Platform.Raylib", new[] { "Pathora.Platform" })]
    public void The_project_files_allow_only_the_references_of_the_walls(string project, string[] allowedProjects)
    {
        var (projects, packages) = ProjectReferences(project);
        Assert.Equal(allowedProjects, projects);
        // Checks both directions: the Raylib project must have the package, and the others must
        // not.
        Assert.Equal(project == "Pathora.Platform.Raylib", packages.Contains(RaylibCs));
    }

    [Fact]
    public void Every_project_of_the_repository_is_in_the_solution_so_that_a_build_builds_it()
    {
        var root = RepositoryRoot();
        // Both lists use paths relative to the root with forward slashes; otherwise the set lookup
        // would miss equal projects.
        var listed = XDocument.Load(Path.Combine(root, "Pathora.slnx")).Descendants("Project")
            .Select(p => ((string?)p.Attribute("Path") ?? "").Replace('\\', '/')).ToHashSet();
        // Build output and dot folders are skipped by the relative path, so a dot folder above the
        // checkout does not exclude everything.
        var projects = Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part is "bin" or "obj" || part.StartsWith('.')))
            .ToList();
        // Shows that the search found something, since the next check would also pass on an empty
        // list.
        Assert.Contains("src/Pathora/Pathora.csproj", projects);
        Assert.DoesNotContain(projects, p => !listed.Contains(p));
    }
}
