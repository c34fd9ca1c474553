using System.Runtime.CompilerServices;
using Driftlink.Content;

namespace Driftlink.Tests.Rigs;

/// <summary>
/// The game makes its clips once per process on a worker thread, and each scene's sound bank takes a clip when it
/// arrives. The tests have them all made before the first test starts, so that no clip arrives in the middle of a
/// test at a moment that depends on what the tests running beside it are doing.
/// </summary>
static class SoundsMadeFirst
{
    [ModuleInitializer]
    internal static void MakeAll() => SoundLibrary.Shared.PrepareAsync().Wait();
}
