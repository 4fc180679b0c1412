using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine;
using Game.Logic;

namespace Player;

/// <summary>
/// First uses that the start-up pays for on the main thread (the crypto library, the engine's HTTP client, the
/// JSON reader, the index of component types the first scene names), made once on a worker while the window
/// opens and the main thread only waits for it.
/// </summary>
internal static class StartupWarmup
{
    public static void Begin() => ThreadPool.QueueUserWorkItem(static _ => Run());

    private static void Run()
    {
#pragma warning disable CA1031 // warming up is only ever an advance on work the start-up does anyway; a failure shows there
        try
        {
            _ = SystemInfo.DeviceUniqueIdentifier;
            using (ECDsa.Create())
            {
            }
            RuntimeHelpers.RunClassConstructor(typeof(WebRequest).TypeHandle);
            _ = JsonNode.Parse("""{ "a": [1, "b"] }""");
            _ = ComponentTypes.Find(nameof(GameEnter));
        }
        catch (Exception)
        {
        }
#pragma warning restore CA1031
    }
}
