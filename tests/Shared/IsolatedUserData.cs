using System.Runtime.CompilerServices;

namespace Saltmere.Tests;

/// <summary>
/// Points the default user data folder of every host in this test run at a fresh folder of its own, so a
/// player's preferences or saves on this machine never change what a test sees, and two runs never share one.
/// </summary>
internal static class IsolatedUserData
{
    [ModuleInitializer]
    internal static void Isolate()
    {
        var dir = Path.Combine(Path.GetTempPath(), "saltmere-test-run-" + Guid.NewGuid().ToString("N"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
    }
}
