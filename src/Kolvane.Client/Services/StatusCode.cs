namespace Ostrand.Network;

/// <summary>How a web-service request ended.</summary>
public enum StatusCode
{
    /// <summary>An HTTP answer arrived (whatever its status) and its body was read.</summary>
    Completed = 0,

    /// <summary>Nothing usable arrived: no base address, a network error, a request that could not be written.</summary>
    Failed = 1,

    ServerError = 2,
}
