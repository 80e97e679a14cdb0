namespace Quaddle.Engine.Services;

/// <summary>Work posted from any thread, run on the main thread when the frame loop drains the queue.</summary>
public interface IMainThreadQueue
{
    void Post(Action action);
}
