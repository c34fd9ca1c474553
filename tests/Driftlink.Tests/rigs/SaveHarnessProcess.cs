using System.Diagnostics;

namespace Driftlink.Tests.Rigs;

/// <summary>Starts the save harness tool (built beside the tests) as a separate copy of the game's save layer.</summary>
internal static class SaveHarnessProcess
{
    /// <summary>
    /// One launch of the real save owner on the folder, in its own process; its output with the log lines.
    /// <paramref name="withoutPrivileges"/> runs it as root without the capabilities that let root open any file
    /// (where the tests run as root), so file permissions hold for it.
    /// <paramref name="umask"/> (as "000") is the process's umask in place of the tests' own.
    /// </summary>
    public static string Launch(string folder, string saveName, bool withoutPrivileges = false, string? umask = null) =>
        Run(withoutPrivileges, umask, "launch", folder, saveName);

    /// <summary>The harness with these arguments, in its own process; its output with the log lines. It must succeed.</summary>
    public static string Run(bool withoutPrivileges, params string[] arguments) => Run(withoutPrivileges, null, arguments);

    static string Run(bool withoutPrivileges, string? umask, params string[] arguments)
    {
        string dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        bool dropCapabilities = withoutPrivileges && Environment.UserName == "root";
        var command = new List<string>();
        if (umask != null) command.AddRange(["sh", "-c", "umask " + umask + " && exec \"$@\"", "sh"]);
        if (dropCapabilities) command.AddRange(["setpriv", "--bounding-set=-all", "--inh-caps=-all"]);
        command.Add(dotnet);
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in command.Skip(1)) info.ArgumentList.Add(a);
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
