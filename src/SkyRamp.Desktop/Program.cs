namespace SkyRamp.Desktop;

public static class Program
{
    // The command line and hosts are being built; this entry point only exists so the solution builds.
    public static int Main(string[] args) => 0;
}
