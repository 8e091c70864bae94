// Lets a host we do not write the Main of (the test runner) fix the hash seed before its own start-up:
// DOTNET_STARTUP_HOOKS=SkyRamp.Engine. The runtime looks for exactly this type name, outside any namespace.
internal static class StartupHook
{
    public static void Initialize() => SkyRamp.Engine.Physics.HashSeed.Pin();
}
