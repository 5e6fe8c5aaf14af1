using System.Reflection.PortableExecutable;

namespace Korvaline.Tests.Desktop;

/// <summary>
/// The run command's program starts from precompiled code: a Release build of the Desktop project leaves
/// ReadyToRun images of itself and of what it loads in its own output folder (a build that silently dropped
/// them starts half a second slower and nothing else would tell).
/// </summary>
public class ReadyToRunBuildTests
{
    [Fact]
    public void A_release_build_of_the_program_leaves_precompiled_assemblies_in_its_output()
    {
        // the tests' own bin/<configuration>/<framework>/ names the same folder of the Desktop project
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        if (configuration != "Release") return;   // only Release builds precompile
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Korvaline.sln"))) root = root.Parent;
        Assert.NotNull(root);
        string output = Path.Combine(root!.FullName, "src", "Korvaline.Desktop", "bin", configuration, framework);

        foreach (var name in new[] { "Korvaline.Desktop.dll", "Korvaline.dll", "Korvaline.Engine.dll", "Korvaline.Content.dll", "Jitter2.dll", "Raylib-cs.dll" })
            Assert.True(IsReadyToRun(Path.Combine(output, name)), $"{name} in {output} is not precompiled");
        // the copy beside the tests is what the tests' own build made of it: plain, and still runnable from here
        Assert.False(IsReadyToRun(Path.Combine(AppContext.BaseDirectory, "Korvaline.Engine.dll")));
    }

    static bool IsReadyToRun(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var cor = pe.PEHeaders.CorHeader;
        return cor != null && cor.ManagedNativeHeaderDirectory.Size > 0;
    }
}
