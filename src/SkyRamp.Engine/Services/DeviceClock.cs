namespace SkyRamp.Engine.Services;

/// <summary>The device's wall clock (local time). Tests set their own so nothing has to sleep; a reset restores the real one.</summary>
public static class DeviceClock
{
    /// <summary>Gives the device's current local time.</summary>
    public static Func<DateTime> Source { get => EngineServices.Current.deviceClock; set => EngineServices.Current.deviceClock = value; }

    public static DateTime Now => Source();
}
