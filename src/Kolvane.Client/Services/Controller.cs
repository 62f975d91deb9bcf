namespace Ostrand.Network;

/// <summary>
/// The base of the web-service controllers. All of them share one <see cref="ServiceClient"/>, created the
/// first time any controller is used; a controller may be given its own client instead (tests, a second
/// service).
/// </summary>
public abstract class Controller
{
    private static readonly Lazy<ServiceClient> Shared = new(() => new ServiceClient());

    private readonly IServiceClient? client;

    protected Controller(IServiceClient? client = null)
    {
        this.client = client;
    }

    /// <summary>The client shared by all controllers.</summary>
    public static ServiceClient ServiceClient => Shared.Value;

    /// <summary>The client this controller sends through.</summary>
    protected IServiceClient Client => client ?? Shared.Value;
}
