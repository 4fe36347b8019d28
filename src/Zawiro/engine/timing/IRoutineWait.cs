namespace Zawiro.Platform.Timing;

/// <summary>Something a routine can wait for, such as a web request; polled once a frame on the main thread.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}
