namespace Korvaline.Tests;

/// <summary>
/// Entry point of the test assembly. Test runners never call it; tests start the assembly as a child process
/// (<c>dotnet Korvaline.Tests.dll MODE ...</c>) for work that has to happen in a process of its own, such as a
/// save that is killed half-way.
/// </summary>
public static class ChildProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return 0;
        return args[0] switch
        {
            Core.PreferencesWriterTests.ChildMode => Core.PreferencesWriterTests.SaveInChild(args[1..]),
            _ => 64,
        };
    }
}
