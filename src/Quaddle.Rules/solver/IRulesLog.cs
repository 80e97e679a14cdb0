namespace Quaddle.Rules;

/// <summary>Where the searches report; the host passes its own log, a test may pass none.</summary>
public interface IRulesLog
{
    void Debug(string text);

    void Info(string text);

    void Error(Exception e, string text);
}

/// <summary>A log that keeps nothing.</summary>
public sealed class SilentLog : IRulesLog
{
    public static SilentLog Instance { get; } = new();

    public void Debug(string text)
    {
    }

    public void Info(string text)
    {
    }

    public void Error(Exception e, string text)
    {
    }
}
