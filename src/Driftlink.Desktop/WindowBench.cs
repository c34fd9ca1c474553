namespace Driftlink.Desktop;

internal static class WindowBench
{
    public static int Run(string name, List<string> args)
    {
        Console.Error.WriteLine("unknown window benchmark " + name);
        return 1;
    }
}
