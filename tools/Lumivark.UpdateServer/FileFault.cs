namespace Lumivark.UpdateServer;

/// <summary>How a file's answer is spoilt, for tests of the client's error handling.</summary>
public enum FileFaultKind
{
    /// <summary>404 with a short text body.</summary>
    NotFound,

    /// <summary>500 with a short text body.</summary>
    ServerError,

    /// <summary>The full length is announced, <see cref="FileFault.Bytes"/> bytes are sent, then the connection is reset.</summary>
    ResetAfter,

    /// <summary>Only the first <see cref="FileFault.Bytes"/> bytes, announced as the whole answer.</summary>
    Truncated,

    /// <summary>An HTML page with status 200, as a captive portal sends.</summary>
    HtmlPage,

    /// <summary>The file's length, with every byte changed.</summary>
    WrongBytes,

    /// <summary>The full length is announced, <see cref="FileFault.Bytes"/> bytes are sent, then nothing until the client gives up.</summary>
    Stall,

    /// <summary>No length is announced (a chunked body): the file, then <see cref="FileFault.Bytes"/> bytes more.</summary>
    Oversized,

    /// <summary><see cref="FileFault.Bytes"/> is announced as the length; the file is sent, then nothing until the client gives up.</summary>
    HugeLength,

    /// <summary>The file's length is announced and its bytes are sent one a second.</summary>
    Trickle,
}

/// <summary>A fault for one file; <see cref="Times"/> answers are spoilt (null: all), later ones are served normally.</summary>
public sealed record FileFault(FileFaultKind Kind, long Bytes = 0, int? Times = null);
