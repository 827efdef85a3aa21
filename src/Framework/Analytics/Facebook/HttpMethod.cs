namespace Lumora.Facebook;

/// <summary>Method of a graph call.</summary>
public enum HttpMethod
{
    GET = 0,
    POST = 1,
    DELETE = 2,
}
