using Kolvane.Engine;
using Kolvane.Network;
using Ostrand;

namespace Kolvane.Screens;

/// <summary>
/// The no-connection banner: shown while the game-server connection reports (not silently) that it is down,
/// hidden when it is back or when the app's version was refused.
/// </summary>
public class NoConnectionBanner : Component
{
    /// <summary>The banner's visible part (the object itself when not set).</summary>
    public SceneObject? content;

    public bool IsShown => (content ?? SceneObject).Active;

    protected override void Start()
    {
        var connection = GameServerConnection.Require(Scene);
        Subscriptions.Of(this)
            .On(connection, c => c.OnConnectionEstablished += OnConnectionEstablished, c => c.OnConnectionEstablished -= OnConnectionEstablished)
            .On(connection, c => c.OnAppVersionConflict += OnAppVersionConflict, c => c.OnAppVersionConflict -= OnAppVersionConflict);
    }

    /// <summary>A report of the connection: shown exactly when it is down; a silent report changes nothing.</summary>
    public void OnConnectionEstablished(bool isConnected, bool isSilent)
    {
        if (isSilent)
        {
            return;
        }

        Show(!isConnected);
    }

    public void OnAppVersionConflict() => Show(false);

    private void Show(bool shown)
    {
        if (content is not null)
        {
            content.SetActive(shown);
        }
        else
        {
            SceneObject.SetActive(shown);
        }
    }
}
