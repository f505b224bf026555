namespace Zandova.Engine;

/// <summary>
/// The result of background work a timed sequence waits for (<see cref="Wait.Until"/>). Completed on the
/// main thread only: background work hands its result over with <see cref="Host.Post"/>.
/// </summary>
public sealed class Request<T> : IRequest
{
    public bool IsDone { get; private set; }
    public T? Result { get; private set; }

    public void Complete(T? result)
    {
        if (IsDone) return;
        Result = result;
        IsDone = true;
    }

    /// <summary>Starts <paramref name="start"/> and completes the request on <paramref name="host"/>'s main thread when it answers.</summary>
    public static Request<T> Run(Host host, Action<Action<T?>> start)
    {
        var request = new Request<T>();
        start(result => host.Post(() => request.Complete(result)));
        return request;
    }
}
