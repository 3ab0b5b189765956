/*
 * Extension methods that search the entries of a CapturingLogSink and fail the running xUnit test
 * when the expectation is broken.
 */
using Engine;
using Xunit;

namespace TestSupport;

/// <summary>Assertions over a captured log, comparing message texts exactly.</summary>
public static class LogAssert
{
    public static void AssertLogged(this CapturingLogSink log, LogLevel level, string text)
    {
        if (log.Entries.Any(e => e.Level == level && e.Message == text)) return;
        // The whole log goes into the failure text, so a near miss in wording or level can be
        // spotted at once.
        Assert.Fail($"Expected {level} \"{text}\"; the log holds:\n{Describe(log)}");
    }

    /// <summary>
    /// Matches at any level, unlike AssertLogged, so the text must be absent altogether.
    /// </summary>
    public static void AssertNotLogged(this CapturingLogSink log, string text)
    {
        var hit = log.Entries.FirstOrDefault(e => e.Message == text);
        if (hit is not null) Assert.Fail($"Did not expect \"{text}\" ({hit.Level}).");
    }

    public static void AssertNoErrors(this CapturingLogSink log)
    {
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // Exceptions are appended to their entries to keep the stack trace in the test output.
        if (errors.Count > 0) Assert.Fail("Expected no errors; got:\n" + string.Join("\n", errors.Select(e => e + (e.Exception is null ? "" : "\n" + e.Exception))));
    }

    public static int Count(this CapturingLogSink log, LogLevel level, string text) =>
        log.Entries.Count(e => e.Level == level && e.Message == text);

    private static string Describe(CapturingLogSink log) =>
        log.Entries.Count == 0 ? "  (empty)" : string.Join("\n", log.Entries.Select(e => "  " + e));
}
