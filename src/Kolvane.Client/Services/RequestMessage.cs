namespace Ostrand.Network;

/// <summary>The base of every web-service request record.</summary>
public class RequestMessage
{
}
