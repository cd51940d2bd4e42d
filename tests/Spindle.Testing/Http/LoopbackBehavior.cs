
namespace Spindle.Testing.Http;

public enum LoopbackBehavior
{
    /// <summary>Write the response, then close the connection.</summary>
    Answer,

    /// <summary>Keep the connection open and silent until the server is disposed.</summary>
    NeverAnswer,

    /// <summary>Close the connection right after reading the request.</summary>
    CloseWithoutAnswer,
}
