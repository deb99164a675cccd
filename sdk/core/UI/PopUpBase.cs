using Platform.Scenes;

namespace VMCore.UI;

/// <summary>Base of every pop-up window of the game and of the shared services; the screens work fills it in.</summary>
public abstract class PopUpBase : Behaviour
{
}
