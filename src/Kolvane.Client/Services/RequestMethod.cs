namespace Ostrand.Network;

/// <summary>The request verbs of the web services.</summary>
public enum RequestMethod
{
    Get,
    Post,
    Put,
    Delete,
}
