using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Raylib = Raylib_cs.Raylib;
using Logging = Raylib_cs.Logging;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Desktop;

/// <summary>
/// Sends raylib's own warnings and errors (a shader the driver refused, a file it could not write)
/// into the world's log, so they reach log.txt and count as the run's errors. raylib calls back into
/// a static function, so the log it writes to is kept statically, for the one window of the process.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Logger? target;

    public static void Attach(Logger log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    public static void Detach() => target = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var log = target;
            if (log is null)
            {
                Console.Error.WriteLine("raylib: " + message);
                return;
            }
            var severity = (TraceLogLevel)level switch
            {
                >= TraceLogLevel.Error => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Info => LogLevel.Info,
                _ => LogLevel.Trace,
            };
            log.Write(severity, null, null, "raylib: {0}", message);
        }
#pragma warning disable CA1031 // An exception must not unwind into native code.
        catch (Exception)
        {
        }
#pragma warning restore CA1031
    }
}
