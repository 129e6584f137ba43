using System.Diagnostics;

namespace Corvellan.EndToEnd.Tests;

/// <summary>
/// How the tests start the game: the built assembly through <c>dotnet</c>, or, when
/// <c>CORVELLAN_TEST_PROGRAM</c> names one, that program (a release's native <c>Corvellan</c>, say), so
/// that the same tests can be run against what a player installs.
/// </summary>
internal static class GameProgram
{
    public static ProcessStartInfo Start(string assembly)
    {
        var program = Environment.GetEnvironmentVariable("CORVELLAN_TEST_PROGRAM");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(program) ? "dotnet" : program)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        if (string.IsNullOrEmpty(program)) psi.ArgumentList.Add(assembly);
        return psi;
    }
}
