/*
 * Forwards each message to the wrapped logger at the level its method names.
 */
using Microsoft.Extensions.Logging;

namespace Quaddle;

/// <summary>The searches report to the game's log.</summary>
public sealed class LoggerRulesLog(ILogger log) : IRulesLog
{
    /// <summary>
    /// Passed as an argument, not as the template, so braces in the text stay literal.
    /// </summary>
    public void Debug(string text) => log.LogDebug("{Text}", text);

    public void Info(string text) => log.LogInformation("{Text}", text);

    public void Error(Exception e, string text) => log.LogError(e, "{Text}", text);
}
