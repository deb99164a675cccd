using Platform.Scenes;

namespace VMCore.Utils;

/// <summary>
/// Scene-component base of the shared services. It remembers the cancel actions of the web requests a component
/// started and runs those still pending when the component is destroyed, so no answer arrives at a dead object.
/// </summary>
public abstract class BaseBehaviour : Behaviour
{
    private readonly List<Action> m_pendingWebRequests = [];

    /// <summary>Remembers a started request; call <see cref="WebRequestFinished"/> with the same action when it answers.</summary>
    public void AddWebRequest(Action cancel) => m_pendingWebRequests.Add(cancel);

    public void WebRequestFinished(Action cancel) => m_pendingWebRequests.Remove(cancel);

    protected override void OnDestroy()
    {
        var pending = m_pendingWebRequests.ToArray();
        m_pendingWebRequests.Clear();
        foreach (var cancel in pending)
        {
            try
            {
                cancel();
            }
            catch (Exception e)
            {
                Platform.Core.Log.Exception(e, $"cancelling a web request of {this}");
            }
        }
    }
}
