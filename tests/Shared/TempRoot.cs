using System.Runtime.CompilerServices;

namespace SkyRamp.Tests.Support;

/// <summary>
/// Gives the test process a temporary folder of its own and removes it when the process ends. Tests make data
/// folders, preference stores and screenshots in the temporary folder, and the game processes some of them start
/// (and kill) inherit it, so nothing a test run writes stays behind in the machine's temporary folder, whether or
/// not the test that made it cleans up after itself.
/// </summary>
internal static class TempRoot
{
    public static string Folder { get; private set; } = "";

#pragma warning disable CA2255 // the folder must be in place before any test asks for a temporary path
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        Folder = Directory.CreateTempSubdirectory("skyramp-tests-").FullName;
        Environment.SetEnvironmentVariable("TMPDIR", Folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"could not remove {Folder}: {e.Message}"); }
        };
    }
}
