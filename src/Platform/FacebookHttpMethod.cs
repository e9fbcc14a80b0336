namespace Platform;

/// <summary>The verbs of a graph query.</summary>
public enum FacebookHttpMethod
{
    GET = 0,
    POST = 1,
    DELETE = 2,
}
