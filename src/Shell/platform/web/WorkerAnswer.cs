using System.Net.Http;

namespace Shell.Platform;

/// <summary>
/// How a <see cref="WorkerHttp"/> request ended: the status of the answer (and its body when the
/// call reads it), or the failure that kept an answer from coming.
/// </summary>
public readonly record struct WorkerAnswer(long Status, byte[] Body, Exception Failure)
{
    public bool Answered => Failure == null;

    /// <summary>The host's name did not resolve (a caller may retry through an address it finds otherwise).</summary>
    public bool HostNotResolved => Failure is HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError };
}
