using Vorka.Engine.Tests.Storage;

namespace Vorka.Engine.Tests;

/// <summary>
/// The test assembly doubles as a child program for tests that need a process of their own to kill
/// (<c>dotnet Vorka.Engine.Tests.dll ROLE ...</c>); the test runner itself never calls this.
/// </summary>
public static class TestProgram
{
    public static int Main(string[] args) => args switch
    {
        [SettingsCrashChild.Role, ..] => SettingsCrashChild.Run(args[1..]),
        _ => 2,
    };
}
