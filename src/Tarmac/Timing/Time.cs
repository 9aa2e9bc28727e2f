/*
 * Forwards to the TimeState of the current engine on every access and keeps nothing itself, so the
 * values follow Engine.Current.
 */
namespace Tarmac;

/// <summary>Times of the current engine.</summary>
public static class Time
{
    private static TimeState S => Engine.Current.Time;
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static double GameTime => S.Time;
    public static double UnscaledTime => S.UnscaledTime;
    public static double RealTime => S.RealTime;
    public static int FrameCount => S.FrameCount;
    /// <summary>
    /// A negative or non-finite value throws in TimeState; 0 stops game time.
    /// </summary>
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
}
