using RL = Raylib_cs;

namespace Mergefront.Engine.Raylib;

/// <summary>Keeps Raylib's own chatter (a line for every texture and shader) out of the console; its warnings still show.</summary>
internal static class RaylibLogging
{
    public static void Quiet() => RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
}
