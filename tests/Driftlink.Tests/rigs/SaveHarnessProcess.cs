using System.Diagnostics;

namespace Driftlink.Tests.Rigs;

/// <summary>Starts the save harness tool (built beside the tests) as a separate copy of the game's save layer.</summary>
internal static class SaveHarnessProcess
{
    /// <summary>
    /// One launch of the real save owner on the folder, in its own process; its output with the log lines.
    /// <paramref name="withoutPrivileges"/> runs it as root without the capabilities that let root open any file
    /// (where the tests run as root), so file permissions hold for it.
    /// </summary>
    public static string Launch(string folder, string saveName, bool withoutPrivileges = false) =>
        Run(withoutPrivileges, "launch", folder, saveName);

    /// <summary>The harness with these arguments, in its own process; its output with the log lines. It must succeed.</summary>
    public static string Run(bool withoutPrivileges, params string[] arguments)
    {
        string dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        bool dropCapabilities = withoutPrivileges && Environment.UserName == "root";
        var info = new ProcessStartInfo(dropCapabilities ? "setpriv" : dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (dropCapabilities)
        {
            foreach (string a in new[] { "--bounding-set=-all", "--inh-caps=-all", dotnet }) info.ArgumentList.Add(a);
        }
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Driftlink.SaveHarness.dll"));
        foreach (string a in arguments) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        Task<string> errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the harness did not finish");
        Assert.True(process.ExitCode == 0, "the harness failed: " + output + errors.Result);
        return output;
    }
}
