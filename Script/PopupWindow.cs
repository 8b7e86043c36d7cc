using Boonjar.Platform;

namespace Boonjar.Game;

/// <summary>A message popup that shows one text entry.</summary>
public class PopupWindow : GameBehaviour
{
    public GameManager MyGM;

    // Filled in with the message popup.
}
