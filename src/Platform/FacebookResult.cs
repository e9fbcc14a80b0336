using System.Collections.Generic;

namespace Platform;

/// <summary>The answer to a Facebook login or graph query: an error text, a cancellation, or values.</summary>
public sealed class FacebookResult
{
    private static readonly IReadOnlyDictionary<string, string> _noValues = new Dictionary<string, string>();

    internal FacebookResult(string error, bool cancelled, string rawResult, IReadOnlyDictionary<string, string>? values)
    {
        Error = error;
        Cancelled = cancelled;
        RawResult = rawResult;
        ResultDictionary = values ?? _noValues;
    }

    /// <summary>Empty unless the call failed.</summary>
    public string Error { get; }

    public bool Cancelled { get; }

    /// <summary>The answer as JSON text; empty when there is none.</summary>
    public string RawResult { get; }

    public IReadOnlyDictionary<string, string> ResultDictionary { get; }
}
